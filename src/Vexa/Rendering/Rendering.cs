using System.Numerics;

namespace Vexa.Rendering;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How a run of text is drawn. Sizes are surface pixels.</summary>
public readonly record struct TextStyle(
    float Size,
    Color Color,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool Wrap = true,
    bool Bold = false,
    float LineSpacing = 1.2f);

/// <summary>Measures text the way the renderer draws it.</summary>
public interface ITextEngine
{
    /// <summary>Size in pixels of <paramref name="text"/> laid out within <paramref name="maxWidth"/> (wrapping when the style wraps).</summary>
    Vector2 Measure(string text, in TextStyle style, float maxWidth);

    /// <summary>X offset in pixels of the caret placed before character <paramref name="index"/> on a single line.</summary>
    float CaretOffset(string text, int index, in TextStyle style);
}

/// <summary>
/// Drawing surface of one frame. Coordinates are surface pixels with the origin at the top left.
/// </summary>
public interface IDrawContext
{
    int Width { get; }

    int Height { get; }

    ITextEngine Text { get; }

    void Clear(Color color);

    /// <summary>Pushes the current clip and transform.</summary>
    void Save();

    void Restore();

    void ClipRect(Rect rect);

    /// <summary>Multiplies the current transform (scale and translation tweens).</summary>
    void Concat(Matrix3x2 transform);

    void FillRect(Rect rect, Color color, float cornerRadius = 0);

    void StrokeRect(Rect rect, Color color, float strokeWidth, float cornerRadius = 0);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>Draws the <paramref name="uv"/> part (0..1, origin top left) of a texture into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint);

    /// <summary>Draws a texture stretched with fixed borders (left, top, right, bottom in texture pixels).</summary>
    void DrawNineSlice(Texture2D texture, Rect dest, Vector4 border, Color tint);

    void DrawText(string text, Rect box, in TextStyle style);
}

/// <summary>A texture with RGBA pixels, or a platform image the renderer can draw directly.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    private Texture2D(int width, int height, byte[]? pixels, object? native)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Native = native;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Straight RGBA, row-major from the top; null when the texture holds only a native image.</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>A platform image (for example a decoded frame) that the renderer draws without copying.</summary>
    public object? Native { get; private set; }

    /// <summary>Bumped on every change so renderers know to re-upload.</summary>
    public int Version { get; private set; }

    /// <summary>Renderer-side cache slot.</summary>
    public object? RendererCache { get; set; }

    public string Name { get; set; } = string.Empty;

    public static Texture2D FromNative(object native, int width, int height) => new(width, height, null, native);

    public void SetPixels(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Pixel buffer too small.");
        if (Pixels == null || Pixels.Length != width * height * 4) Pixels = new byte[width * height * 4];
        rgba[..(width * height * 4)].CopyTo(Pixels);
        Width = width;
        Height = height;
        Native = null;
        Version++;
    }

    public void SetNative(object native, int width, int height)
    {
        (Native as IDisposable)?.Dispose();
        Native = native;
        Pixels = null;
        Width = width;
        Height = height;
        Version++;
    }

    public void MarkChanged() => Version++;

    /// <summary>
    /// Frees the pixels, the native image and the renderer's upload at once rather than when the collector
    /// gets to them; the texture then draws nothing.
    /// </summary>
    public void Release()
    {
        (RendererCache as IDisposable)?.Dispose();
        RendererCache = null;
        (Native as IDisposable)?.Dispose();
        Native = null;
        Pixels = null;
        Version++;
    }

    /// <summary>Decodes PNG, JPEG, GIF or WebP bytes through the platform's image codec.</summary>
    public bool LoadImage(byte[] encoded)
    {
        var codec = Services.TryGet<IImageCodec>();
        if (codec == null || !codec.TryDecode(encoded, out var rgba, out int w, out int h)) return false;
        SetPixels(rgba, w, h);
        return true;
    }

    public static Texture2D Solid(Color color, int size = 4)
    {
        var t = new Texture2D(size, size);
        var c = color.ToRgba32();
        for (int i = 0; i < size * size; i++)
        {
            t.Pixels![i * 4] = (byte)(c >> 24);
            t.Pixels[i * 4 + 1] = (byte)(c >> 16);
            t.Pixels[i * 4 + 2] = (byte)(c >> 8);
            t.Pixels[i * 4 + 3] = (byte)c;
        }
        return t;
    }
}

/// <summary>Decodes image files into straight RGBA pixels.</summary>
public interface IImageCodec
{
    bool TryDecode(ReadOnlySpan<byte> encoded, out byte[] rgba, out int width, out int height);
}

/// <summary>Renders a scene into an offscreen bitmap and writes it as PNG.</summary>
public interface IOffscreenRenderer
{
    /// <summary>Renders the scene at the current screen size and returns PNG bytes.</summary>
    byte[] RenderPng(Scene scene);

    /// <summary>Reads one pixel (surface coordinates, top left) of the last rendered frame.</summary>
    Color ReadPixel(int x, int y);
}

/// <summary>
/// A text measurer that needs no fonts: CJK characters one em wide, Latin about half. Used when no
/// platform text engine is registered (plain unit tests).
/// </summary>
public sealed class ApproximateTextEngine : ITextEngine
{
    public static readonly ApproximateTextEngine Instance = new();

    public Vector2 Measure(string text, in TextStyle style, float maxWidth)
    {
        float lineH = style.Size * style.LineSpacing;
        float x = 0, widest = 0;
        int lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                widest = Math.Max(widest, x);
                x = 0;
                lines++;
                continue;
            }
            float w = CharWidth(ch, style.Size);
            if (style.Wrap && maxWidth > 0 && x + w > maxWidth && x > 0)
            {
                widest = Math.Max(widest, x);
                x = 0;
                lines++;
            }
            x += w;
        }
        widest = Math.Max(widest, x);
        return new Vector2(widest, lines * lineH);
    }

    public float CaretOffset(string text, int index, in TextStyle style)
    {
        float x = 0;
        for (int i = 0; i < index && i < text.Length; i++) x += CharWidth(text[i], style.Size);
        return x;
    }

    private static float CharWidth(char ch, float size) => ch > 0x2E80 ? size : size * 0.55f;
}
