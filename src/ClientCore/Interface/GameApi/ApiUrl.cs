using System.Collections.Specialized;
using System.Text;
using Orvane.Framework.Utils;

namespace Orvane.Interface.GameApi;

/// <summary>URL helpers of the request layer.</summary>
public static class ApiUrl
{
    /// <summary>The query parameter (and form field) that carries the access token.</summary>
    public const string AccessTokenParameter = "access_token";

    /// <summary>The URL without any <c>access_token</c> query parameter, for log lines.</summary>
    public static string WithoutAccessToken(string? url)
    {
        if (string.IsNullOrEmpty(url)) return string.Empty;
        if (UriProcessor.QueryParts(url) is not var (head, query, fragment)) return url;
        var kept = new StringBuilder();
        foreach (var piece in UriProcessor.SplitQuery(query))
        {
            if (piece.RawName == AccessTokenParameter) continue;
            if (kept.Length > 0) kept.Append('&');
            kept.Append(piece.Text);
        }
        return kept.Length == 0 ? head + fragment : head + "?" + kept + fragment;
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

    /// <summary>URL-encoded name/value pairs: percent escapes and '+' decoded as UTF-8, order kept.</summary>
    public static NameValueCollection ParseQuery(string? query)
    {
        var result = new NameValueCollection(StringComparer.Ordinal);
        foreach (var piece in UriProcessor.SplitQuery(query?.TrimStart('?')))
        {
            // A piece without '=' is a name with an empty value.
            if (piece.Text.Length > 0) result.Add(piece.Name, piece.Value);
        }
        return result;
    }
}
