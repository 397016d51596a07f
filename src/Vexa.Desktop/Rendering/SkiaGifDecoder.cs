using SkiaSharp;
using Vexa.Rendering;

namespace Vexa.Desktop.Rendering;

/// <summary>Decodes every frame of a GIF through Skia's codec, composited as a browser shows them.</summary>
public sealed class SkiaGifDecoder : IGifDecoder
{
    /// <summary>All frames together may hold at most this many pixels, so a hostile file cannot take gigabytes.</summary>
    public const long MaxTotalPixels = 64L * 1024 * 1024;

    // Browsers show frames that ask for 10 ms or less for 100 ms; files made for them rely on it.
    private const int MinDelayMs = 20;
    private const int ShortDelayShownMs = 100;

    public unsafe bool TryDecode(ReadOnlySpan<byte> encoded, out GifImage image)
    {
        image = new GifImage(Array.Empty<GifFrame>(), 0);
        if (encoded.IsEmpty) return false;
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.EncodedFormat != SKEncodedImageFormat.Gif) return false;
        var info = codec.Info;
        var frameInfos = codec.FrameInfo;
        int count = Math.Max(1, frameInfos.Length);
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height * count > MaxTotalPixels) return false;

        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var decoded = new byte[count][];
        var frames = new GifFrame[count];
        for (int i = 0; i < count; i++)
        {
            var pixels = new byte[target.BytesSize];
            int required = frameInfos.Length > 0 ? frameInfos[i].RequiredFrame : -1;
            // The codec draws a frame over the one it depends on, which must already be in the buffer.
            if (required >= 0 && required < i) decoded[required].CopyTo(pixels, 0);
            else required = -1;
            SKCodecResult result;
            fixed (byte* p = pixels) result = codec.GetPixels(target, (IntPtr)p, target.RowBytes, new SKCodecOptions(i, required));
            // A damaged frame is refused whole: the banner is optional, a half image is not.
            if (result != SKCodecResult.Success) return false;
            decoded[i] = pixels;
            var texture = new Texture2D(info.Width, info.Height);
            texture.SetPixels(pixels, info.Width, info.Height);
            int ms = frameInfos.Length > 0 ? frameInfos[i].Duration : 0;
            frames[i] = new GifFrame(texture, (ms < MinDelayMs ? ShortDelayShownMs : ms) / 1000f);
        }
        // Skia reports -1 for "forever" (a stored 0) and 0 when the file has no loop block (it plays once).
        int repetitions = codec.RepetitionCount;
        int loops = repetitions < 0 ? 0 : repetitions == 0 ? 1 : repetitions;
        image = new GifImage(frames, loops);
        return true;
    }
}
