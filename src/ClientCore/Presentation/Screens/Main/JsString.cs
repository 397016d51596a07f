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
        foreach (var ch in text)
        {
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
                    if (ch < 0x20 || ch == 0x7f) sb.Append("\\u").Append(((int)ch).ToString("x4"));
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.Append('\'').ToString();
    }
}
