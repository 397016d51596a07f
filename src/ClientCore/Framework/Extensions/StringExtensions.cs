/*
 * Adds culture-independent formatting, null-tolerant checks, UTF-8 encoding, width conversion and
 * HTML colour parsing to strings. ToColor goes through TryParseHtmlColor, which brings names and
 * all hex lengths to one packed 0xRRGGBBAA number that FromRgba splits into bytes. Text that does
 * not parse gives a result, not an exception.
 */
using System.Globalization;
using System.Text;
using Vexa;

namespace Orvane.Framework.Extensions;

public static class StringExtensions
{
    public static string Formats(this string format, params object?[] values) =>
        string.Format(CultureInfo.InvariantCulture, format, values);

    public static bool IsNullOrEmpty(this string? source) => string.IsNullOrEmpty(source);

    public static bool IsDefined(this string? source) => source != null;

    /// <summary>
    /// Null is not empty here: it answers false, unlike IsNullOrEmpty.
    /// </summary>
    public static bool IsEmpty(this string? source) => source != null && source.Length == 0;

    public static byte[] ToBytes(this string source, Encoding? encoding = null) => (encoding ?? Encoding.UTF8).GetBytes(source);

    /// <summary>Shifts every UTF-16 unit down by 0xFEE0: the full-width forms U+FF01..U+FF5E become ASCII. No range check.</summary>
    public static string ConvertToHalfWidth(this string source)
    {
        var chars = source.ToCharArray();
        // Full-width 'A' is U+FF21, and 0xFF21 - 0xFEE0 = 0x41, ASCII 'A'. Smaller units wrap
        // around: U+0041 becomes U+0161, so pass only full-width text.
        for (int i = 0; i < chars.Length; i++) chars[i] = unchecked((char)(chars[i] - 0xFEE0));
        return new string(chars);
    }

    /// <summary>An HTML colour (#RGB, #RGBA, #RRGGBB, #RRGGBBAA or a basic colour name); all zero when it does not parse.</summary>
    public static Color ToColor(this string? color) => TryParseHtmlColor(color, out var c) ? c : new Color(0, 0, 0, 0);

    /// <summary>
    /// Values are packed as 0xRRGGBBAA, so the last byte must be FF for an opaque colour. Lookup
    /// ignores case.
    /// </summary>
    private static readonly Dictionary<string, uint> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000FF, ["cyan"] = 0x00FFFFFF, ["blue"] = 0x0000FFFF, ["darkblue"] = 0x0000A0FF,
        ["lightblue"] = 0xADD8E6FF, ["purple"] = 0x800080FF, ["yellow"] = 0xFFFF00FF, ["lime"] = 0x00FF00FF,
        ["fuchsia"] = 0xFF00FFFF, ["white"] = 0xFFFFFFFF, ["silver"] = 0xC0C0C0FF, ["grey"] = 0x808080FF,
        ["gray"] = 0x808080FF, ["black"] = 0x000000FF, ["orange"] = 0xFFA500FF, ["brown"] = 0xA52A2AFF,
        ["maroon"] = 0x800000FF, ["green"] = 0x008000FF, ["olive"] = 0x808000FF, ["navy"] = 0x000080FF,
        ["teal"] = 0x008080FF, ["aqua"] = 0x00FFFFFF, ["magenta"] = 0xFF00FFFF,
    };

    private static bool TryParseHtmlColor(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            if (!NamedColors.TryGetValue(text, out var named)) return false;
            color = FromRgba(named);
            return true;
        }
        var hex = text.AsSpan(1);
        // Checked before parsing because Convert and uint.Parse throw on bad digits, and HexNumber
        // would also let surrounding spaces through.
        foreach (var ch in hex)
        {
            if (!char.IsAsciiHexDigit(ch)) return false;
        }
        uint v;
        switch (hex.Length)
        {
            case 3:
            case 4:
            {
                v = 0;
                for (int i = 0; i < 4; i++)
                {
                    // A missing fourth digit counts as F, which makes #RGB opaque.
                    uint d = i < hex.Length ? (uint)Convert.ToInt32(hex[i].ToString(), 16) : 0xF;
                    // Each digit is doubled into a byte: #F80 gives FF, 88, 00 and alpha FF, so v
                    // ends as 0xFF8800FF.
                    v = (v << 8) | (d << 4) | d;
                }
                break;
            }
            case 6:
                // Six digits carry no alpha, so they move up one byte and FF fills the gap:
                // #FF8000 becomes 0xFF8000FF.
                v = (uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture) << 8) | 0xFF;
                break;
            case 8:
                v = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                break;
            default:
                // Other lengths fail, including a lone '#', which passes the digit loop with
                // nothing to check.
                return false;
        }
        color = FromRgba(v);
        return true;
    }

    private static Color FromRgba(uint v) =>
        Color.FromRgba32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
}
