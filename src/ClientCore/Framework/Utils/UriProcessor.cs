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
        foreach (var piece in SplitQuery(rawQuery))
        {
            if (piece.Text.Length == 0) continue;
            string? name = piece.HasValue ? piece.Name : null;
            string value = piece.HasValue ? piece.Value : FormDecode(piece.Text);
            int i = name == null ? -1 : IndexOf(name);
            if (i >= 0) query[i].Value.Add(value);
            else query.Add(new(name, new List<string> { value }));
        }
    }

    /// <summary>
    /// Query text split on '&amp;', in order, empty pieces included; one leading '?' is dropped. Each reader
    /// applies its own rule for pieces without '=' or without a name.
    /// </summary>
    public static IReadOnlyList<QueryPiece> SplitQuery(string? query)
    {
        if (string.IsNullOrEmpty(query)) return Array.Empty<QueryPiece>();
        var text = query[0] == '?' ? query[1..] : query;
        if (text.Length == 0) return Array.Empty<QueryPiece>();
        var pieces = text.Split('&');
        var result = new QueryPiece[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) result[i] = new QueryPiece(pieces[i]);
        return result;
    }

    /// <summary>The query text of a URL (between the first '?' and the '#' after it, without either), or the empty text.</summary>
    public static string QueryOf(string? url) => QueryParts(url)?.Query ?? string.Empty;

    /// <summary>A URL around its query: what comes before the first '?', the query text, and the fragment from '#' on; null without a '?'.</summary>
    public static (string Head, string Query, string Fragment)? QueryParts(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        int q = url.IndexOf('?');
        if (q < 0) return null;
        int hash = url.IndexOf('#', q);
        return hash < 0 ? (url[..q], url[(q + 1)..], string.Empty) : (url[..q], url[(q + 1)..hash], url[hash..]);
    }

    /// <summary>Decodes percent escapes as UTF-8; a broken escape stays as written.</summary>
    public static string PercentDecode(string s) => string.IsNullOrEmpty(s) ? string.Empty : Uri.UnescapeDataString(s);

    /// <summary>Decodes a query name or value: '+' as a space, then percent escapes.</summary>
    public static string FormDecode(string s) => PercentDecode(s.Replace('+', ' '));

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

/// <summary>One piece of a query string as written, split at its first '='.</summary>
public readonly record struct QueryPiece(string Text)
{
    /// <summary>The piece has a '=' (a piece without one is a bare name or a bare value, by the reader's rule).</summary>
    public bool HasValue => Text.Contains('=');

    /// <summary>Before the first '=', or the whole piece; as written.</summary>
    public string RawName => Text.IndexOf('=') is var eq and >= 0 ? Text[..eq] : Text;

    /// <summary>After the first '=', or the empty text; as written.</summary>
    public string RawValue => Text.IndexOf('=') is var eq and >= 0 ? Text[(eq + 1)..] : string.Empty;

    public string Name => UriProcessor.FormDecode(RawName);

    public string Value => UriProcessor.FormDecode(RawValue);
}
