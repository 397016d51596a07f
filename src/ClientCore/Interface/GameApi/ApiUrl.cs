using System.Collections.Specialized;
using System.Text;

namespace Orvane.Interface.GameApi;

/// <summary>URL helpers of the request layer.</summary>
public static class ApiUrl
{
    /// <summary>The URL without any <c>access_token</c> query parameter, for log lines.</summary>
    public static string WithoutAccessToken(string? url)
    {
        if (string.IsNullOrEmpty(url)) return string.Empty;
        int q = url.IndexOf('?');
        if (q < 0) return url;
        int hash = url.IndexOf('#', q);
        string query = hash < 0 ? url[(q + 1)..] : url[(q + 1)..hash];
        string fragment = hash < 0 ? string.Empty : url[hash..];
        var kept = new StringBuilder();
        foreach (var pair in query.Split('&'))
        {
            int eq = pair.IndexOf('=');
            string name = eq < 0 ? pair : pair[..eq];
            if (name == "access_token") continue;
            if (kept.Length > 0) kept.Append('&');
            kept.Append(pair);
        }
        return kept.Length == 0 ? url[..q] + fragment : url[..q] + "?" + kept + fragment;
    }

    /// <summary>The scheme of an absolute URL ("application", "https"), or the empty text.</summary>
    public static string SchemeOf(string? url)
    {
        if (string.IsNullOrEmpty(url)) return string.Empty;
        int colon = url.IndexOf(':');
        if (colon <= 0) return string.Empty;
        for (int i = 0; i < colon; i++)
        {
            char c = url[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')) return string.Empty;
        }
        return url[..colon];
    }

    /// <summary>The query text of a URL (between '?' and '#'), or the empty text.</summary>
    public static string QueryOf(string? url)
    {
        if (string.IsNullOrEmpty(url)) return string.Empty;
        int q = url.IndexOf('?');
        if (q < 0) return string.Empty;
        int hash = url.IndexOf('#', q);
        return hash < 0 ? url[(q + 1)..] : url[(q + 1)..hash];
    }

    /// <summary>URL-encoded name/value pairs: percent escapes and '+' decoded as UTF-8, order kept.</summary>
    public static NameValueCollection ParseQuery(string? query)
    {
        var result = new NameValueCollection(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(query)) return result;
        foreach (var pair in query.TrimStart('?').Split('&'))
        {
            if (pair.Length == 0) continue;
            int eq = pair.IndexOf('=');
            string name = eq < 0 ? pair : pair[..eq];
            string value = eq < 0 ? string.Empty : pair[(eq + 1)..];
            result.Add(Decode(name), Decode(value));
        }
        return result;
    }

    private static string Decode(string s)
    {
        s = s.Replace('+', ' ');
        try
        {
            return Uri.UnescapeDataString(s);
        }
        catch (UriFormatException)
        {
            return s;
        }
    }
}
