using System.Numerics;
using SkiaSharp;
using Vexa.Rendering;

namespace Vexa.Desktop.Tests.Rendering;

public class TurnedImageTests
{
    /// <summary>
    /// A picture drawn turned by quarters (or mirrored) pixel for pixel, as a video frame on a turned surface, lands
    /// exactly where Skia's own turned drawing puts it, and each new frame of the texture is turned afresh.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f, 1f)]
    [InlineData(-90f, 1f, 1f)]
    [InlineData(180f, 1f, 1f)]
    [InlineData(270f, 1f, 1f)]
    [InlineData(0f, -1f, 1f)]
    [InlineData(90f, 1f, -1f)]
    // Turned and enlarged, as in a full-screen window: filtered, so compared within a shade.
    [InlineData(90f, 1.5f, 1.5f)]
    [InlineData(-90f, 1.25f, 1.25f)]
    public void ATurnedPictureLandsWhereSkiaWouldDrawIt(float degrees, float scaleX, float scaleY)
    {
        bool exact = MathF.Abs(scaleX) == 1 && MathF.Abs(scaleY) == 1;
        const int w = 37, h = 21, size = 64;
        var transform = Matrix3x2.CreateScale(scaleX, scaleY, new Vector2(32, 32)) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, new Vector2(32, 32));
        static float Snap(float v) => MathF.Abs(v - MathF.Round(v * 4) / 4) < 1e-4f ? MathF.Round(v * 4) / 4 : v;
        transform = new Matrix3x2(Snap(transform.M11), Snap(transform.M12), Snap(transform.M21), Snap(transform.M22), Snap(transform.M31), Snap(transform.M32));
        var dest = new Rect(14, 22, w, h);
        var texture = Texture2D.FromNative(Picture(w, h, 0), w, h);
        for (int frame = 0; frame < 2; frame++)
        {
            if (frame == 1) texture.SetNative(Picture(w, h, 1), w, h);
            using var ours = RenderTestKit.Draw(size, size, ctx =>
            {
                ctx.Concat(transform);
                ctx.DrawTexture(texture, dest, new Rect(0, 0, 1, 1), Color.White);
            });
            using var skia = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(skia))
            {
                canvas.Clear(SKColors.White);
                canvas.SetMatrix(new SKMatrix(transform.M11, transform.M21, transform.M31, transform.M12, transform.M22, transform.M32, 0, 0, 1));
                canvas.DrawImage((SKImage)texture.Native!, new SKRect(dest.X, dest.Y, dest.XMax, dest.YMax), exact ? SKSamplingOptions.Default : new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            }
            // Inside the picture (its filtered rim aside) every pixel matches: the right turn, mirror, place and frame.
            for (int y = 1; y < size - 1; y++)
            {
                for (int x = 1; x < size - 1; x++)
                {
                    SKColor want = skia.GetPixel(x, y), got = ours.GetPixel(x, y);
                    if (!exact && (want == SKColors.White || skia.GetPixel(x - 1, y) == SKColors.White || skia.GetPixel(x + 1, y) == SKColors.White
                        || skia.GetPixel(x, y - 1) == SKColors.White || skia.GetPixel(x, y + 1) == SKColors.White)) continue;
                    int diff = Math.Abs(want.Red - got.Red) + Math.Abs(want.Green - got.Green) + Math.Abs(want.Blue - got.Blue);
                    Assert.True(diff <= (exact ? 0 : 24), $"frame {frame}: pixel ({x},{y}) is {got}, Skia draws {want}");
                }
            }
        }
    }

    /// <summary>Every pixel a different colour, so any wrong turn, mirror or shift shows.</summary>
    private static SKImage Picture(int w, int h, int seed)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Opaque));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) bmp.SetPixel(x, y, new SKColor((byte)(x * 6 + seed * 40), (byte)(y * 11), (byte)((x * 7 + y * 13) % 256)));
        }
        return SKImage.FromBitmap(bmp);
    }
}
