/*
 * Checks image decoding, texture upload and drawing by reading back actual pixels. EncodeRgba
 * makes the input images in memory, RenderTestKit.Draw runs drawing calls on a small raster, and
 * the last test takes the whole path from a headless host's scene to a PNG. Sample points lie away
 * from edges where they can, so smoothing does not blur the expected colours.
 */
using System.Numerics;
using SkiaSharp;
using Vexa.Desktop.Rendering;
using Vexa.Hosting;
using Vexa.Rendering;

namespace Vexa.Desktop.Tests.Rendering;

public sealed class ImageAndOffscreenTests
{
    /// <summary>
    /// The bitmap is unpremultiplied so that translucent colours reach the encoder as given. The
    /// quality of 100 matters for JPEG; PNG is lossless.
    /// </summary>
    private static byte[] EncodeRgba(int w, int h, Func<int, int, SKColor> pixel, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) bmp.SetPixel(x, y, pixel(x, y));
        }
        using var data = bmp.Encode(format, 100);
        return data.ToArray();
    }

    [Fact]
    public void Png_decodes_to_straight_rgba_rows_from_the_top()
    {
        var png = EncodeRgba(3, 2, (x, y) => y == 0 ? new SKColor((byte)(x * 100), 20, 30, 255) : new SKColor(200, 100, 50, 128));
        Assert.True(new SkiaImageCodec().TryDecode(png, out var rgba, out int w, out int h));
        Assert.Equal((3, 2), (w, h));
        // Four bytes a pixel: 8..12 is the third pixel of the top row, where red is 2 * 100 = 200.
        // The second row starts at 3 * 4 = 12.
        Assert.Equal(new byte[] { 200, 20, 30, 255 }, rgba[8..12]);
        // Half-transparent pixels keep their colour (not premultiplied).
        Assert.Equal(new byte[] { 200, 100, 50, 128 }, rgba[12..16]);
    }

    [Fact]
    public void Jpeg_decodes_and_texture_load_image_uses_the_registered_codec()
    {
        var jpeg = EncodeRgba(16, 8, (_, _) => new SKColor(250, 180, 200), SKEncodedImageFormat.Jpeg);
        // LoadImage finds its codec through the static registry, so it is registered first and
        // removed in the finally block.
        Services.Register<IImageCodec>(new SkiaImageCodec());
        try
        {
            var t = new Texture2D(1, 1);
            int version = t.Version;
            Assert.True(t.LoadImage(jpeg));
            Assert.Equal((16, 8), (t.Width, t.Height));
            // A higher version is what tells the renderer to upload the texture again.
            Assert.True(t.Version > version);
            // JPEG is lossy, so the channels are checked within a range around 250 and 180.
            Assert.InRange(t.Pixels![0], 240, 255);
            Assert.InRange(t.Pixels[1], 170, 190);
        }
        finally
        {
            Services.Unregister<IImageCodec>();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Broken_image_bytes_are_refused(int kind)
    {
        // The third case cuts this PNG in half: the header is still valid but rows are missing,
        // and a partly decoded picture must not count as success.
        var png = EncodeRgba(64, 64, (x, y) => new SKColor((byte)x, (byte)y, 0));
        byte[] input = kind switch
        {
            0 => Array.Empty<byte>(),
            1 => "not an image at all"u8.ToArray(),
            _ => png[..(png.Length / 2)],
        };
        Assert.False(new SkiaImageCodec().TryDecode(input, out _, out _, out _));
    }

    [Fact]
    public void A_texture_is_uploaded_once_per_version_and_redrawn_after_a_change()
    {
        var texture = Texture2D.Solid(Color.Red, 8);
        // The counter is static and may already be above zero, so only the difference counts.
        long before = SkiaTextures.Uploads;
        var dest = new Rect(0, 0, 20, 20);
        using var first = RenderTestKit.Draw(20, 20, c =>
        {
            c.DrawTexture(texture, dest, new Rect(0, 0, 1, 1), Color.White);
            c.DrawTexture(texture, dest, new Rect(0, 0, 1, 1), Color.White);
        });
        // Two draws of an unchanged texture cost one upload.
        Assert.Equal(before + 1, SkiaTextures.Uploads);
        Assert.Equal(SKColors.Red, first.GetPixel(10, 10));

        var blue = Texture2D.Solid(Color.Blue, 8);
        // The size stays the same, so only the new version can show that the pixels changed.
        texture.SetPixels(blue.Pixels, 8, 8);
        using var second = RenderTestKit.Draw(20, 20, c => c.DrawTexture(texture, dest, new Rect(0, 0, 1, 1), Color.White));
        Assert.Equal(before + 2, SkiaTextures.Uploads);
        Assert.Equal(SKColors.Blue, second.GetPixel(10, 10));
    }

    [Fact]
    public void Native_images_uv_rects_tints_and_nine_slices_draw_where_they_should()
    {
        // Left half red, right half green.
        using var bmp = new SKBitmap(new SKImageInfo(4, 4, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++) bmp.SetPixel(x, y, x < 2 ? SKColors.Red : SKColors.Lime);
        }
        var native = Texture2D.FromNative(SKImage.FromBitmap(bmp), 4, 4);
        // The source rectangle is in fractions of the texture: starting at 0.5 with width 0.5
        // selects the green half.
        using var right = RenderTestKit.Draw(20, 20, c => c.DrawTexture(native, new Rect(0, 0, 20, 20), new Rect(0.5f, 0, 0.5f, 1), Color.White));
        Assert.Equal(SKColors.Lime, right.GetPixel(10, 10));

        var white = Texture2D.Solid(Color.White, 4);
        // A tint multiplies the texture: white times (1, 0.5, 0) gives 255, about 128 and 0. The
        // range on green allows for rounding.
        using var tinted = RenderTestKit.Draw(20, 20, c => c.DrawTexture(white, new Rect(0, 0, 20, 20), new Rect(0, 0, 1, 1), new Color(1, 0.5f, 0)), Color.Black);
        var t = tinted.GetPixel(10, 10);
        Assert.Equal(255, t.Red);
        Assert.InRange(t.Green, 125, 130);
        Assert.Equal(0, t.Blue);

        // A 9x9 panel: a 3-pixel dark border around a light centre keeps its border width when stretched.
        var panel = new Texture2D(9, 9);
        for (int i = 0; i < 81; i++)
        {
            int x = i % 9, y = i / 9;
            byte v = x < 3 || y < 3 || x >= 6 || y >= 6 ? (byte)0 : (byte)255;
            panel.Pixels![i * 4] = panel.Pixels[i * 4 + 1] = panel.Pixels[i * 4 + 2] = v;
            panel.Pixels[i * 4 + 3] = 255;
        }
        // The pixels were written in place, which the texture cannot notice by itself.
        panel.MarkChanged();
        using var nine = RenderTestKit.Draw(60, 40, c => c.DrawNineSlice(panel, new Rect(0, 0, 60, 40), new Vector4(3, 3, 3, 3), Color.White));
        // x 1 and 58 fall in the 3-pixel borders. A plain stretch from 9 to 60 would make each
        // border 20 pixels wide and turn x 10 and 50 dark as well.
        Assert.Equal(0, nine.GetPixel(1, 20).Red);
        Assert.Equal(0, nine.GetPixel(58, 20).Red);
        Assert.Equal(255, nine.GetPixel(10, 20).Red);
        Assert.Equal(255, nine.GetPixel(50, 20).Red);
    }

    [Fact]
    public void Shapes_clip_and_transform_in_surface_pixels_from_the_top_left()
    {
        using var bmp = RenderTestKit.Draw(100, 100, c =>
        {
            c.FillRect(new Rect(0, 0, 10, 10), Color.Red);
            c.Save();
            // The clip lasts until Restore. Without the Save and Restore pair it would also cut
            // off the shapes drawn afterwards.
            c.ClipRect(new Rect(50, 50, 10, 10));
            c.FillRect(new Rect(0, 0, 100, 100), Color.Blue);
            c.Restore();
            c.Save();
            // Scale applies first, then the move, so the 10-pixel square covers x 70 to 90 and y 0
            // to 20. In the reverse order the move would double to 140 and leave the surface.
            c.Concat(Matrix3x2.CreateScale(2) * Matrix3x2.CreateTranslation(70, 0));
            c.FillRect(new Rect(0, 0, 10, 10), Color.Green);
            c.Restore();
            c.FillCircle(new Vector2(20, 80), 5, Color.Black);
            c.StrokeRect(new Rect(30, 70, 20, 20), Color.Black, 2);
        });
        Assert.Equal(SKColors.Red, bmp.GetPixel(5, 5));
        Assert.Equal(SKColors.Blue, bmp.GetPixel(55, 55));
        Assert.Equal(SKColors.White, bmp.GetPixel(45, 45));
        // The engine's green is full 255, whereas SKColors.Green is 128, hence the explicit
        // colour.
        Assert.Equal(new SKColor(0, 255, 0), bmp.GetPixel(88, 18));
        Assert.Equal(SKColors.White, bmp.GetPixel(65, 5));
        Assert.Equal(SKColors.Black, bmp.GetPixel(20, 80));
        Assert.Equal(SKColors.Black, bmp.GetPixel(30, 80));
        // The middle of the stroked rectangle stays white: only its outline is drawn.
        Assert.Equal(SKColors.White, bmp.GetPixel(40, 80));
    }

    [Fact]
    public void The_offscreen_renderer_writes_the_scene_as_png_at_the_screen_size_and_reads_pixels_back()
    {
        using var host = new HeadlessHost(120, 80);
        // The returned renderer is kept so that its ReadPixel can be compared with the decoded
        // PNG.
        var renderer = DesktopPlatform.RegisterRendering();
        host.Scene.AddSystem(new DrawSystem(c =>
        {
            c.Clear(Color.White);
            c.FillRect(new Rect(10, 20, 30, 30), Color.FromRgba32(255, 102, 179));
            c.DrawText("恋", new Rect(60, 10, 50, 50), new TextStyle(40, Color.Black));
        }));
        host.Step();
        var png = host.Screenshot();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        using var decoded = SKBitmap.Decode(png);
        Assert.Equal((120, 80), (decoded.Width, decoded.Height));
        Assert.Equal(new SKColor(255, 102, 179), decoded.GetPixel(20, 30));
        Assert.Equal(Color.FromRgba32(255, 102, 179), renderer.ReadPixel(20, 30));
        Assert.Equal(Color.White, renderer.ReadPixel(5, 5));
        // x 500 lies outside the 120-pixel surface; the answer is a clear colour, not an
        // exception.
        Assert.Equal(Color.Clear, renderer.ReadPixel(500, 5));
        using var glyph = Crop(decoded, 60, 10, 50, 50);
        // Shows only that the character left some ink, not that its shape is right.
        Assert.NotNull(RenderTestKit.Ink(glyph, SKColors.White));

        // No step runs in between, so the screenshot itself must take up the new screen size.
        Screen.SetSize(60, 40);
        using var small = SKBitmap.Decode(host.Screenshot());
        Assert.Equal((60, 40), (small.Width, small.Height));
    }

    /// <summary>
    /// ExtractSubset shares the source's pixels instead of copying them, so use the result for
    /// reading only.
    /// </summary>
    private static SKBitmap Crop(SKBitmap source, int x, int y, int w, int h)
    {
        var dst = new SKBitmap(w, h);
        source.ExtractSubset(dst, new SKRectI(x, y, x + w, y + h));
        return dst;
    }
}
