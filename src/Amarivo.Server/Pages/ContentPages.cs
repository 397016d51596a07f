/*
 * Serves the help and news pages of the content host from text held in static lists. Map sends the
 * root to the help page and wraps both page builders in Checked, which runs a builder when the
 * identifier query value equals the app's client id and answers with an error page otherwise. The
 * builders escape each list entry with H, join the entries into one block of markup and hand it to
 * Page for the surrounding layout.
 */
using Amarivo.Server.Api;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using static Amarivo.Server.Pages.Layout;

namespace Amarivo.Server.Pages;

/// <summary>The content host: help and news. Every page needs the app's client id as identifier, which the
/// app adds to each navigation to this host.</summary>
internal static class ContentPages
{
    public static void Map(IEndpointRouteBuilder app)
    {
        // The query string is carried over because the help page checks the identifier again:
        // "/?identifier=x" becomes "/help/?identifier=x". Without it each visit to the root would
        // end in the 400 page.
        app.MapGet("/", (HttpContext ctx) => TypedResults.Redirect("/help/" + ctx.Request.QueryString.Value));
        app.MapGet("/help/", (HttpContext ctx) => Checked(ctx, Help));
        app.MapGet("/news/", (HttpContext ctx, SharedServerState state) => Checked(ctx, () => News(state)));
    }

    private static ContentHttpResult Checked(HttpContext ctx, Func<ContentHttpResult> page)
    {
        var identifier = ctx.Request.Query["identifier"];
        // The identifier has to occur exactly once. A query with two non-empty identifiers has a
        // Count of 2 and gets the 403 page, even when one of them is right.
        if (identifier.Count == 1 && identifier[0] == SharedServerState.ClientId) return page();
        // An absent or empty identifier counts as missing and gives 400; a filled one that does
        // not match gives 403. The data-identifier-error attribute carries the same distinction.
        var missing = identifier.Count == 0 || string.IsNullOrEmpty(identifier[0]);
        var body = $"""
            {Header("表示できません")}
            <section class="card notice-card" data-identifier-error="{(missing ? "missing" : "unknown")}">
              <h2>{(missing ? "アプリから開いてください" : "このアプリでは表示できません")}</h2>
              <p>このページはアプリの識別子（identifier）が必要です。</p>
            </section>
            """;
        return ServerResults.Html(Page("表示できません", body, new PageOptions { PageId = "content-error", BodyClass = "theme-soft" }), missing ? 400 : 403);
    }

    private static readonly (string Q, string A)[] Faq =
    [
        ("スタミナはどうやって回復しますか？", "3分ごとに1ずつ、最大100まで自然に回復します。満タンになったときにお知らせを受け取ることもできます（設定画面で切り替えられます）。"),
        ("機種変更のときはどうすればいいですか？", "「その他」→「引き継ぎ情報の確認」で引き継ぎIDとパスワードを控え、新しい端末の「引き継ぎを行う」で入力してください。引き継ぎ後、古い端末のデータは使えなくなります。"),
        ("大判を購入したのに反映されません。", "通信状況のよい場所でアプリを再起動してください。購入は自動で再送され、二重に請求されることはありません。解決しない場合はお問い合わせください。"),
        ("BGMやボイスの音量を変えたい。", "設定画面のスライダーとスイッチで、BGM・効果音・ボイスを個別に調整できます。"),
    ];

    private static ContentHttpResult Help()
    {
        // Icons.Help goes in as markup, while the question and answer pass through H. Each answer
        // starts with the hidden attribute, so only the questions show at first.
        var items = string.Join("\n", Faq.Select(f => $"""
            <div class="faq-item">
              <button type="button" class="faq-q" data-se="se_tap">{Icons.Help}<span>{H(f.Q)}</span></button>
              <div class="faq-a" hidden><p>{H(f.A)}</p></div>
            </div>
            """));
        var body = $"""
            {Header("ヘルプ", "よくある質問")}
            <section class="card faq">{items}</section>
            <section class="card">
              <p class="hint">解決しない場合は <a href="mailto:{GamePages.SupportMail}">{GamePages.SupportMail}</a> までご連絡ください。</p>
            </section>
            """;
        return ServerResults.Html(Page("ヘルプ", body, new PageOptions { PageId = "help", BodyClass = "theme-soft" }));
    }

    private static readonly (string Date, string Tag, string Title, string Text)[] Items =
    [
        ("4/1", "イベント", "星祭りイベント開催！", "期間限定イベント「星降る夜の告白」を開催中です。限定ボイスや衣装を手に入れよう。"),
        ("3/28", "キャンペーン", "サンリードとのコラボが決定", "コラボキャンペーンに参加すると、玲の限定ボイスがもらえます。"),
        ("3/20", "お知らせ", "メンテナンス終了のお知らせ", "3/20 のメンテナンスは予定どおり終了しました。ご協力ありがとうございました。"),
    ];

    private static ContentHttpResult News(SharedServerState state)
    {
        var items = string.Join("\n", Items.Select(n => $"""
            <article class="news-item">
              <div class="news-meta"><span class="news-tag">{H(n.Tag)}</span><time>{H(n.Date)}</time></div>
              <h3>{H(n.Title)}</h3>
              <p>{H(n.Text)}</p>
            </article>
            """));
        var body = $"""
            {Header("お知らせ")}
            <section class="card news">{items}</section>
            """;
        return ServerResults.Html(Page("お知らせ", body, new PageOptions { PageId = "news", BodyClass = "theme-soft" }));
    }
}
