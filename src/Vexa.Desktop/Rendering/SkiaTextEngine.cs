/*
 * Turns a string and style into positioned glyph blobs, and answers size and caret queries from
 * the same result. Measuring, caret look-up and drawing all go through Get, which returns a cached
 * TextLayout or has Build make one. Build splits the text into runs of one typeface, shapes them,
 * cuts lines from the per-character advances, then makes one blob per line. These steps hand data
 * on through the shared glyphs, runs and lines lists, so their order matters and two builds must
 * not overlap. The cache owns the layouts and disposes their blobs on eviction or when the engine
 * is disposed.
 */
using System.Numerics;
using SkiaSharp;
using Vexa.Rendering;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Lays out, measures and draws text with HarfBuzz shaping and per-character font fallback. Layouts are
/// cached by text and style, so a label that does not change costs one dictionary look-up per frame and
/// allocates nothing.
/// </summary>
public sealed class SkiaTextEngine : ITextEngine, IDisposable
{
    private const int CacheLimit = 4096;

    private readonly FontSet fonts;
    private readonly Dictionary<LayoutKey, TextLayout> cache = new();
    /// <summary>
    /// Scratch lists, cleared at the start of Build and refilled by its steps. They are reused to
    /// spare allocations, and no lock guards them.
    /// </summary>
    private readonly List<ShapedGlyph> glyphs = new(256);
    private readonly List<(int Start, int End, SKTypeface Face)> runs = new(8);
    private readonly List<LayoutLine> lines = new(8);
    /// <summary>
    /// Counts calls to Get, not frames or time; it only gives Evict an order of use.
    /// </summary>
    private int clock;

    public SkiaTextEngine() => fonts = new FontSet();

    /// <summary>The typeface Japanese and Latin text is drawn with (fallback faces aside).</summary>
    public SKTypeface PrimaryTypeface => fonts.Regular;

    /// <summary>The typeface that draws <paramref name="codePoint"/>.</summary>
    public SKTypeface TypefaceFor(int codePoint, bool bold = false) => fonts.ForCodePoint(codePoint, bold);

    public int CachedLayouts => cache.Count;

    /// <summary>
    /// The limit counts only when the style wraps. The width returned is that of the widest line
    /// without its trailing spaces, so it can be well below maxWidth.
    /// </summary>
    public Vector2 Measure(string text, in TextStyle style, float maxWidth)
    {
        var layout = Get(text, style, style.Wrap ? maxWidth : float.PositiveInfinity);
        return new Vector2(layout.Width, layout.Height);
    }

    /// <summary>
    /// Laid out without a width limit, so only newlines start a new line. CaretX has one entry more
    /// than the text, which makes index == text.Length valid as the position after the last
    /// character. Trailing spaces do move the caret, although Measure leaves them out.
    /// </summary>
    public float CaretOffset(string text, int index, in TextStyle style)
    {
        var layout = Get(text, style, float.PositiveInfinity);
        return layout.CaretX[Math.Clamp(index, 0, text.Length)];
    }

    /// <summary>Line count and per-line widths of a laid-out text (for tests and diagnostics).</summary>
    internal TextLayout Layout(string text, in TextStyle style, float maxWidth) =>
        Get(text, style, style.Wrap ? maxWidth : float.PositiveInfinity);

    internal void Draw(SKCanvas canvas, SKPaint paint, string text, Rect box, in TextStyle style)
    {
        // Invisible text returns before Get and so takes no cache entry.
        if (string.IsNullOrEmpty(text) || style.Color.A <= 0) return;
        var layout = Get(text, style, style.Wrap ? box.Width : float.PositiveInfinity);
        float lineH = style.Size * style.LineSpacing;
        // A layout taller than its box gives a negative offset and spills over the edge; nothing
        // is clipped here. With a box 100 high and a layout 60 high, middle alignment starts 20
        // below the top.
        float y = style.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => box.Y + (box.Height - layout.Height) / 2f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => box.Y + box.Height - layout.Height,
            _ => box.Y,
        };
        float hAlign = style.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0f,
        };
        // The em box sits centred in its line; Noto CJK puts the baseline 0.88 em below the em box top.
        float baseline = (lineH - style.Size) / 2f + style.Size * 0.88f;
        // The caller's paint is overwritten and keeps this colour and style afterwards.
        paint.Color = SkiaColor.From(style.Color);
        paint.Style = SKPaintStyle.Fill;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            ref readonly var line = ref layout.Lines[i];
            // A line without glyphs draws nothing but still takes up its height, because y is
            // computed from i.
            if (line.Blob == null) continue;
            float x = box.X + (box.Width - line.Width) * hAlign;
            canvas.DrawText(line.Blob, x, y + i * lineH + baseline, paint);
        }
    }

    private TextLayout Get(string text, in TextStyle style, float maxWidth)
    {
        text ??= string.Empty;
        // NaN means no limit. Zero and negative widths share the key 0, at which a line is cut
        // wherever BreakLines finds a cluster to cut at.
        if (float.IsNaN(maxWidth) || maxWidth <= 0) maxWidth = float.IsNaN(maxWidth) ? float.PositiveInfinity : 0;
        // Sub-pixel width jitter must not defeat the cache.
        if (!float.IsPositiveInfinity(maxWidth)) maxWidth = MathF.Round(maxWidth * 4f) / 4f;
        // The width is now in quarter steps: 100.1 becomes 100 and 100.2 becomes 100.25. Colour
        // and alignment stay out of the key because Draw applies them; any style value that Build
        // comes to depend on must be added to it.
        var key = new LayoutKey(text, style.Size, style.Bold, maxWidth, style.LineSpacing);
        clock++;
        if (cache.TryGetValue(key, out var layout))
        {
            layout.LastUsed = clock;
            return layout;
        }
        // Room is made before building, so the new layout cannot be among those dropped.
        if (cache.Count >= CacheLimit) Evict();
        layout = Build(text, style.Size, style.Bold, maxWidth, style.Size * style.LineSpacing);
        layout.LastUsed = clock;
        cache[key] = layout;
        return layout;
    }

    private void Evict()
    {
        // Drop the older half; layouts in use this frame are always among the newest.
        var ordered = cache.OrderBy(static kv => kv.Value.LastUsed).Take(cache.Count / 2).ToList();
        // The list is a copy, so entries can be removed from the cache while looping. A layout
        // kept by a caller across a later Get may have had its blobs disposed here.
        foreach (var kv in ordered)
        {
            kv.Value.Dispose();
            cache.Remove(kv.Key);
        }
    }

    private TextLayout Build(string text, float size, bool bold, float maxWidth, float lineHeight)
    {
        size = Math.Max(0.5f, size);
        glyphs.Clear();
        runs.Clear();
        lines.Clear();
        var advance = new float[text.Length + 1];

        SplitRuns(text, bold);
        for (int r = 0; r < runs.Count; r++)
        {
            var (start, end, face) = runs[r];
            // The run index r travels with the glyphs, and BuildBlob uses it to find their
            // typeface again.
            fonts.ShaperFor(face).Shape(text, start, end - start, glyphs, size, r);
        }
        // Each cluster's advance goes to its first character; a line may only be cut where a cluster starts.
        var clusterStart = new bool[text.Length + 1];
        foreach (var g in glyphs)
        {
            // Several glyphs of one cluster add up. The later characters of a cluster keep advance
            // 0 and no start mark, so a ligature over characters 3 and 4 is never cut between
            // them.
            if (g.Cluster < 0 || g.Cluster >= text.Length) continue;
            advance[g.Cluster] += g.Advance;
            clusterStart[g.Cluster] = true;
        }

        BreakLines(text, advance, clusterStart, maxWidth);

        var caret = new float[text.Length + 1];
        var built = new LayoutLine[lines.Count];
        float widest = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = 0;
            for (int i = line.Start; i < line.End; i++)
            {
                caret[i] = x;
                x += advance[i];
            }
            // At a wrap, line.End is also the next line's Start, so the next pass overwrites this
            // with 0 and the caret moves to the new line. The lines must therefore be walked in
            // order.
            caret[line.End] = x;
            built[li] = line with { Blob = BuildBlob(line.Start, line.End, size, bold) };
            widest = Math.Max(widest, line.Width);
        }
        // Characters dropped at a line break (the newline itself) keep the caret where the line ended.
        return new TextLayout(built, widest, Math.Max(1, built.Length) * lineHeight, caret);
    }

    /// <summary>
    /// Newlines and carriage returns belong to no run and so are never shaped: "ab\ncd" in one
    /// typeface gives runs (0,2) and (3,5).
    /// </summary>
    private void SplitRuns(string text, bool bold)
    {
        int runStart = 0;
        SKTypeface? current = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // The high surrogate before it has already chosen the face for the whole code point.
            if (char.IsLowSurrogate(c)) continue;
            if (c == '\n' || c == '\r')
            {
                if (current != null && i > runStart) runs.Add((runStart, i, current));
                current = null;
                runStart = i + 1;
                continue;
            }
            // Marks and selectors stay with the face of the character they modify.
            if (current != null && LineBreaker.IsJoiner(text, i)) continue;
            var face = fonts.ForCodePoint(LineBreaker.CodePointAt(text, i), bold);
            if (current == null)
            {
                current = face;
                runStart = i;
            }
            else if (!ReferenceEquals(face, current))
            {
                runs.Add((runStart, i, current));
                current = face;
                runStart = i;
            }
        }
        if (current != null && text.Length > runStart) runs.Add((runStart, text.Length, current));
    }

    private void BreakLines(string text, float[] advance, bool[] clusterStart, float maxWidth)
    {
        int lineStart = 0;
        int i = 0;
        // Empty text still passes through once and yields one empty line, so its height is one
        // line.
        while (i <= text.Length)
        {
            // One paragraph: up to the next newline.
            int paraEnd = text.IndexOf('\n', i);
            if (paraEnd < 0) paraEnd = text.Length;
            int contentEnd = paraEnd > i && text[paraEnd - 1] == '\r' ? paraEnd - 1 : paraEnd;
            lineStart = i;
            float x = 0;
            int lastBreak = -1;
            for (int k = i; k < contentEnd; k++)
            {
                if (k > lineStart && clusterStart[k] && LineBreaker.CanBreakBefore(text, k)) lastBreak = k;
                float w = advance[k];
                // Requiring k > lineStart keeps at least one character on each line, however
                // narrow the limit. A space never forces a cut, since it may hang past the edge.
                if (x + w > maxWidth + 0.01f && k > lineStart && !LineBreaker.IsSpace(text[k]) && clusterStart[k])
                {
                    // Prefers the last allowed break, else cuts inside the word at k. With "ab
                    // cd", advances of 10, a limit of 45 and a break allowed before c, d overflows
                    // at 50: the line becomes (0,3), and x restarts at 10 for the c carried over.
                    int end = lastBreak > lineStart ? lastBreak : k;
                    AddLine(text, advance, lineStart, end);
                    lineStart = end;
                    lastBreak = -1;
                    x = 0;
                    for (int j = lineStart; j < k; j++) x += advance[j];
                }
                x += w;
            }
            AddLine(text, advance, lineStart, contentEnd);
            if (paraEnd >= text.Length) break;
            i = paraEnd + 1;
            if (i == text.Length)
            {
                // A trailing newline opens an empty last line.
                AddLine(text, advance, i, i);
                break;
            }
        }
    }

    private void AddLine(string text, float[] advance, int start, int end)
    {
        // Spaces at the end of a line hang in the margin: they do not count toward its width.
        int visibleEnd = end;
        while (visibleEnd > start && LineBreaker.IsSpace(text[visibleEnd - 1])) visibleEnd--;
        float w = 0;
        for (int i = start; i < visibleEnd; i++) w += advance[i];
        // The range keeps the trailing spaces so that they still get glyphs and caret positions;
        // only the width leaves them out.
        lines.Add(new LayoutLine(start, end, w, null));
    }

    private SKTextBlob? BuildBlob(int start, int end, float size, bool bold)
    {
        int first = -1, count = 0;
        for (int g = 0; g < glyphs.Count; g++)
        {
            int c = glyphs[g].Cluster;
            if (c < start || c >= end) continue;
            if (first < 0) first = g;
            // Spans from the first to the last glyph of the line, which relies on a line's glyphs
            // lying next to each other in the list.
            count = g - first + 1;
        }
        if (first < 0) return null;

        using var builder = new SKTextBlobBuilder();
        float x = 0;
        int runBegin = first;
        // Up to 512 glyphs the buffers live on the stack, about 5 KB together; longer lines use
        // the heap.
        Span<ushort> ids = count <= 512 ? stackalloc ushort[count] : new ushort[count];
        Span<SKPoint> pos = count <= 512 ? stackalloc SKPoint[count] : new SKPoint[count];
        int n = 0;
        // Goes one step past the last glyph to flush the final run; the end test comes first in
        // flush, so that index is never read.
        for (int g = first; g <= first + count; g++)
        {
            bool flush = g == first + count || glyphs[g].Run != glyphs[runBegin].Run;
            if (flush && n > 0)
            {
                var face = runs[glyphs[runBegin].Run].Face;
                using var font = MakeFont(face, size, bold);
                builder.AddPositionedRun(ids[..n], font, pos[..n]);
                ids = ids[n..];
                pos = pos[n..];
                n = 0;
                runBegin = g;
            }
            if (g == first + count) break;
            var glyph = glyphs[g];
            ids[n] = glyph.Glyph;
            pos[n] = new SKPoint(x + glyph.OffsetX, glyph.OffsetY);
            // Not reset between runs, so positions count from the start of the line and one
            // DrawText places all its typefaces.
            x += glyph.Advance;
            n++;
        }
        return builder.Build();
    }

    /// <summary>
    /// Bold is synthesised only for faces lighter than 600: a 400 face is thickened, a 700 face is
    /// not thickened twice.
    /// </summary>
    private SKFont MakeFont(SKTypeface face, float size, bool bold)
    {
        var font = new SKFont(face, size)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Hinting = SKFontHinting.Slight,
            Embolden = bold && face.FontWeight < 600,
        };
        return font;
    }

    public void Dispose()
    {
        foreach (var layout in cache.Values) layout.Dispose();
        cache.Clear();
        fonts.Dispose();
    }

    private readonly record struct LayoutKey(string Text, float Size, bool Bold, float MaxWidth, float LineSpacing);
}

/// <summary>
/// End is exclusive. Blob stays null until Build fills it in, and remains so for a line without
/// glyphs.
/// </summary>
internal readonly record struct LayoutLine(int Start, int End, float Width, SKTextBlob? Blob);

/// <summary>
/// Belongs to the engine's cache, so code that receives one must not dispose it.
/// </summary>
internal sealed class TextLayout(LayoutLine[] lines, float width, float height, float[] caretX) : IDisposable
{
    public LayoutLine[] Lines { get; } = lines;

    public float Width { get; } = width;

    public float Height { get; } = height;

    /// <summary>X of the caret before each character, from the start of its line.</summary>
    public float[] CaretX { get; } = caretX;

    public int LastUsed { get; set; }

    public int LineCount => Lines.Length;

    public void Dispose()
    {
        foreach (var l in Lines) l.Blob?.Dispose();
    }
}
