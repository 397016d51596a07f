using SkiaSharp;
using Vexa.Rendering;

namespace Vexa.Desktop.Rendering;

/// <summary>Decodes PNG, JPEG, GIF (first frame), WebP and BMP into straight RGBA through Skia's codecs.</summary>
public sealed class SkiaImageCodec : IImageCodec
{
    /// <summary>Larger images are refused rather than allocating gigabytes for a hostile header.</summary>
    public const int MaxPixels = 8192 * 8192;

    public bool TryDecode(ReadOnlySpan<byte> encoded, out byte[] rgba, out int width, out int height)
    {
        rgba = Array.Empty<byte>();
        width = height = 0;
        if (encoded.IsEmpty) return false;
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null) return false;
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels) return false;
        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[target.BytesSize];
        var result = codec.GetPixels(target, pixels);
        // A truncated or damaged file is refused whole rather than shown half-decoded.
        if (result != SKCodecResult.Success) return false;
        rgba = pixels;
        width = info.Width;
        height = info.Height;
        return true;
    }
}
