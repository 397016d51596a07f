using System.Globalization;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Where a line may wrap: after spaces in Latin text, and between any two CJK characters except before
/// closing punctuation and small kana or after opening brackets (the usual Japanese line-start rules).
/// </summary>
internal static class LineBreaker
{
    // Characters a Japanese line must not start with.
    private const string NoBreakBefore =
        "、。，．,.:;：；!?！？)]}）］｝〕〉》」』】〙〗〟’”｠»ー～‐゠–〜ゝゞヽヾ々〻・…‥" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ%％";

    // Characters a Japanese line must not end with.
    private const string NoBreakAfter = "([{（［｛〔〈《「『【〘〖〝‘“｟«";

    /// <summary>True when a line may end just before <paramref name="i"/> (0 &lt; i &lt; text.Length).</summary>
    public static bool CanBreakBefore(string text, int i)
    {
        if (i <= 0 || i >= text.Length) return false;
        char cur = text[i], prev = text[i - 1];
        if (char.IsLowSurrogate(cur) || IsJoiner(text, i)) return false;
        if (prev == '\u200D' || prev == '\u00A0' || cur == '\u00A0') return false;
        if (IsSpace(cur)) return false;
        if (IsSpace(prev)) return true;
        if (prev == '\u200B' || (prev == '-' && char.IsLetter(cur) && i >= 2 && char.IsLetter(text[i - 2]))) return true;
        int prevCp = CodePointBefore(text, i);
        int curCp = CodePointAt(text, i);
        bool cjk = IsCjk(prevCp) || IsCjk(curCp);
        if (!cjk) return false;
        if (NoBreakBefore.Contains(cur) || NoBreakAfter.Contains(prev)) return false;
        return true;
    }

    public static bool IsSpace(char c) => c == ' ' || c == '\t' || c == '\u3000' || c == '\u200B';

    /// <summary>Characters that belong to the one before them (combining marks, variation selectors, joiners).</summary>
    public static bool IsJoiner(string text, int i)
    {
        char c = text[i];
        if (c == '\u200D' || c >= '\uFE00' && c <= '\uFE0F') return true;
        if (char.IsHighSurrogate(c) && i + 1 < text.Length)
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            if (cp >= 0xE0100 && cp <= 0xE01EF) return true; // ideographic variation selectors
            if (cp >= 0x1F3FB && cp <= 0x1F3FF) return true; // skin tones
            return false;
        }
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;
    }

    public static bool IsCjk(int cp) =>
        cp >= 0x2E80 && cp <= 0x9FFF      // radicals, CJK symbols, kana, CJK unified
        || cp >= 0xAC00 && cp <= 0xD7AF   // hangul
        || cp >= 0xF900 && cp <= 0xFAFF   // compatibility ideographs
        || cp >= 0xFE30 && cp <= 0xFE4F   // vertical forms
        || cp >= 0xFF00 && cp <= 0xFFEF   // full-width forms
        || cp >= 0x20000 && cp <= 0x3FFFF // extension planes
        || cp >= 0x1F300 && cp <= 0x1FAFF; // pictographs wrap like ideographs

    private static int CodePointBefore(string text, int i)
    {
        if (i >= 2 && char.IsLowSurrogate(text[i - 1]) && char.IsHighSurrogate(text[i - 2]))
            return char.ConvertToUtf32(text[i - 2], text[i - 1]);
        return text[i - 1];
    }

    public static int CodePointAt(string text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[i + 1]);
        return c;
    }
}
