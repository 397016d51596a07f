/*
 * Builds the game's HTML pages and registers their routes. Map places the pages that need a player
 * in a group guarded by RequirePlayer, and their handlers read the user and token through
 * SignedInPlayer.Of; the title, other and bridge pages lie outside it and call SignIn.Check
 * themselves. A handler composes its body from interpolated markup, escapes text with H, passes
 * the token on in links made by Link, and wraps the result with Page. TutorialFinish stores the
 * tutorialDone setting, which Top later reads to choose where its start button leads.
 */
using System.Globalization;
using System.Text.Json;
using Amarivo.Server.Api;
using Amarivo.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using static Amarivo.Server.Pages.Layout;

namespace Amarivo.Server.Pages;

/// <summary>The game's pages on the game server. Pages that need the player carry the access token in their
/// links; a page opened with a missing, unknown or expired token reports it to the app with an
/// "Application" message, and the app renews the token and reloads the page.</summary>
internal static partial class GamePages
{
    /// <summary>Native screens of the app; links to them are vexa_transition links.</summary>
    public const string NativeSetting = "/native/setting";
    public const string NativeCoin = "/native/coin";
    public const string NativeTransferShow = "/native/transfer-show";
    public const string NativeTransferInput = "/native/transfer-input";
    public const string NativeMovie = "/native/movie";

    /// <summary>
    /// The help page on the content host shows this address too, so a change here reaches both
    /// hosts.
    /// </summary>
    public const string SupportMail = "support@amarivo.invalid";
    public const string StoreLink = "https://play.google.com/store/apps/details?id=" + Catalogue.PackageName;
    public const string ForeignLink = "https://www.example.com/amarivo/";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", Top);
        app.MapGet("/other/", Other);
        app.MapGet("/bridge/", BridgePage);
        app.MapGet("/dataTransfer/error", TransferError);
        // The catch-all takes any depth below /native, so a path from the Native constants that is
        // loaded as a page ends in NativeOnly, whichever screen it names.
        app.MapGet("/native/{**rest}", NativeOnly);
        app.MapGet("/download/", Download);

        // The empty prefix leaves the paths as written; the group exists to attach RequirePlayer,
        // with TokenReport building the answer when the token is refused. The handlers that call
        // SignedInPlayer.Of are all mapped on this group, and a new one that calls it belongs here
        // too.
        var player = app.MapGroup("").RequirePlayer(write: false, TokenReport);
        player.MapGet("/mypage/", MyPage);
        player.MapGet("/story/", Story);
        player.MapGet("/event/", EventPage);
        player.MapGet("/stamina/", StaminaPage);
        player.MapGet("/collabo/", Collabo);
        player.MapGet("/collabo/complete/", CollaboComplete);
        player.MapGet("/api/collaboration/entry", CollaboEntry);
        player.MapGet("/rizovCollabo/", Rizov);
        player.MapGet("/tutorial/finish/", TutorialFinish);
        player.MapGet("/loginBonus/", LoginBonus);
        player.MapGet("/friend/", Friends);
    }

    /// <summary>Shown instead of a page whose token was not accepted; the page script sends the reason as
    /// func of an "Application" message.</summary>
    private static ContentHttpResult TokenReport(string reason)
    {
        // Only the exact reason "expired_token" selects the expiry heading; other reasons share
        // the general one. The reason itself still goes out unchanged as auth-error, so the two
        // headings do not limit what the app is told.
        var expired = reason == "expired_token";
        var body = $"""
            <section class="notice-page">
              <div class="card notice-card">
                <div class="spinner" aria-hidden="true">{Art.Heart("heart spin")}</div>
                <h1>{(expired ? "ログインの有効期限が切れました" : "ログインを確認しています")}</h1>
                <p>ログイン情報を更新して、もう一度ページを開きます。<br>しばらくお待ちください。</p>
                <a class="btn secondary" href="/">タイトルへ戻る</a>
              </div>
            </section>
            """;
        return ServerResults.Html(Page("ログイン確認", body, new PageOptions
        {
            PageId = "token-report",
            BodyClass = "theme-soft",
            Data = new Dictionary<string, string> { ["auth-error"] = reason },
        }));
    }

    private static ContentHttpResult Top(HttpContext ctx, SharedServerState state)
    {
        var maintenance = state.Controls.Maintenance;
        SignedInPlayer? who = null;
        // Maintenance is tested first, so a stale token then still leads to the maintenance box
        // and not to a token report. Otherwise the presence of the parameter decides: a title
        // opened without access_token is an ordinary signed-out visit, while one that has the key,
        // even with an empty value, must pass the check.
        if (!maintenance && ctx.Request.Query.ContainsKey("access_token"))
        {
            var check = SignIn.Check(ctx, state, write: false);
            if (check.Player is null) return TokenReport(check.Reason);
            who = check.Player;
        }
        // A signed-out visitor is sent to /mypage/ without a token, where the player group answers
        // with the token report and so starts the sign-in. A known player goes to the tutorial
        // page until TutorialFinish has stored tutorialDone, and to the login bonus from then on.
        // The presence of the key counts, not its value.
        var start = who is null
            ? "/mypage/"
            : state.Store.GetSettings(who.User.Id).ContainsKey("tutorialDone") ? Link("/loginBonus/", who.Token) : Link("/tutorial/finish/", who.Token);
        // The maintenance variant has no element with the start-button class. The script in
        // TapAnywhereToStart looks for that class and returns when it finds none, so taps beside
        // the retry link do nothing during maintenance.
        var action = maintenance
            ? """
              <div class="maintenance-box card" data-maintenance="1">
                <h2>メンテナンス中</h2>
                <p>ただいまメンテナンスを行っています。<br>ご迷惑をおかけしますが、終了まで今しばらくお待ちください。</p>
                <a class="btn retry-button" href="/" data-se="se_decide">もう一度試す</a>
              </div>
              """
            : $"""<a class="btn start-button" href="{H(start)}" data-se="se_decide">タップしてはじめる</a>""";
        // The version comes from the X-APP-VERSION header. A missing header turns into an empty
        // string, which fails the length pattern, so the fallback text is shown. The link to
        // /other/ is built with a null token for signed-out visitors, which is allowed because
        // Other does not insist on a player.
        var body = $"""
            <section class="title-screen">
              <div class="petals" aria-hidden="true"><i></i><i></i><i></i><i></i><i></i><i></i><i></i><i></i></div>
              <div class="logo">
                <span class="logo-kicker">恋と星のものがたり</span>
                <span class="logo-main">Amarivo</span>
                <span class="logo-sub">〜星降る庭の約束〜</span>
              </div>
              <div class="hero">{Art.Rei("rei hero-rei")}</div>
              <div class="title-actions">
                {action}
                <nav class="title-links">
                  <a href="{H(state.ContentUrl)}/news/">{Icons.Bell}お知らせ</a>
                  <a href="{H(state.ContentUrl)}/help/">{Icons.Help}ヘルプ</a>
                  <a href="{H(Link("/other/", who?.Token))}">{Icons.Dots}その他</a>
                </nav>
                <p class="copyright">ver {H(ctx.Request.Headers["X-APP-VERSION"].ToString() is { Length: > 0 } v ? v : "2.0.7")} ・ © Amarivo Project</p>
              </div>
            </section>
            {TapAnywhereToStart}
            """;
        return ServerResults.Html(Page("タイトル", body, new PageOptions { PageId = "top", Bgm = "bgm_title", BodyClass = "theme-title", Token = who?.Token }));
    }

    // A tap anywhere on the title that is not on a link starts the game, as players of such games expect; so do
    // Enter and Space while no link has the focus (Tab reaches the start button like any other).
    private const string TapAnywhereToStart = """
        <style>.title-screen:has(.start-button){cursor:pointer}</style>
        <script>
        document.querySelector('.title-screen').addEventListener('click', function (e) {
          var start = document.querySelector('.start-button');
          if (!start || (e.target.closest && e.target.closest('a, button, nav'))) return;
          start.click();
        });
        document.addEventListener('keydown', function (e) {
          var start = document.querySelector('.start-button'), on = document.activeElement;
          if (!start || (e.key !== 'Enter' && e.key !== ' ') || (on && on !== document.body && on.closest('a, button, input, textarea, select'))) return;
          e.preventDefault();
          start.click();
        });
        </script>
        """;

    private static string StatusBar(SharedServerState state, UserRecord user)
    {
        // The stamina is worked out for the current moment from the user's record, so the bar
        // includes points regained since the player's last action. The Story and Stamina pages use
        // the same call and therefore agree with it.
        var stamina = GameStore.CurrentStamina(user, state.Now);
        // The invariant culture fixes the grouping of the coins, so 12500 is shown as 12,500
        // whatever the server's locale. The icons and the heart are inserted as markup; the
        // nickname and the ID are escaped.
        return $"""
            <header class="topbar">
              <div class="avatar">{Art.Heart("heart")}</div>
              <div class="who"><strong>{H(user.Nickname)}</strong><span>ID {H(user.SgUserId)}</span></div>
              <div class="pills">
                <span class="pill coin" title="大判">{Icons.Coin}<b data-coin>{user.Coin.ToString("N0", CultureInfo.InvariantCulture)}</b></span>
                <span class="pill stamina" title="スタミナ">{Icons.Bolt}<b data-stamina>{stamina}</b><small>/{GameStore.MaxStamina}</small></span>
              </div>
            </header>
            """;
    }

    /// <summary>
    /// The icon is inserted as it is, so callers must pass markup and not text; the address and
    /// label are escaped here and must not be escaped beforehand. Setting native adds the
    /// vexa_transition class that marks a link to a screen of the app.
    /// </summary>
    private static string MenuItem(string href, string icon, string label, bool native = false, string hue = "") =>
        $"""<a class="menu-item{(native ? " vexa_transition" : "")} {hue}" href="{H(href)}" data-se="se_tap"><span class="menu-icon">{icon}</span><span class="menu-label">{H(label)}</span></a>""";

    private static ContentHttpResult MyPage(HttpContext ctx, SharedServerState state)
    {
        var (user, token) = SignedInPlayer.Of(ctx);
        // The hour is taken at a fixed offset of nine hours from UTC, so the greeting follows
        // Japanese time and not the server's zone. For example, 21:00 UTC is 6:00 there and gives
        // the morning line. The last case covers 18:00 to 4:59, which runs across midnight.
        var greeting = (DateTimeOffset.FromUnixTimeMilliseconds(state.Now).ToOffset(TimeSpan.FromHours(9)).Hour) switch
        {
            >= 5 and < 11 => "おはよう。今日も一日、きみのそばにいるよ。",
            >= 11 and < 18 => "おかえり。会いに来てくれて、嬉しいな。",
            _ => "こんばんは。星がきれいな夜だね。少し話そうか。",
        };
        // Links to server pages go through Link so that the token travels with them; the native
        // entries are bare paths and carry none. The banner and the menu both lead to the event
        // page but with different parameters, from=banner and tracking_code, which lets the two
        // ways in be told apart.
        var body = $"""
            {StatusBar(state, user)}
            <section class="room">
              <div class="room-window">{Art.Rei("rei room-rei")}</div>
              <div class="speech">
                <span class="speech-name">玲</span>
                <p>{H(greeting)}</p>
                <button type="button" class="voice-button" data-voice="voice_greeting">{Icons.Music}ボイス</button>
              </div>
              <div class="affection"><span>{Art.Heart("heart")}好感度</span><b>Lv.3</b><span class="bar"><i style="width:62%"></i></span></div>
            </section>
            <a class="banner" href="{H(Link("/event/", token, ("from", "banner")))}" data-se="se_tap"><img src="/banner/campaign.gif" alt="春の恋キャンペーン開催中" width="600" height="200"></a>
            <nav class="menu-grid">
              {MenuItem(Link("/story/", token), Icons.Book, "ストーリー", hue: "hue-pink")}
              {MenuItem(Link("/event/", token, ("tracking_code", state.EventTrackingCode)), Icons.Star, "イベント", hue: "hue-gold")}
              {MenuItem(Link("/stamina/", token), Icons.Bolt, "スタミナ", hue: "hue-mint")}
              {MenuItem(NativeCoin, Icons.Coin, "ショップ", native: true, hue: "hue-gold")}
              {MenuItem(Link("/loginBonus/", token), Icons.Calendar, "ログボ", hue: "hue-pink")}
              {MenuItem(NativeMovie, Icons.Film, "ムービー", native: true, hue: "hue-violet")}
              {MenuItem(NativeSetting, Icons.Gear, "設定", native: true, hue: "hue-violet")}
              {MenuItem(NativeTransferShow, Icons.Swap, "引き継ぎ", native: true, hue: "hue-mint")}
              {MenuItem(Link("/other/", token), Icons.Dots, "その他")}
            </nav>
            """;
        return ServerResults.Html(Page("マイページ", body, new PageOptions { PageId = "mypage", Bgm = "bgm_mypage", BodyClass = "theme-mypage", Token = token }));
    }

    /// <summary>
    /// In the chapters below, an empty Name marks narration and a null Voice a line without a
    /// recording. Mood takes the values smile and soft, which are the data-mood values of the two
    /// portraits Story renders, so a new mood needs a portrait there as well.
    /// </summary>
    private sealed record StoryLine(string Name, string Text, string? Voice = null, string Mood = "smile");

    /// <summary>
    /// A chapter's position is its identifier. Story writes the zero-based index into data-chapter,
    /// and the event page links with chapter=2, which is the third entry. Inserting or reordering
    /// chapters therefore changes where existing links lead; adding one at the end does not.
    /// </summary>
    private static readonly IReadOnlyList<(string Title, StoryLine[] Lines)> Chapters =
    [
        ("第1話 星降る庭で",
        [
            new("", "夜の庭園。空から、光の粒がゆっくりと降りてくる。"),
            new("玲", "……来てくれたんだ。ここ、ぼくの秘密の場所なんだ。", "voice_story_001"),
            new("玲", "星が降る夜に願いごとをすると、ひとつだけ叶うんだって。", null, "soft"),
            new("", "彼はそっと、わたしの手を取った。"),
            new("玲", "きみの願いは、なに？　……ぼくのは、もう決まってる。", "voice_story_002"),
        ]),
        ("第2話 約束のリボン",
        [
            new("", "翌朝。机の上に、淡い桃色のリボンが置かれていた。"),
            new("玲", "それ、似合うと思って。……受け取ってくれる？", "voice_story_003"),
            new("玲", "今度の星祭り、いっしょに行こう。約束だよ。", null, "soft"),
        ]),
        ("第3話 星祭りの夜",
        [
            new("", "色とりどりの灯りが揺れる、星祭りの夜。"),
            new("玲", "はぐれないように、手をつないでいてもいい？", "voice_story_001"),
            new("玲", "……ずっと、言いたかったことがあるんだ。", "voice_story_002", "soft"),
        ]),
    ];

    private static ContentHttpResult Story(HttpContext ctx, SharedServerState state)
    {
        var (user, token) = SignedInPlayer.Of(ctx);
        // The button shows i + 1 but carries i, so the chapter labelled 1 has data-chapter 0. The
        // cost of 10 is plain text here, in the hint below and on the stamina page's button, so a
        // new cost has to be changed in each of them.
        var chapters = string.Join("\n", Chapters.Select((c, i) =>
            $"""<button type="button" class="chapter-button" data-chapter="{i}" data-se="se_decide"><span class="chapter-no">{i + 1}</span><span>{H(c.Title)}</span><small>{Icons.Bolt}10</small></button>"""));
        var lines = JsonSerializer.Serialize(Chapters.Select(c => new { title = c.Title, lines = c.Lines.Select(l => new { name = l.Name, text = l.Text, voice = l.Voice, mood = l.Mood }) }));
        // Both portraits are in the page from the start, with the soft one hidden, so a change of
        // mood needs only a change of visibility and no further request. The dialog and the
        // message also start hidden, which leaves the chapter list as the first thing shown.
        var body = $"""
            <section class="story">
              {Art.StarGarden}
              <div class="story-top">
                {BackButton()}
                <span class="chapter-label" data-chapter-title>ストーリー</span>
                <button type="button" class="movie-button" data-application="func=movie_play" data-se="se_tap">{Icons.Film}<span>ムービー</span></button>
              </div>
              <div class="story-stage">
                <div class="story-rei" data-mood="smile">{Art.Rei("rei story-rei", "smile")}</div>
                <div class="story-rei soft" data-mood="soft" hidden>{Art.Rei("rei story-rei", "soft")}</div>
              </div>
              <div class="chapter-select card">
                <h2>エピソードを選ぶ</h2>
                <p class="hint">1話につきスタミナを10使います。（いまのスタミナ <b data-stamina>{GameStore.CurrentStamina(user, state.Now)}</b>）</p>
                {chapters}
                <p class="story-message" hidden></p>
              </div>
              <button type="button" class="dialog" aria-label="次へ" hidden>
                <span class="nameplate"></span>
                <span class="line"></span>
                <span class="next" aria-hidden="true">▼</span>
              </button>
            </section>
            <script type="application/json" id="story-data">{lines}</script>
            """;
        // start-chapter repeats the chapter query value without checking it; it is an empty string
        // when the page is opened from the menu and "2" when it is opened from the event page.
        // stamina-url is built here so that the address already contains the token.
        return ServerResults.Html(Page("ストーリー", body, new PageOptions
        {
            PageId = "story",
            Bgm = "bgm_story",
            BodyClass = "theme-story",
            Token = token,
            Data = new Dictionary<string, string> { ["stamina-url"] = Link("/stamina/", token), ["start-chapter"] = ctx.Request.Query["chapter"].ToString() },
        }));
    }

    private static ContentHttpResult EventPage(HttpContext ctx, SharedServerState state)
    {
        var token = SignedInPlayer.Of(ctx).Token;
        // The story link combines a chapter number, which Story passes on as start-chapter, with
        // the tracking code from the server state. The shop link is a native path and has no
        // token. The link to /collabo/ is also marked vexa_transition, although it leads to a page
        // of this server and carries the token.
        var body = $"""
            {Header("星祭りイベント", "開催期間 4/1 12:00 〜 4/30 23:59")}
            <section class="event-hero">
              <div class="event-stars" aria-hidden="true"><i></i><i></i><i></i><i></i><i></i></div>
              <p class="event-kicker">期間限定イベント</p>
              <h2>星降る夜の告白</h2>
              <p class="event-countdown">のこり <b>12</b>日</p>
            </section>
            <section class="card">
              <h3 class="section-title">{Icons.Star}イベント内容</h3>
              <p>星祭りの夜、玲から届いた一通の手紙。イベントストーリーを読んで「星のかけら」を集めると、限定エピソードが解放されます。</p>
              <ul class="reward-list">
                <li><span class="reward-badge">★30</span>限定ボイス「星の約束」</li>
                <li><span class="reward-badge">★60</span>限定衣装「夜空のタキシード」</li>
                <li><span class="reward-badge">★100</span>特別エピソード「ふたりの流れ星」</li>
              </ul>
            </section>
            <div class="button-stack">
              <a class="btn" href="{H(Link("/story/", token, ("chapter", "2"), ("tracking_code", state.StoryTrackingCode)))}" data-se="se_decide">イベントストーリーを読む</a>
              <a class="btn secondary vexa_transition" href="{H(Link("/collabo/", token))}" data-se="se_tap">コラボキャンペーン</a>
              <a class="btn secondary" href="{H(Link("/rizovCollabo/", token))}" data-se="se_tap">リゾフ コラボ</a>
              <a class="btn ghost vexa_transition" href="{NativeCoin}" data-se="se_tap">{Icons.Coin}大判ショップ</a>
            </div>
            """;
        return ServerResults.Html(Page("イベント", body, new PageOptions { PageId = "event", Bgm = "bgm_event", BodyClass = "theme-event", Token = token }));
    }

    private static ContentHttpResult StaminaPage(HttpContext ctx, SharedServerState state)
    {
        var (user, token) = SignedInPlayer.Of(ctx);
        var stamina = GameStore.CurrentStamina(user, state.Now);
        // The setting is read with the indexer, so this relies on the store supplying staminaPush
        // for each user, unlike tutorialDone, which Top tests with ContainsKey. The comparison is
        // exact: only "On" ticks the switch.
        var push = state.Store.GetSettings(user.Id)["staminaPush"] == "On";
        // The cast to double avoids integer division, which would give 0 for anything below the
        // maximum; 50 of 100 becomes 0.5. The invariant culture keeps the decimal point a dot, as
        // CSS requires. With pathLength set to 100, dash lengths on the ring count in hundredths
        // of its circumference, independent of the radius.
        var body = $"""
            {Header("スタミナ", "3分ごとに1回復します")}
            <section class="card stamina-card">
              <div class="gauge" style="--value:{(stamina / (double)GameStore.MaxStamina).ToString("0.###", CultureInfo.InvariantCulture)}">
                <svg viewBox="0 0 120 120" aria-hidden="true"><circle class="gauge-track" cx="60" cy="60" r="52"/><circle class="gauge-fill" cx="60" cy="60" r="52" pathLength="100"/></svg>
                <div class="gauge-text"><b data-stamina>{stamina}</b><span>/ {GameStore.MaxStamina}</span></div>
              </div>
              <p class="gauge-note" data-full-note>{FullNote(stamina)}</p>
              <button type="button" class="btn" id="spend-stamina" data-se="se_decide">{Icons.Bolt}スタミナを10使う</button>
              <p class="story-message" hidden></p>
            </section>
            <section class="card">
              <label class="switch-row">
                <span>{Icons.Bell}スタミナ回復のお知らせ</span>
                <input type="checkbox" id="stamina-push"{(push ? " checked" : "")}>
                <i class="switch" aria-hidden="true"></i>
              </label>
              <p class="hint">スタミナが満タンになったら、端末の通知でお知らせします。</p>
            </section>
            """;
        return ServerResults.Html(Page("スタミナ", body, new PageOptions { PageId = "stamina", Bgm = "bgm_mypage", BodyClass = "theme-mypage", Token = token }));
    }

    /// <summary>
    /// Each missing point counts as three minutes, so 90 of 100 gives 30 minutes. Time already
    /// spent on the current point is not subtracted, which is why the text says "about". Values at
    /// or above the maximum take the first branch, so the result cannot be negative. The factor 3
    /// must stay in step with the recovery rate given in the page's header and in the help text.
    /// </summary>
    internal static string FullNote(int stamina) =>
        stamina >= GameStore.MaxStamina ? "スタミナは満タンです" : $"満タンまで あと約{(GameStore.MaxStamina - stamina) * 3}分";

    /// <summary>
    /// An absent parameter comes back as an empty string and not as null, so callers can compare it
    /// or take its length directly. A repeated one is joined with commas: two values of true give
    /// "true,true", which no longer equals "true".
    /// </summary>
    private static string Param(HttpContext ctx, string name) => ctx.Request.Query[name].ToString();

    private static ContentHttpResult Collabo(HttpContext ctx)
    {
        var token = SignedInPlayer.Of(ctx).Token;
        // The value has three outcomes: "true", "false", and anything else, including an absent
        // parameter, which is shown as not confirmed. The link on the event page does not include
        // this parameter, so following it unchanged gives the third case. The data-tracking
        // attribute keeps the value as received, after escaping.
        var tracking = Param(ctx, "isAdvertisingTrackingEnabled");
        var body = $"""
            {Header("コラボキャンペーン", "Amarivo × サンリード")}
            <section class="collab-hero">
              <span class="collab-logo amarivo">Amarivo</span><span class="collab-x">×</span><span class="collab-logo partner">サンリード</span>
              <p>ふたつの物語が出会う、春の特別キャンペーン</p>
            </section>
            <section class="card">
              <h3 class="section-title">{Icons.Gift}参加特典</h3>
              <p>「サンリード」をプレイ中の方は、玲の限定ボイスと大判300枚分のアイテムがもらえます。</p>
              <dl class="facts"><dt>広告トラッキング</dt><dd data-tracking="{H(tracking)}">{(tracking == "true" ? "許可されています" : tracking == "false" ? "許可されていません" : "未確認")}</dd></dl>
            </section>
            <div class="button-stack">
              <a class="btn" href="{H(Link("/api/collaboration/entry", token, ("conversionTitle", "sunreed")))}" data-se="se_decide">キャンペーンに参加する</a>
            </div>
            """;
        return ServerResults.Html(Page("コラボキャンペーン", body, new PageOptions { PageId = "collabo", Bgm = "bgm_event", BodyClass = "theme-event", Token = token }));
    }

    private static ContentHttpResult CollaboEntry(HttpContext ctx)
    {
        var token = SignedInPlayer.Of(ctx).Token;
        // Only the exact value "true" counts as installed, so a visit without the parameter is
        // treated as not installed and also offers the store link. For adid only its presence
        // matters: the page shows whether an identifier arrived and does not print it.
        var installed = Param(ctx, "isConversionTitleInstalled") == "true";
        var hasAdid = Param(ctx, "adid").Length > 0;
        var body = $"""
            {Header("キャンペーン参加", "Amarivo × サンリード")}
            <section class="card">
              <h3 class="section-title">{Icons.Heart}参加状況</h3>
              <dl class="facts">
                <dt>端末の確認</dt><dd data-adid="{(hasAdid ? "1" : "0")}">{(hasAdid ? "確認できました" : "確認中")}</dd>
                <dt>サンリード</dt><dd data-installed="{(installed ? "1" : "0")}">{(installed ? "インストール済み" : "未インストール")}</dd>
              </dl>
              <p>{(installed ? "サンリードをプレイ中のあなたに、特別な報酬をお届けします！" : "サンリードをインストールすると、さらに特典がもらえます。")}</p>
            </section>
            <div class="button-stack">
              <a class="btn" href="{H(Link("/collabo/complete/", token, ("conversionLocations", "sunreed_entry")))}" data-se="se_decide">報酬を受け取る</a>
              {(installed ? "" : "<a class=\"btn ghost\" href=\"https://play.google.com/store/apps/details?id=orvane.sunreed\">" + Icons.Bag + "サンリードをストアで見る</a>")}
            </div>
            """;
        return ServerResults.Html(Page("キャンペーン参加", body, new PageOptions { PageId = "collabo-entry", Bgm = "bgm_event", BodyClass = "theme-event", Token = token }));
    }

    private static ContentHttpResult CollaboComplete(HttpContext ctx)
    {
        var token = SignedInPlayer.Of(ctx).Token;
        // The receipt text is the conversionLocations value from the link, which is
        // "sunreed_entry" when the player comes from CollaboEntry and blank when the address is
        // opened without it. Since it comes from the query, it is escaped in both places where it
        // appears.
        var body = $"""
            {Header("参加完了")}
            <section class="card notice-card">
              {Art.Heart("heart big-heart")}
              <h2>キャンペーンに参加しました！</h2>
              <p>報酬はプレゼントボックスに届きます。<br>これからも玲と素敵な時間を。</p>
              <p class="hint">受付番号 <span data-conversion="{H(Param(ctx, "conversionLocations"))}">{H(Param(ctx, "conversionLocations"))}</span></p>
              <a class="btn" href="{H(Link("/mypage/", token))}" data-se="se_decide">マイページへ</a>
            </section>
            """;
        return ServerResults.Html(Page("参加完了", body, new PageOptions { PageId = "collabo-complete", Bgm = "bgm_event", BodyClass = "theme-event", Token = token }));
    }

    private static ContentHttpResult Rizov(HttpContext ctx)
    {
        var token = SignedInPlayer.Of(ctx).Token;
        // The flag needs only to be present, whatever its value, but rizovCollaboId must not be
        // empty. The button below links back to this same page with both parameters, so pressing
        // it produces the completed view. That view depends on the address alone: opening the page
        // without the parameters shows the button again.
        var entered = ctx.Request.Query.ContainsKey("rizov_entry_flag") && Param(ctx, "rizovCollaboId").Length > 0;
        var action = entered
            ? """<div class="card notice-card"><h2>エントリー完了</h2><p>キャンペーンコードを受け付けました。報酬の配布をお楽しみに！</p></div>"""
            : $"""<a class="btn" href="{H(Link("/rizovCollabo/", token, ("rizov_entry_flag", "1"), ("rizovCollaboId", "rizov001")))}" data-se="se_decide">エントリーする</a>""";
        var body = $"""
            {Header("リゾフ コラボ", "クロスプロモーション")}
            <section class="collab-hero rizov">
              <span class="collab-logo partner">Rizov</span><span class="collab-x">×</span><span class="collab-logo amarivo">Amarivo</span>
              <p>姉妹作をはじめると、両方のゲームで特典がもらえます</p>
            </section>
            <section class="card">
              <h3 class="section-title">{Icons.Gift}特典</h3>
              <ul class="reward-list"><li><span class="reward-badge">1</span>エントリーで「星のかけら」×10</li><li><span class="reward-badge">2</span>姉妹作で条件達成で限定ボイス</li></ul>
            </section>
            <div class="button-stack" data-entered="{(entered ? "1" : "0")}">{action}</div>
            """;
        return ServerResults.Html(Page("リゾフ コラボ", body, new PageOptions { PageId = "rizov", Bgm = "bgm_event", BodyClass = "theme-event", Token = token }));
    }

    private static ContentHttpResult TutorialFinish(HttpContext ctx, SharedServerState state)
    {
        var (user, token) = SignedInPlayer.Of(ctx);
        // The setting is stored before the page is built, so the tutorial counts as finished once
        // this address is opened, whether or not the player follows the link. From then on Top
        // leads to the login bonus. A reload stores the same value again and changes nothing.
        state.Store.SetSetting(user.Id, "tutorialDone", "1");
        var body = $"""
            <section class="welcome">
              <div class="petals" aria-hidden="true"><i></i><i></i><i></i><i></i><i></i><i></i></div>
              <p class="logo-kicker">チュートリアル完了</p>
              <h1>ようこそ、星降る庭へ</h1>
              <div class="hero">{Art.Rei("rei hero-rei", "soft")}</div>
              <div class="card welcome-card">
                <p>はじめまして。ぼくは玲。<br>これから、きみの毎日に寄りそわせてね。</p>
                <p class="hint">ごほうび：スタミナ満タン ・ 限定ボイス</p>
                <a class="btn" href="{H(Link("/mypage/", token))}" data-se="se_decide">マイページへ</a>
              </div>
            </section>
            """;
        return ServerResults.Html(Page("ようこそ", body, new PageOptions { PageId = "tutorial-finish", Bgm = "bgm_title", BodyClass = "theme-title", Token = token }));
    }

    private static ContentHttpResult LoginBonus(HttpContext ctx, SharedServerState state)
    {
        var (user, token) = SignedInPlayer.Of(ctx);
        // Both times are in milliseconds and 86,400,000 of them make a day, so this counts full
        // days since the account was created, not calendar dates. Nine and a half days give 9, and
        // 9 % 7 is 2, the third reward. CreatedAt must not lie a day or more after Now, because a
        // negative remainder is not a valid index.
        var today = (int)((state.Now - user.CreatedAt) / 86_400_000 % 7);
        // The array must keep seven entries to match the modulo above: a shorter one could be
        // indexed past its end, and later entries of a longer one would never come up as today's
        // bonus.
        string[] rewards = ["スタミナ回復", "星のかけら×5", "大判50枚", "星のかけら×10", "スタミナ回復", "限定ボイス", "スペシャルガチャ券"];
        // With today at 2, the first two days get the class got, the third gets today, and these
        // three carry the stamp; the remaining four have neither. After the seventh day the index
        // returns to 0, so the grid starts afresh with one stamp.
        var days = string.Join("\n", rewards.Select((r, i) =>
            $"""<li class="bonus-day{(i < today ? " got" : i == today ? " today" : "")}"><span class="bonus-no">{i + 1}日目</span><span class="bonus-reward">{H(r)}</span>{(i <= today ? "<span class=\"stamp\">受取</span>" : "")}</li>"""));
        var body = $"""
            {Header("ログインボーナス", "毎日ログインで特典をゲット")}
            <section class="card">
              <p class="bonus-today">今日のボーナス <b>{H(rewards[today])}</b></p>
              <ol class="bonus-grid">{days}</ol>
            </section>
            <div class="button-stack"><a class="btn" href="{H(Link("/mypage/", token))}" data-se="se_decide">マイページへ</a></div>
            """;
        return ServerResults.Html(Page("ログインボーナス", body, new PageOptions { PageId = "login-bonus", Bgm = "bgm_mypage", BodyClass = "theme-mypage", Token = token }));
    }

    /// <summary>
    /// As in MenuItem, the icon is inserted as markup while the address, label and note are escaped
    /// here. An empty note leaves out the small element altogether. Links to native screens get
    /// their vexa_transition class through cssClass.
    /// </summary>
    private static string ListItem(string href, string icon, string label, string note = "", string cssClass = "") =>
        $"""<a class="list-item {cssClass}" href="{H(href)}" data-se="se_tap"><span class="list-icon">{icon}</span><span class="list-text">{H(label)}{(note.Length > 0 ? $"<small>{H(note)}</small>" : "")}</span><span class="chevron">›</span></a>""";

    private static ContentHttpResult Other(HttpContext ctx, SharedServerState state)
    {
        // This page is open to everyone, so a failed check gives a null token and not a token
        // report. The token is still looked up so that a signed-in player keeps it when going on
        // to the bridge page.
        var token = SignIn.Check(ctx, state, write: false).Player?.Token;
        // The subject contains a space and Japanese characters, which must be percent-encoded in a
        // mailto address. ListItem escapes the finished address for HTML afterwards; the two steps
        // serve different syntaxes and both are needed.
        var mail = "mailto:" + SupportMail + "?subject=" + Uri.EscapeDataString("Amarivo お問い合わせ");
        var body = $"""
            {Header("その他")}
            <nav class="list card">
              {ListItem(state.ContentUrl + "/news/", Icons.Bell, "お知らせ", "最新の情報")}
              {ListItem(state.ContentUrl + "/help/", Icons.Help, "ヘルプ", "よくある質問")}
              {ListItem(NativeSetting, Icons.Gear, "設定", "サウンド・通知", "vexa_transition")}
              {ListItem(NativeTransferShow, Icons.Swap, "引き継ぎ情報の確認", "機種変更の前に", "vexa_transition")}
              {ListItem(NativeTransferInput, Icons.Phone, "引き継ぎを行う", "IDとパスワードを入力", "vexa_transition")}
              {ListItem(Link("/bridge/", token), Icons.Music, "サウンド・機能テスト")}
            </nav>
            <nav class="list card">
              {ListItem(mail, Icons.Mail, "お問い合わせ", SupportMail)}
              {ListItem(StoreLink, Icons.Bag, "ストアでレビューする")}
              {ListItem(ForeignLink, Icons.Globe, "公式サイト", "ブラウザで開きます")}
              <a class="list-item vexa_open_app_setting" href="#" data-se="se_tap"><span class="list-icon">{Icons.Phone}</span><span class="list-text">端末のアプリ設定<small>権限の確認</small></span><span class="chevron">›</span></a>
            </nav>
            """;
        return ServerResults.Html(Page("その他", body, new PageOptions { PageId = "other", Bgm = "bgm_mypage", BodyClass = "theme-mypage", Token = token }));
    }

    private static ContentHttpResult BridgePage(HttpContext ctx, SharedServerState state)
    {
        // As in Other, the token is optional here, so the test page also opens for someone who is
        // not signed in.
        var token = SignIn.Check(ctx, state, write: false).Player?.Token;
        // Each identifier becomes a play button, while the row has a single stop button that names
        // only the destination, so stopping does not depend on which sound was started. The
        // destination and identifiers go into attributes without escaping, so callers must pass
        // plain literals, as the three rows below do.
        static string AudioRow(string dest, string label, string[] ids) => $"""
            <div class="bridge-group">
              <h3 class="section-title">{Icons.Music}{H(label)}</h3>
              <div class="chip-row">{string.Concat(ids.Select(id => $"""<button type="button" class="chip" data-bridge-dest="{dest}" data-audio="{id}" data-action="play">{H(id)}</button>"""))}</div>
              <button type="button" class="chip stop" data-bridge-dest="{dest}" data-action="stop">停止</button>
            </div>
            """;
        // The buttons describe their action in data attributes and have no links of their own. The
        // one for an expired token uses func=expired_token, the same reason that makes TokenReport
        // show its expiry heading, and the movie button carries the same value as the one on the
        // story page.
        var body = $"""
            {Header("サウンド・機能テスト", "アプリとの連携を確かめます")}
            <section class="card">
              {AudioRow("orvane.petalis.audioplayer.bgm", "BGM", ["bgm_title", "bgm_mypage", "bgm_story", "bgm_event"])}
              {AudioRow("orvane.petalis.audioplayer.se", "効果音", ["se_tap", "se_decide", "se_cancel", "se_coin"])}
              {AudioRow("orvane.petalis.audioplayer.voice", "ボイス", ["voice_greeting", "voice_story_001", "voice_story_002", "voice_story_003"])}
            </section>
            <section class="card">
              <h3 class="section-title">{Icons.Phone}端末の機能</h3>
              <div class="copy-row"><input type="text" id="copy-text" value="Amarivo 招待コード: STAR-2024" aria-label="コピーする文字"><button type="button" class="chip" id="copy-button">コピー</button></div>
              <div class="chip-row">
                <button type="button" class="chip" data-query="orvane.petalis.idfafinder">広告ID</button>
                <button type="button" class="chip" data-query="orvane.petalis.screensize">画面サイズ</button>
                <button type="button" class="chip" data-query="system.web.status">通信状態</button>
                <button type="button" class="chip" data-report-error="1">エラー報告</button>
              </div>
              <div class="chip-row">
                <button type="button" class="chip" data-application="func=expired_token">期限切れを通知</button>
                <button type="button" class="chip" data-application="func=movie_play">ムービー再生</button>
                <a class="chip vexa_transition" href="{NativeSetting}">設定画面</a>
              </div>
            </section>
            <section class="card">
              <h3 class="section-title">{Icons.Dots}応答</h3>
              <pre class="bridge-log" id="bridge-log" aria-live="polite">（まだ応答はありません）</pre>
            </section>
            """;
        return ServerResults.Html(Page("機能テスト", body, new PageOptions { PageId = "bridge", BodyClass = "theme-mypage", Token = token }));
    }

    private static ContentHttpResult TransferError(HttpContext ctx)
    {
        var reason = Param(ctx, "reason");
        // Only the exact reason "same_account" gets its own text. An absent or unknown reason
        // falls back to the message about a wrong ID or password, so a newly introduced reason
        // shows that message until it has a case here.
        var text = reason == "same_account"
            ? "このアカウントは、すでにこの端末で使われています。"
            : "引き継ぎIDまたはパスワードが正しくありません。入力内容をご確認ください。";
        // The hasError value is passed on, escaped, as an attribute and does not affect the text.
        // The retry link is the native input screen and so needs no token, which fits a route that
        // is mapped outside the player group.
        var body = $"""
            {Header("引き継ぎエラー")}
            <section class="card notice-card" data-has-error="{H(Param(ctx, "hasError"))}">
              <h2>引き継ぎできませんでした</h2>
              <p>{H(text)}</p>
              <a class="btn vexa_transition" href="{NativeTransferInput}">もう一度入力する</a>
            </section>
            """;
        return ServerResults.Html(Page("引き継ぎエラー", body, new PageOptions { PageId = "transfer-error", BodyClass = "theme-soft" }));
    }

    /// <summary>
    /// A native screen's path loaded as a page (a deep link to it, or a plain load): inside the app the page hands
    /// its path to the shell at once so the native screen opens; in a plain browser it explains that the screen
    /// belongs to the app.
    /// </summary>
    private static ContentHttpResult NativeOnly(HttpContext ctx)
    {
        // The path's Value can be null, so the fallback keeps both the text and native-path
        // filled. The path excludes the query string: /native/coin?x=1 gives /native/coin.
        var path = ctx.Request.Path.Value ?? "/native/";
        // Both texts are in the page, with the opening message hidden and the explanation visible.
        // If no script switches them, the visitor still sees the explanation. The path comes from
        // the request and is therefore escaped before it is shown.
        var body = $"""
            {Header("アプリ専用の画面")}
            <section class="card notice-card">
              <h2 data-native-opening hidden>アプリの画面を開いています…</h2>
              <div data-native-explain>
                <h2>この画面はアプリで表示されます</h2>
                <p>「{H(path)}」はアプリの画面です。アプリから開いてください。</p>
              </div>
            </section>
            """;
        return ServerResults.Html(Page("アプリ専用の画面", body, new PageOptions
        {
            PageId = "native-only",
            BodyClass = "theme-soft",
            Data = new Dictionary<string, string> { ["native-path"] = path },
        }));
    }
}
