namespace Vexa.Rendering;

/// <summary>One frame of an animated image and how long it stays on screen.</summary>
public readonly record struct GifFrame(Texture2D Texture, float DelaySeconds);

/// <summary>A decoded animated image: its frames in order and how often they play.</summary>
/// <param name="LoopCount">How many times the frames play; 0 means endlessly.</param>
public sealed record GifImage(IReadOnlyList<GifFrame> Frames, int LoopCount);

/// <summary>Turns downloaded GIF bytes into timed frames.</summary>
public interface IGifDecoder
{
    /// <summary>False for bytes that are not a complete GIF image.</summary>
    bool TryDecode(ReadOnlySpan<byte> encoded, out GifImage image);
}
