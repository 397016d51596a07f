using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// The typefaces text is drawn with: a Japanese face found through fontconfig (the language "ja", so
/// shared Han characters take their Japanese forms) and, per character it lacks, whatever face the
/// system offers for that character. Also owns one HarfBuzz font per typeface for shaping.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string PreferredFamily = "Noto Sans CJK JP";
    private static readonly string[] Japanese = ["ja"];

    private readonly SKFontManager manager;
    private readonly Dictionary<int, SKTypeface?>[] fallbacks = [new(), new()];
    private readonly Dictionary<SKTypeface, HbShaper> shapers = new(ReferenceEqualityComparer.Instance);
    private readonly List<SKTypeface> owned = new();
    private readonly Dictionary<SKTypeface, SKFont> probes = new(ReferenceEqualityComparer.Instance);

    public FontSet(SKFontManager? manager = null)
    {
        this.manager = manager ?? SKFontManager.Default;
        Regular = FindPrimary(SKFontStyle.Normal);
        Bold = FindPrimary(SKFontStyle.Bold);
    }

    public SKTypeface Regular { get; }

    public SKTypeface Bold { get; }

    /// <summary>True when the bold face is not really bold (then glyphs are emboldened).</summary>
    public bool SyntheticBold => Bold.FontWeight < 600;

    public SKTypeface Primary(bool bold) => bold ? Bold : Regular;

    /// <summary>The typeface that has a glyph for <paramref name="codePoint"/>, the primary one if none does.</summary>
    public SKTypeface ForCodePoint(int codePoint, bool bold)
    {
        var primary = Primary(bold);
        if (codePoint < 0x20 || Has(primary, codePoint)) return primary;
        var cache = fallbacks[bold ? 1 : 0];
        if (!cache.TryGetValue(codePoint, out var face))
        {
            face = manager.MatchCharacter(primary.FamilyName, bold ? SKFontStyle.Bold : SKFontStyle.Normal, Japanese, codePoint);
            if (face != null && !Has(face, codePoint))
            {
                Drop(face);
                face = null;
            }
            if (face != null)
            {
                // fontconfig hands out a fresh object per call; keep one per family so runs merge.
                var same = owned.Find(t => t.FamilyName == face.FamilyName && t.FontWeight == face.FontWeight && t.FontSlant == face.FontSlant);
                if (same != null)
                {
                    Drop(face);
                    face = same;
                }
                else
                {
                    owned.Add(face);
                }
            }
            cache[codePoint] = face;
        }
        return face ?? primary;
    }

    /// <summary>Whether <paramref name="face"/> has a real glyph (not the missing-glyph box) for the code point.</summary>
    public bool Has(SKTypeface face, int codePoint)
    {
        if (!probes.TryGetValue(face, out var probe))
        {
            probe = new SKFont(face);
            probes[face] = probe;
        }
        return probe.ContainsGlyph(codePoint);
    }

    private void Drop(SKTypeface face)
    {
        if (probes.Remove(face, out var probe)) probe.Dispose();
        face.Dispose();
    }

    public HbShaper ShaperFor(SKTypeface face)
    {
        if (!shapers.TryGetValue(face, out var shaper))
        {
            shaper = new HbShaper(face);
            shapers[face] = shaper;
        }
        return shaper;
    }

    private SKTypeface FindPrimary(SKFontStyle style)
    {
        var face = manager.MatchFamily(PreferredFamily, style);
        if (face != null && Has(face, '日') && Has(face, 'あ') && Has(face, 'A'))
        {
            owned.Add(face);
            return face;
        }
        if (face != null) Drop(face);
        face = manager.MatchCharacter(null, style, Japanese, '日');
        if (face != null && Has(face, 'あ'))
        {
            owned.Add(face);
            return face;
        }
        if (face != null) Drop(face);
        face = manager.MatchFamily(null, style) ?? SKTypeface.Default;
        owned.Add(face);
        return face;
    }

    public void Dispose()
    {
        foreach (var s in shapers.Values) s.Dispose();
        foreach (var f in probes.Values) f.Dispose();
        probes.Clear();
        shapers.Clear();
        foreach (var t in owned) t.Dispose();
        owned.Clear();
    }
}

/// <summary>HarfBuzz shaping for one typeface, positions in font units.</summary>
internal sealed class HbShaper : IDisposable
{
    private readonly HbFont font;
    private readonly HbBuffer buffer = new();
    private static readonly Language Japanese = new("ja");

    public HbShaper(SKTypeface typeface)
    {
        using var blob = typeface.OpenStream(out int index).ToHarfBuzzBlob();
        using var face = new Face(blob, index);
        face.Index = index;
        face.UnitsPerEm = typeface.UnitsPerEm;
        UnitsPerEm = Math.Max(1, typeface.UnitsPerEm);
        font = new HbFont(face);
        font.SetScale(UnitsPerEm, UnitsPerEm);
        font.SetFunctionsOpenType();
    }

    public int UnitsPerEm { get; }

    /// <summary>
    /// Shapes <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/>;
    /// clusters are indices into the whole string.
    /// </summary>
    public void Shape(string text, int start, int length, List<ShapedGlyph> output, float size, int run)
    {
        buffer.ClearContents();
        buffer.AddUtf16(text, start, length);
        buffer.Language = Japanese;
        buffer.GuessSegmentProperties();
        font.Shape(buffer, Array.Empty<Feature>());
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float scale = size / UnitsPerEm;
        for (int i = 0; i < infos.Length; i++)
        {
            ref readonly var p = ref positions[i];
            output.Add(new ShapedGlyph(
                (ushort)infos[i].Codepoint,
                (int)infos[i].Cluster,
                p.XAdvance * scale,
                p.XOffset * scale,
                -p.YOffset * scale,
                run));
        }
    }

    public void Dispose()
    {
        font.Dispose();
        buffer.Dispose();
    }
}

internal readonly record struct ShapedGlyph(ushort Glyph, int Cluster, float Advance, float OffsetX, float OffsetY, int Run);
