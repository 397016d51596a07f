/*
 * Checks the path from a frame in a JSON message to pixels: FrameDecoder.FromBase64 turns the JSON
 * value into bytes, or null if it is not valid base64, and Decode turns those bytes into an image.
 */
using System.Text.Json;
using SkiaSharp;
using Vexa.Desktop.Web;

namespace Vexa.Desktop.Tests.Web;

public class FrameDecoderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4096)]
    public void A_frame_in_base64_text_arrives_byte_for_byte_whatever_its_padding(int length)
    {
        // Lengths 1, 2 and 3 cover the padding cases: they encode as "Cw==", "CzA=" and "CzBV".
        // The 4096 bytes run through all 256 values.
        var bytes = Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 11)).ToArray();
        foreach (var json in new[]
        {
            $"{{\"data\":\"{Convert.ToBase64String(bytes)}\"}}",
            // The same text with its slashes escaped, as a JSON writer may send it.
            $"{{\"data\":\"{Convert.ToBase64String(bytes).Replace("/", "\\/")}\"}}",
        })
        {
            using var doc = JsonDocument.Parse(json);
            using var data = FrameDecoder.FromBase64(doc.RootElement.GetProperty("data"));
            Assert.NotNull(data);
            Assert.Equal(bytes, data.ToArray());
        }
    }

    [Theory]
    [InlineData("\"\"")]
    [InlineData("\"abc\"")]
    [InlineData("\"ab!d\"")]
    [InlineData("12")]
    public void Text_that_is_no_base64_gives_no_frame(string value)
    {
        // The value is inserted as raw JSON with its own quotes, so 12 arrives as a number. The
        // others are empty, of a length that is no multiple of four, or contain a character
        // outside the alphabet.
        using var doc = JsonDocument.Parse($"{{\"data\":{value}}}");
        Assert.Null(FrameDecoder.FromBase64(doc.RootElement.GetProperty("data")));
    }

    [Fact]
    public void A_png_frame_decodes_to_its_pixels()
    {
        using var bitmap = new SKBitmap(4, 3);
        // PNG is lossless, so the exact colour can be expected back.
        bitmap.Erase(new SKColor(10, 200, 30));
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var doc = JsonDocument.Parse($"{{\"data\":\"{Convert.ToBase64String(png.ToArray())}\"}}");
        using var image = FrameDecoder.Decode(FrameDecoder.FromBase64(doc.RootElement.GetProperty("data"))!);
        Assert.NotNull(image);
        // Width and height differ, so swapping them would be noticed.
        Assert.Equal((4, 3), (image.Width, image.Height));
        using var pixels = image.PeekPixels();
        Assert.Equal(new SKColor(10, 200, 30), pixels.GetPixelColor(2, 1));
    }
}
