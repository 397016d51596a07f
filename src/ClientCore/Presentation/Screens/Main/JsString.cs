using System.Text;

namespace Orvane.Presentation.Screens.Main;

/// <summary>Writes text as a single-quoted JavaScript string literal, so page or server text spliced into a
/// script can never end the literal and run as code.</summary>
public static class JsString
{
    public static string Quote(string? text)
    {
        text ??= string.Empty;
        var sb = new StringBuilder(text.Length + 2).Append('\'');
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            switch (ch)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\'': sb.Append("\\'"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\u2028': sb.Append("\\u2028"); break;
                case '\u2029': sb.Append("\\u2029"); break;
                default:
                    if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) sb.Append(ch).Append(text[++i]);
                    // A lone surrogate is kept as an escape: the script text itself stays well-formed.
                    else if (ch < 0x20 || ch == 0x7f || char.IsSurrogate(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4"));
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.Append('\'').ToString();
    }
}
