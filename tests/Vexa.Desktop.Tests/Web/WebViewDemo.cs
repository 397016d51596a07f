using System.Diagnostics;
using System.Text;
using Vexa.Desktop.Web;
using Vexa.Web;

namespace Vexa.Desktop.Tests.Web;

/// <summary>
/// A web view showing a page inside the window: call <see cref="Build"/> with a scene whose web view platform
/// is registered, then wait for <see cref="IsShowingPage"/>.
/// </summary>
internal static class WebViewDemo
{
    /// <summary>A small page of our own, used when no address is given.</summary>
    public const string SamplePage = """
        <!doctype html><html lang="ja"><head><meta charset="utf-8"><style>
        html{min-height:100%;background:linear-gradient(#ffe4ef,#fff)}
        body{margin:0;font-family:"Noto Sans CJK JP",sans-serif;color:#4a2a3a}
        header{background:#d6477c;color:#fff;padding:16px 20px;font-size:22px;font-weight:bold}
        .card{margin:16px;padding:16px;border-radius:12px;background:#fff;box-shadow:0 2px 8px rgba(0,0,0,.15)}
        .btn{display:block;margin:12px 16px;padding:14px;border-radius:24px;background:#d6477c;color:#fff;text-align:center;font-size:18px;text-decoration:none}
        </style></head><body>
        <header>アマリボ — Web ビュー</header>
        <div class="card"><b>ようこそ！</b><p>このページは Chromium で描画され、ウィンドウの中に表示されています。</p>
        <p id="ua" style="font-size:11px;color:#8a6a7a"></p></div>
        <a class="btn" href="#" onclick="Vexa.call('{&quot;Type&quot;:&quot;Demo&quot;,&quot;Value&quot;:&quot;tap&quot;}');return false">タップしてください</a>
        <script>document.getElementById('ua').textContent = navigator.userAgent;</script>
        </body></html>
        """;

    /// <summary>
    /// Adds an object "Web view demo" with a visible web view to <paramref name="scene"/>, inset by
    /// <paramref name="margin"/> pixels, and loads <paramref name="url"/> (the sample page when null).
    /// </summary>
    public static WebViewObject Build(Scene scene, string? url = null, int margin = 24)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var go = new GameObject(scene, "Web view demo");
        var view = go.AddComponent<WebViewObject>();
        view.Init(new WebViewCallbacks
        {
            Loaded = u =>
            {
                Application.Log("Web view demo loaded " + ChromiumBrowser.Redact(u), string.Empty, LogType.Log);
                // Two animation frames after the load the page has been painted at least once.
                view.EvaluateJS("requestAnimationFrame(function () { requestAnimationFrame(function () { Vexa.call('" + PaintedMessage + "'); }); })");
            },
            LoadError = e => Application.Log("Web view demo failed: " + e, string.Empty, LogType.Warning),
            Message = m =>
            {
                if (m == PaintedMessage) go.Tag = Stopwatch.GetTimestamp();
                else Application.Log("Web view demo message: " + m, string.Empty, LogType.Log);
            },
        });
        view.SetMargins(margin, margin, margin, margin);
        view.SetVisibility(true);
        view.LoadURL(url ?? "data:text/html;charset=utf-8;base64," + Convert.ToBase64String(Encoding.UTF8.GetBytes(SamplePage)));
        return view;
    }

    private const string PaintedMessage = "vexa-demo-painted";

    /// <summary>
    /// True once the loaded page has been painted and its frame has had a moment to arrive (a screenshot then
    /// shows the page).
    /// </summary>
    public static bool IsShowingPage(WebViewObject view) =>
        view.IsShown && view.Backend?.Frame != null && view.GameObject.Tag is long paintedAt
        && Stopwatch.GetElapsedTime(paintedAt).TotalMilliseconds > 150;
}
