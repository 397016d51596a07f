/*
 * Parses dotted version strings into integer arrays and orders two such arrays by number, so
 * "2.0.10" ranks above "2.0.9", which a plain text comparison would reverse.
 */
namespace Amarivo.Server;

/// <summary>Dotted numeric application versions ("2.0.7"), compared part by part; missing parts count as 0.</summary>
internal static class AppVersion
{
    public static bool TryParse(string? text, out int[] parts)
    {
        parts = [];
        if (string.IsNullOrWhiteSpace(text) || text.Length > 32) return false;
        var pieces = text.Split('.');
        var result = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            // The digit check rejects signs and spaces that int.TryParse would accept; the parse
            // then fails only on overflow.
            if (pieces[i].Length == 0 || !pieces[i].All(char.IsAsciiDigit) || !int.TryParse(pieces[i], out result[i])) return false;
        }
        parts = result;
        return true;
    }

    public static int Compare(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            if (x != y) return x.CompareTo(y);
        }
        return 0;
    }
}
