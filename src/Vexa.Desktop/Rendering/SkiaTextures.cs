using SkiaSharp;
using Vexa.Rendering;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Turns engine textures into Skia images. Pixel textures are uploaded once per <see cref="Texture2D.Version"/>
/// (kept in the texture's renderer cache slot); native images are drawn as they are.
/// </summary>
public static class SkiaTextures
{
    private static long uploads;

    /// <summary>How many times pixels were converted into an image (every texture change costs one).</summary>
    public static long Uploads => Interlocked.Read(ref uploads);

    /// <summary>The image to draw for <paramref name="texture"/>; null when it has neither pixels nor a native image.</summary>
    public static SKImage? ImageOf(Texture2D texture)
    {
        if (texture.Native is SKImage native) return native.Handle == IntPtr.Zero ? null : native;
        var entry = texture.RendererCache as Upload;
        if (entry != null && entry.Version == texture.Version && ReferenceEquals(entry.Source, texture.Native) && entry.Image != null)
            return entry.Image;

        var image = Convert(texture);
        if (entry == null)
        {
            entry = new Upload();
            texture.RendererCache = entry;
        }
        entry.Replace(image, texture.Version, texture.Native);
        if (image != null) Interlocked.Increment(ref uploads);
        return image;
    }

    /// <summary>
    /// A copy of the texture resized to <paramref name="width"/>×<paramref name="height"/> pixels, for a texture
    /// drawn at the same size frame after frame (a stretched background): blitting the copy is ten times cheaper
    /// than resampling every frame. Null until the same size was asked for twice in a row, so textures drawn at
    /// changing sizes (a zoom tween, one texture in many places) are never copied.
    /// </summary>
    internal static SKImage? ScaledOf(Texture2D texture, SKImage source, int width, int height, SKSamplingOptions sampling)
    {
        if (texture.RendererCache is not Upload entry || !ReferenceEquals(entry.Image, source)) return null;
        if (entry.Scaled != null && entry.ScaledWidth == width && entry.ScaledHeight == height) return entry.Scaled;
        if (entry.WantWidth != width || entry.WantHeight != height || (long)width * height > MaxScaledPixels)
        {
            entry.WantWidth = width;
            entry.WantHeight = height;
            return null;
        }
        var info = new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var bmp = new SKBitmap(info);
        using var target = bmp.PeekPixels();
        if (!source.ScalePixels(target, sampling)) return null;
        bmp.SetImmutable();
        entry.Scaled?.Dispose();
        entry.Scaled = SKImage.FromBitmap(bmp);
        entry.ScaledWidth = width;
        entry.ScaledHeight = height;
        return entry.Scaled;
    }

    private const long MaxScaledPixels = 4096L * 4096L;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Turned> turned = new();

    /// <summary>
    /// <paramref name="source"/> as it lands on the device under a quarter turn (<paramref name="straight"/> false:
    /// the image's x runs along the device's y) or a mirror, one device pixel per image pixel. Made once per change
    /// of the texture; <paramref name="signU"/> and <paramref name="signV"/> say whether the image's x and y run
    /// with (+1) or against (-1) the device axis they land on. Null for images that are not 32-bit rasters.
    /// </summary>
    internal static unsafe SKImage? TurnedOf(Texture2D texture, SKImage source, bool straight, int signU, int signV)
    {
        var key = (straight, signU, signV);
        if (turned.TryGetValue(texture, out var entry) && ReferenceEquals(entry.Source, source) && entry.Version == texture.Version && entry.Key == key)
            return entry.Image;
        using var pixels = source.PeekPixels();
        if (pixels == null || pixels.BytesPerPixel != 4) return null;
        int w = source.Width, h = source.Height;
        int ow = straight ? w : h, oh = straight ? h : w;
        var bmp = new SKBitmap(new SKImageInfo(ow, oh, pixels.ColorType, pixels.AlphaType));
        uint* src = (uint*)pixels.GetPixels();
        uint* dst = (uint*)bmp.GetPixels();
        int srcStride = pixels.RowBytes / 4, dstStride = bmp.RowBytes / 4;
        // In blocks, so that the column-wise side of the copy stays in the cache.
        const int Block = 32;
        for (int by = 0; by < oh; by += Block)
        {
            for (int bx = 0; bx < ow; bx += Block)
            {
                int yEnd = Math.Min(by + Block, oh), xEnd = Math.Min(bx + Block, ow);
                for (int oy = by; oy < yEnd; oy++)
                {
                    uint* row = dst + (long)oy * dstStride;
                    for (int ox = bx; ox < xEnd; ox++)
                    {
                        int along = straight ? ox : oy, across = straight ? oy : ox;
                        int u = signU > 0 ? along : w - 1 - along;
                        int v = signV > 0 ? across : h - 1 - across;
                        row[ox] = src[(long)v * srcStride + u];
                    }
                }
            }
        }
        bmp.SetImmutable();
        var image = SKImage.FromBitmap(bmp);
        bmp.Dispose();
        if (entry == null)
        {
            entry = new Turned();
            turned.AddOrUpdate(texture, entry);
        }
        entry.Image?.Dispose();
        entry.Image = image;
        entry.Source = source;
        entry.Version = texture.Version;
        entry.Key = key;
        return image;
    }

    private sealed class Turned
    {
        public SKImage? Image;
        public SKImage? Source;
        public int Version = -1;
        public (bool, int, int) Key;
    }

    /// <summary>Releases the uploaded image of <paramref name="texture"/> (it is made again at the next draw).</summary>
    public static void Release(Texture2D texture)
    {
        if (texture.RendererCache is Upload u)
        {
            u.Dispose();
            texture.RendererCache = null;
        }
    }

    private static unsafe SKImage? Convert(Texture2D texture)
    {
        if (texture.Native is SKBitmap bitmap) return bitmap.Handle == IntPtr.Zero ? null : SKImage.FromBitmap(bitmap);
        if (texture.Native is SKPixmap pixmap) return SKImage.FromPixelCopy(pixmap);
        var pixels = texture.Pixels;
        int w = texture.Width, h = texture.Height;
        if (pixels == null || w <= 0 || h <= 0 || pixels.Length < w * h * 4) return null;
        // Straight alpha is premultiplied once here rather than at every draw, into the platform's native
        // order: Skia's fast raster paths only take that one (RGBA sources go through its slow general pipeline).
        var premul = new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var bmp = new SKBitmap(premul);
        fixed (byte* p = pixels)
        {
            using var src = new SKPixmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)p, w * 4);
            if (!src.ReadPixels(premul, bmp.GetPixels(), bmp.RowBytes)) return null;
        }
        bmp.SetImmutable();
        return SKImage.FromBitmap(bmp);
    }

    private sealed class Upload : IDisposable
    {
        public int Version = -1;
        public object? Source;
        public SKImage? Image;
        public SKImage? Scaled;
        public int ScaledWidth, ScaledHeight, WantWidth, WantHeight;

        public void Replace(SKImage? image, int version, object? source)
        {
            Dispose();
            Image = image;
            Version = version;
            Source = source;
        }

        public void Dispose()
        {
            Image?.Dispose();
            Image = null;
            Scaled?.Dispose();
            Scaled = null;
            WantWidth = WantHeight = 0;
        }
    }
}
