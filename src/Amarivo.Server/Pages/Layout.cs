using System.Net;
using System.Text;

namespace Amarivo.Server.Pages;

/// <summary>The page frame every game and content page shares: jQuery, the page bridge, the page script,
/// the stylesheet, and a guard that records script and loading errors on the root element.</summary>
internal static class Layout
{
    /// <summary>HTML-escapes text for element content and quoted attribute values.</summary>
    public static string H(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>A game-server URL that carries the access token (when there is one) and extra query parameters.</summary>
    public static string Link(string path, string? token, params (string Name, string Value)[] query)
    {
        var sb = new StringBuilder(path);
        var sep = path.Contains('?') ? '&' : '?';
        foreach (var (name, value) in query)
        {
            sb.Append(sep).Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
            sep = '&';
        }
        if (!string.IsNullOrEmpty(token)) sb.Append(sep).Append("access_token=").Append(Uri.EscapeDataString(token));
        return sb.ToString();
    }

    private const string ErrorGuard = """
        <script>(function(w,d){var r=d.documentElement;function note(m){var o=r.getAttribute('data-script-error');r.setAttribute('data-script-error',o?o+' | '+m:m);}
        w.addEventListener('error',function(e){var t=e.target;if(t&&t!==w&&(t.src||t.href)){note('failed to load '+(t.src||t.href));}else{note(e.message||'script error');}},true);
        w.addEventListener('unhandledrejection',function(e){note('unhandled rejection: '+(e.reason&&e.reason.message||e.reason));});}(window,document));</script>
        """;

    public sealed record PageOptions
    {
        public string PageId { get; init; } = "page";
        public string? Bgm { get; init; }
        public string BodyClass { get; init; } = "";
        public string? Token { get; init; }
        /// <summary>Extra data-* attributes for the body (already escaped values are escaped again: pass raw text).</summary>
        public IReadOnlyDictionary<string, string>? Data { get; init; }
    }

    public static string Page(string title, string body, PageOptions options)
    {
        var sb = new StringBuilder(8192);
        sb.Append("<!DOCTYPE html>\n<html lang=\"ja\" data-page=\"").Append(H(options.PageId)).Append("\">\n<head>\n")
          .Append("<meta charset=\"utf-8\">\n")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1, viewport-fit=cover\">\n")
          .Append("<meta name=\"referrer\" content=\"no-referrer\">\n")
          .Append("<title>").Append(H(title)).Append(" | Amarivo</title>\n")
          .Append(ErrorGuard).Append('\n')
          .Append("<link rel=\"stylesheet\" href=\"/lib/amarivo.css\">\n")
          .Append("<script src=\"/lib/jquery.min.js\"></script>\n")
          .Append("<script src=\"/lib/webbridge.js\"></script>\n")
          .Append("<script src=\"/lib/pages.js\"></script>\n")
          .Append("</head>\n<body class=\"").Append(H(options.BodyClass)).Append('"');
        if (options.Bgm is not null) sb.Append(" data-bgm=\"").Append(H(options.Bgm)).Append('"');
        if (options.Token is not null) sb.Append(" data-token=\"").Append(H(options.Token)).Append('"');
        if (options.Data is not null)
        {
            foreach (var (name, value) in options.Data) sb.Append(" data-").Append(name).Append("=\"").Append(H(value)).Append('"');
        }
        sb.Append(">\n<div class=\"sparkles\" aria-hidden=\"true\"></div>\n<main class=\"app\">\n").Append(body).Append("\n</main>\n</body>\n</html>\n");
        return sb.ToString();
    }

    /// <summary>A back button: the page's own handler works in a plain browser; in the app the injected back
    /// hook replaces it with the app's history.</summary>
    public static string BackButton(string label = "戻る") =>
        $"""<button type="button" class="vexa_back back-button" data-se="se_cancel">{Icons.Back}<span>{H(label)}</span></button>""";

    public static string Header(string title, string? subtitle = null) => $"""
        <header class="page-header">
          {BackButton()}
          <div class="page-title"><h1>{H(title)}</h1>{(subtitle is null ? "" : $"<p>{H(subtitle)}</p>")}</div>
        </header>
        """;

    /// <summary>Body of the 401 answer in HTML form.</summary>
    public static string AuthErrorHtml(string reason) => $"""
        <!DOCTYPE html>
        <html lang="ja"><head><meta charset="utf-8"><title>認証エラー</title></head>
        <body><h1>認証エラー</h1><p>アクセストークンを確認できませんでした（{H(reason)}）。</p></body></html>
        """;

    public static string MaintenanceHtml() => """
        <!DOCTYPE html>
        <html lang="ja"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>メンテナンス中 | Amarivo</title><link rel="stylesheet" href="/lib/amarivo.css"></head>
        <body><main class="app notice-page"><section class="card notice-card">
        <h1>メンテナンス中</h1><p>ただいまメンテナンスを行っています。<br>終了までしばらくお待ちください。</p>
        </section></main></body></html>
        """;
}
