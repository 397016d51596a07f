using System.Text;

namespace Orvane.Framework.Utils;

/// <summary>Reads and rewrites the query parameters of an absolute URL, keeping their order.</summary>
public class UriProcessor
{
    private readonly Uri uri;
    // Names in first-seen order; a null name is a piece without '=' (kept, never found by name).
    private readonly List<KeyValuePair<string?, List<string>>> query = new();

    public UriProcessor(Uri uri)
    {
        this.uri = uri ?? throw new ArgumentNullException(nameof(uri));
        Parse(uri.Query);
    }

    public UriProcessor(string uri) : this(new Uri(uri, UriKind.Absolute))
    {
    }

    public static UriProcessor FromUri(Uri uri) => new(uri);

    public static UriProcessor FromUri(string uri) => new(uri);

    public bool HasQueryParameter(string key) => IndexOf(key) >= 0;

    /// <summary>The parameter's value (several values joined with ','), or null when absent.</summary>
    public string? GetQueryParameter(string key)
    {
        int i = IndexOf(key);
        return i < 0 ? null : string.Join(",", query[i].Value);
    }

    public void SetQueryParameter(string key, string value)
    {
        int i = IndexOf(key);
        if (i >= 0) query[i] = new(key, new List<string> { value });
        else query.Add(new(key, new List<string> { value }));
    }

    public void SetQueryParameter(string key, int value) =>
        SetQueryParameter(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void SetQueryParameter(string key, bool value) => SetQueryParameter(key, value ? "true" : "false");

    /// <summary>The URL rebuilt with the current parameters, the values form-encoded and the fragment kept.</summary>
    public string Modify()
    {
        var sb = new StringBuilder(uri.GetLeftPart(UriPartial.Path));
        bool first = true;
        foreach (var (name, values) in query)
        {
            // Repeated values stay separate pairs so that the server reads them as it did before.
            foreach (var v in values)
            {
                sb.Append(first ? '?' : '&');
                first = false;
                if (name != null) sb.Append(name).Append('=');
                sb.Append(FormEncode(v));
            }
        }
        sb.Append(uri.Fragment);
        return sb.ToString();
    }

    public override string ToString() => Modify();

    private int IndexOf(string key)
    {
        for (int i = 0; i < query.Count; i++)
        {
            if (query[i].Key != null && string.Equals(query[i].Key, key, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    private void Parse(string rawQuery)
    {
        var text = rawQuery.StartsWith('?') ? rawQuery[1..] : rawQuery;
        if (text.Length == 0) return;
        foreach (var piece in text.Split('&'))
        {
            if (piece.Length == 0) continue;
            int eq = piece.IndexOf('=');
            string? name = eq < 0 ? null : FormDecode(piece[..eq]);
            string value = FormDecode(eq < 0 ? piece : piece[(eq + 1)..]);
            int i = name == null ? -1 : IndexOf(name);
            if (i >= 0) query[i].Value.Add(value);
            else query.Add(new(name, new List<string> { value }));
        }
    }

    /// <summary>Decodes a query name or value: percent escapes, and '+' as a space.</summary>
    public static string FormDecode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    /// <summary>UTF-8 form encoding: unreserved characters kept, space as '+', every other byte as %XX.</summary>
    public static string FormEncode(string value)
    {
        var sb = new StringBuilder(value.Length + 8);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~') sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.ToString();
    }
}
