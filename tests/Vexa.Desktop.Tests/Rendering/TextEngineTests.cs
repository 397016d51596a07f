/*
 * Checks the Skia text engine from three sides: which typeface it picks for a code point, how it
 * breaks and measures text, and what ink it leaves on a canvas. The layout tests call the engine
 * held by RenderTestKit directly. The drawing tests go through RenderTestKit.Draw and then count,
 * locate or compare pixels in the bitmap. The engine keeps its layout cache between calls, so the
 * cache test uses a text of its own and compares counts relative to a starting value.
 */
using SkiaSharp;
using Vexa.Desktop.Rendering;
using Vexa.Rendering;

namespace Vexa.Desktop.Tests.Rendering;

public sealed class TextEngineTests
{
    /// <summary>
    /// Holds no spaces, so wrapping has to break between characters. The marks ！ and 。 and the
    /// small ょ are in it because the wrapping test forbids them at the start of a line.
    /// </summary>
    private const string Japanese = "アマリボへようこそ！今日も一緒に過ごしましょう。恋の物語が始まります";
    private static readonly TextStyle Style = new(32, Color.Black);

    private static SkiaTextEngine Text => RenderTestKit.Text;

    [Fact]
    public void Japanese_text_is_set_in_a_Japanese_face_that_has_every_glyph()
    {
        // Having the glyphs is not enough: Chinese, Japanese and Korean share code points but draw
        // some of them differently, so the face itself must be a Japanese one.
        Assert.Contains("CJK JP", Text.PrimaryTypeface.FamilyName);
        foreach (var rune in (Japanese + "AaZz09 «»ä€").EnumerateRunes())
        {
            var face = Text.TypefaceFor(rune.Value);
            using var font = new SKFont(face);
            Assert.True(font.ContainsGlyph(rune.Value), $"no glyph for U+{rune.Value:X4} in {face.FamilyName}");
        }
    }

    [Fact]
    public void A_CJK_glyph_is_drawn_as_itself_and_not_as_the_missing_glyph_box()
    {
        var box = new Rect(0, 0, 64, 64);
        using var kanji = RenderTestKit.Draw(64, 64, c => c.DrawText("恋", box, Style));
        using var kana = RenderTestKit.Draw(64, 64, c => c.DrawText("あ", box, Style));
        // U+FFFF is a Unicode noncharacter, so its drawing serves as the reference for a missing
        // glyph.
        using var missing = RenderTestKit.Draw(64, 64, c => c.DrawText("\uFFFF", box, Style));

        // The ink check is needed beside the comparison below: a blank result would also differ
        // from a drawn box. More than 40 of the 4096 pixels must be inked.
        Assert.True(RenderTestKit.InkPixels(kanji) > 40, "the kanji left no ink");
        Assert.True(RenderTestKit.InkPixels(kana) > 40, "the kana left no ink");
        Assert.False(RenderTestKit.SamePixels(kanji, missing), "the kanji looks like the missing glyph");
        Assert.False(RenderTestKit.SamePixels(kana, missing), "the kana looks like the missing glyph");
        Assert.False(RenderTestKit.SamePixels(kanji, kana));
    }

    [Fact]
    public void Characters_the_primary_face_lacks_fall_back_to_a_face_that_has_them()
    {
        // Hangul syllables and Devanagari are not in the Japanese face's coverage everywhere; whatever
        // face is picked must actually have the glyph.
        foreach (int cp in new[] { 'ह', '한', 0x1F600 })
        {
            var face = Text.TypefaceFor(cp);
            using var font = new SKFont(face);
            if (!font.ContainsGlyph(cp))
            {
                // Only acceptable when no installed face has it at all.
                using var any = SKFontManager.Default.MatchCharacter(cp);
                // The outcome depends on the installed fonts: a machine without an emoji font
                // still passes, but one where the font manager finds a face that the engine missed
                // fails.
                Assert.Null(any);
            }
        }
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(333f)]
    [InlineData(90f)]
    public void Japanese_wraps_between_any_characters_within_the_width(float width)
    {
        var layout = Text.Layout(Japanese, Style, width);
        Assert.True(layout.LineCount > 1);
        // The upper bound allows 0.01 for float rounding. The lower bound below leaves a slack of
        // 2.2 × 32 = 70.4, so at width 200 a line before the last must be wider than 129.6, and at
        // width 90 wider than 19.6.
        foreach (var line in layout.Lines) Assert.True(line.Width <= width + 0.01f, $"line {line.Width} > {width}");
        // Every line but the last is filled to within about one character of the width.
        for (int i = 0; i < layout.LineCount - 1; i++)
            Assert.True(layout.Lines[i].Width > width - 2.2f * Style.Size, $"line {i} is only {layout.Lines[i].Width} wide");
        // Lines cover the text without gaps and no line starts with closing punctuation.
        Assert.Equal(0, layout.Lines[0].Start);
        for (int i = 1; i < layout.LineCount; i++)
        {
            // End is exclusive, so the end of one line equals the start of the next; a skipped or
            // repeated character would break the equality.
            Assert.Equal(layout.Lines[i - 1].End, layout.Lines[i].Start);
            Assert.DoesNotContain(Japanese[layout.Lines[i].Start], "、。！？」ょ");
        }
        Assert.Equal(Japanese.Length, layout.Lines[^1].End);
        var size = Text.Measure(Japanese, Style, width);
        // Height comes from the line count alone, not from the ink: four lines at size 32 and
        // spacing 1.2 give 153.6.
        Assert.Equal(layout.LineCount * Style.Size * Style.LineSpacing, size.Y, 3);
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_breaks_a_word_only_when_it_is_longer_than_the_line()
    {
        const string text = "Tender hearts meet again under falling petals";
        var layout = Text.Layout(text, Style, 260);
        Assert.True(layout.LineCount >= 3);
        foreach (var line in layout.Lines)
        {
            // A line may start only at 0 or just after a space, so the space at a break never
            // opens the next line.
            Assert.True(line.Start == 0 || text[line.Start - 1] == ' ', $"line starts inside a word at {line.Start}");
            Assert.True(line.Width <= 260.01f);
        }

        // With no space to break at, the only way to stay within 150 is to split the word itself.
        const string longWord = "Supercalifragilisticexpialidocious";
        var broken = Text.Layout(longWord, Style, 150);
        Assert.True(broken.LineCount > 1);
        foreach (var line in broken.Lines) Assert.True(line.Width <= 150.01f);
    }

    [Fact]
    public void Newlines_start_new_lines_and_unwrapped_text_ignores_the_width()
    {
        var noWrap = Style with { Wrap = false };
        Assert.Equal(1, Text.Layout(Japanese, noWrap, 50).LineCount);
        Assert.Equal(3, Text.Layout("一行目\n二行目\nthird", noWrap, 1000).LineCount);
        // A trailing newline opens an empty last line, which counts.
        Assert.Equal(2, Text.Layout("末尾\n", noWrap, 1000).LineCount);
        // A CR LF pair is one break, so the lines are "a", an empty one and "b"; counting both
        // characters would give five.
        Assert.Equal(3, Text.Layout("a\r\n\r\nb", noWrap, 1000).LineCount);
        var size = Text.Measure("abc\nde", Style with { LineSpacing = 1.5f }, 1000);
        Assert.Equal(2 * 32 * 1.5f, size.Y, 3);
        // Empty text still takes the height of one line, 32 × 1.2 = 38.4, where 1.2 is the line
        // spacing Style has by default.
        Assert.Equal(32 * 1.2f, Text.Measure("", Style, 100).Y, 3);
    }

    [Fact]
    public void Caret_offsets_grow_along_the_line_and_end_at_its_width()
    {
        const string text = "恋Love 物語";
        // Starts below zero so that the caret before the first character may sit at 0 and still
        // pass the strict comparison.
        float last = -1;
        for (int i = 0; i <= text.Length; i++)
        {
            float x = Text.CaretOffset(text, i, Style);
            Assert.True(x > last, $"caret {i} at {x} is not right of {last}");
            last = x;
        }
        // The loop runs to text.Length inclusive, so last is now the caret after the final
        // character. The width of 0 passed to Measure has no effect because wrapping is off.
        Assert.Equal(Text.Measure(text, Style with { Wrap = false }, 0).X, last, 2);
        // Indexes outside the text are clamped: -5 gives the start and 99 gives the end.
        Assert.Equal(0, Text.CaretOffset(text, -5, Style));
        Assert.Equal(last, Text.CaretOffset(text, 99, Style));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    public void Alignment_places_the_ink_in_the_box(TextAnchor anchor, float fx, float fy)
    {
        var box = new Rect(10, 10, 280, 180);
        using var bmp = RenderTestKit.Draw(300, 200, c => c.DrawText("恋の物語", box, Style with { Alignment = anchor }));
        var ink = RenderTestKit.Ink(bmp, SKColors.White) ?? throw new Xunit.Sdk.XunitException("nothing drawn");
        // The free space is what the ink leaves of the box, and fx and fy say which share of it
        // lies before the ink. Ink 120 wide in the 280 box leaves 160, so centred text needs a
        // left gap of 80, accepted from 72 to 88. The tolerance is there because ink does not fill
        // a glyph's whole advance or line height.
        float freeX = box.Width - ink.Width, freeY = box.Height - ink.Height;
        float leftGap = ink.Left - box.X, topGap = ink.Top - box.Y;
        Assert.InRange(leftGap, freeX * fx - 8, freeX * fx + 8);
        Assert.InRange(topGap, freeY * fy - 10, freeY * fy + 10);
    }

    [Fact]
    public void Bold_text_is_heavier_and_colour_is_applied()
    {
        var box = new Rect(0, 0, 200, 60);
        using var regular = RenderTestKit.Draw(200, 60, c => c.DrawText("恋愛", box, Style));
        using var bold = RenderTestKit.Draw(200, 60, c => c.DrawText("恋愛", box, Style with { Bold = true }));
        Assert.True(RenderTestKit.InkPixels(bold) > RenderTestKit.InkPixels(regular) * 1.1);

        using var red = RenderTestKit.Draw(200, 60, c => c.DrawText("■恋", box, Style with { Color = Color.Red, Size = 48 }), Color.White);
        var ink = RenderTestKit.Ink(red, SKColors.White)!.Value;
        // The first character is a solid square, so a point 12 pixels in from the left edge of the
        // ink, at mid height, falls inside the fill and not on a blended edge.
        var mid = red.GetPixel(ink.Left + 12, ink.MidY);
        Assert.True(mid.Red > 200 && mid.Green < 60 && mid.Blue < 60, $"expected red ink, got {mid}");
    }

    [Fact]
    public void Layouts_are_cached_by_text_and_style()
    {
        // The random suffix keeps other tests from having cached this text already, which would
        // upset the count.
        string text = "キャッシュ" + Guid.NewGuid().ToString("N")[..6];
        Text.Measure(text, Style, 300);
        int count = Text.CachedLayouts;
        Text.Measure(text, Style, 300);
        // A width only 0.1 apart must reuse the same entry, and so must a change of colour or
        // alignment, since neither moves a line break. A new size changes the glyph widths and
        // must add exactly one entry.
        Text.Measure(text, Style, 300.1f);
        Text.Measure(text, Style with { Color = Color.Red, Alignment = TextAnchor.LowerRight }, 300);
        Assert.Equal(count, Text.CachedLayouts);
        Text.Measure(text, Style with { Size = 20 }, 300);
        Assert.Equal(count + 1, Text.CachedLayouts);
    }
}
