using System.Collections;
using System.Text;
using System.Text.Json;
using Orvane.Config;
using Orvane.Framework;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Interface.External;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Screens.Error;
using Orvane.Presentation.Sound;
using Orvane.UseCase;
using Vexa;
using Vexa.Diagnostics;
using Vexa.Web;

namespace Orvane.Presentation.Screens.Main;

/// <summary>
/// The screen that shows the game's pages, and the native end of the page contract: it decides every
/// navigation, answers page messages and bridge calls, and injects the page hooks.
/// </summary>
public partial class WebViewScreen : Screens.IScreen
{
    /// <summary>
    /// Spliced as it stands into a single-quoted script string holding HTML in DisableScreen, so it
    /// must contain no quote, backslash or markup.
    /// </summary>
    private const string OverlayLoadingText = "読み込み中…";

    // What an "Application" message's func asks for: a token realm to renew, or the movie.
    private const string InvalidTokenRealm = "invalid_token";
    /// <summary>
    /// Both realm texts serve twice: ApplicationAction looks for them inside func, and
    /// AuthenticateUser then matches them exactly.
    /// </summary>
    private const string ExpiredTokenRealm = "expired_token";
    private const string MoviePlayFunc = "movie_play";

    /// <summary>
    /// May be assigned before Init, which then keeps it. While it is null, loads, scripts and
    /// visibility changes are skipped without an error.
    /// </summary>
    public IWebView? webView;
    public UserAccessUseCase? userAccessUseCase;
    /// <summary>
    /// Optional: when null, no navigation is replaced by a collaboration URL and no conversion is
    /// sent.
    /// </summary>
    public CollaborationUseCase? collaborationUsecase;

    /// <summary>
    /// The address the next LoadUrl requests. A link the page follows by itself does not change it,
    /// so it can differ from the page on show; History keeps track of that one.
    /// </summary>
    private string url = string.Empty;
    /// <summary>
    /// A one-shot request: LoadUrl clears it as it takes it up, so each token append has to be
    /// asked for again.
    /// </summary>
    private bool needAppendAccessToken;
    private char accessTokenBondChar = '?';
    /// <summary>
    /// Means that the wait is over, not that the page succeeded: a load error and a token renewal
    /// set it too. Code that waits on it must also look at isLoadError.
    /// </summary>
    private bool isReadyDisplayScreen;
    /// <summary>
    /// Stays set from the first error until the next page starts, so that one failed load opens the
    /// error screen once.
    /// </summary>
    private bool isLoadError;
    private bool isDisplaying;
    /// <summary>
    /// Makes the next DisplayScreen show the page already there instead of loading; that call uses
    /// it up.
    /// </summary>
    private bool visibilityActiveOnly;

    /// <summary>The page's message record: members are bound by name, others are ignored.</summary>
    public sealed class Message
    {
        /// <summary>
        /// Both members start empty, so a message that carries only one of them leaves the other as
        /// "" and never null.
        /// </summary>
        public string Type = string.Empty;
        public string Value = string.Empty;
    }

    public bool IsDisplaying => isDisplaying;

    public bool IsReadyDisplayScreen => isReadyDisplayScreen;

    public bool IsLoadError => isLoadError;

    /// <summary>What the failed load reported: an HTTP status as text, or the browser's error name.</summary>
    public string? LastLoadError => isLoadError ? lastLoadError : null;

    private string? lastLoadError;

    /// <summary>
    /// A page load is on its way: asked for (by the app or by the page) and not yet loaded or failed. What the
    /// player sees while it lasts is the shell's business (a progress line, a busy pointer).
    /// </summary>
    public bool IsPageLoading => pageLoading;

    private bool pageLoading;
    private int loadsRequested;
    private int pagesStarted;
    private int loadsAtLastStart;

    public string Url => url;

    public string ScreenLocation => url;

    public static bool IsFirstLoad => isFirstLoad;

    /// <summary>
    /// Looked up on first use, so a use case assigned beforehand takes precedence over the shared
    /// instance.
    /// </summary>
    private UserAccessUseCase UserAccess => userAccessUseCase ??= UserAccessUseCase.Instance;

    public override void Init()
    {
        if (SingletonLookup<WebViewScreen>.Remembered != null) return;
        SingletonLookup<WebViewScreen>.Set(this);
        isDisplaying = false;
        isReadyDisplayScreen = false;
        isLoadError = false;
        needAppendAccessToken = false;
        isFirstLoad = true;
        ResetStaticProperties();

        webView ??= GetComponent<IWebView>() ?? GameObject.AddComponent<WebViewObject>();
        BridgeLog.PageUrl = () => webView?.Url ?? url;
        webView.Init(new WebViewCallbacks
        {
            ShouldCancelLoad = AskAndTrackLoad,
            ShouldBlockFrame = ShouldBlockFrame,
            Message = OnMessageReceived,
            LoadError = OnPageError,
            HttpError = OnPageError,
            Loaded = OnPageLoaded,
            BridgeCall = OnWebBridgeCalled,
            Started = OnPageStarted,
        });
        ApplyMargins();
    }

    /// <summary>Keeps the page inside the safe area and, on wide windows, inside the centred 9:16 column.</summary>
    public void ApplyMargins()
    {
        if (webView == null) return;
        var m = ScreenUtil.CalcScreenMargin(ScreenUtil.NeedSideBorder(), 9, 16);
        webView.SetMargins(m.Left, m.Top, m.Right, m.Bottom);
    }

    /// <summary>
    /// Leaves a pending token request in place: calling it after AppendAccessTokenToUrl still gets
    /// the token appended to the new address.
    /// </summary>
    public WebViewScreen SetUrl(string value)
    {
        url = value ?? string.Empty;
        return this;
    }

    /// <summary>
    /// The token is joined with '?', which relies on the configured home URL having no query of its
    /// own.
    /// </summary>
    public WebViewScreen SetHomeUrl()
    {
        url = AppConfigValues.HomeURL ?? string.Empty;
        needAppendAccessToken = true;
        accessTokenBondChar = '?';
        return this;
    }

    /// <summary>
    /// The bond must suit the address: "page" needs '?', while "page?a=1" needs '&amp;' to become
    /// "page?a=1&amp;", then the parameter name, '=' and the token.
    /// </summary>
    public WebViewScreen AppendAccessTokenToUrl(char bond)
    {
        needAppendAccessToken = true;
        accessTokenBondChar = bond;
        return this;
    }

    public WebViewScreen SetVisibilityActiveOnly()
    {
        visibilityActiveOnly = true;
        return this;
    }

    public void LoadUrl()
    {
        // These are set before the token is known, so waiting for the token already counts as
        // loading and an earlier page's ready state cannot end a new wait.
        isReadyDisplayScreen = false;
        pageLoading = webView != null;
        loadsRequested++;
        if (!needAppendAccessToken)
        {
            PerformLoad();
            return;
        }
        // Cleared before subscribing, so that a further LoadUrl does not append a second token.
        // The bond is copied because the callback may run after the field has changed.
        needAppendAccessToken = false;
        char bond = accessTokenBondChar;
        UserAccess.UserAuth.Subscribe(auth =>
        {
            // The token is written into url itself, so Url and ScreenLocation include it from here
            // on.
            url = url + bond + ApiUrl.AccessTokenParameter + "=" + auth.AccessToken;
            PerformLoad();
        });
    }

    private void PerformLoad()
    {
        Debug.Log("LoadUrl=" + url);
        if (webView != null)
        {
            // Older loads left unasked when a newer one loaded have had their turn by now.
            overtakenLoads.Clear();
            ownLoads.Add(url);
            if (ownLoads.Count > MaxOwnLoads) ownLoads.RemoveAt(0);
        }
        StartupTimeline.Mark("first page requested");
        if (webView == null) return;
        webView.SetCustomHeader("X-APP-VERSION", Application.Version);
        webView.SetCustomHeader("X-APP-PLATFORM", "Android");
        webView.SetCustomHeader("X-APP-CODE", AppConfigValues.ApiClientCode ?? string.Empty);
        webView.LoadURL(url);
    }

    /// <summary>
    /// Asks the view to repeat its own page: url, the token flags and loadsRequested play no part.
    /// Clearing the ready flag first keeps Retry from taking the previous result for the new one.
    /// </summary>
    public void Reload()
    {
        isReadyDisplayScreen = false;
        pageLoading = webView != null;
        webView?.Reload();
    }

    public void SetVisibility(bool visible)
    {
        webView?.SetVisibility(visible);
        isDisplaying = visible;
    }

    // The app's own loads whose navigation has not been asked about yet, oldest first.
    private readonly List<string> ownLoads = new();
    private const int MaxOwnLoads = 16;

    // Own loads older than one that has been let through, whose navigation may still be asked about.
    private readonly List<string> overtakenLoads = new();

    /// <summary>
    /// True for the navigation of one of the app's own loads when a newer own load has been asked for since: the
    /// browser drops it for the newer one anyway, and neither it nor a rewrite of it may replace that newer page.
    /// </summary>
    private bool IsOvertakenLoad(string requestUrl)
    {
        // The newest of equal loads: asking twice for one page (two maintenance answers) is one page, not overtaken.
        int found = ownLoads.FindLastIndex(own => SameUrl(own, requestUrl));
        if (found < 0)
        {
            int late = overtakenLoads.FindIndex(own => SameUrl(own, requestUrl));
            if (late < 0) return false;
            overtakenLoads.RemoveAt(late);
            return true;
        }
        if (found < ownLoads.Count - 1)
        {
            ownLoads.RemoveRange(0, found + 1);
            return true;
        }
        // Let through as the newest: the other loads before it are overtaken, should their navigations still come
        // (an earlier load of the same page asked about first would otherwise let them through afterwards).
        overtakenLoads.AddRange(ownLoads.Where(own => !SameUrl(own, requestUrl)));
        ownLoads.Clear();
        return false;
    }

    private static bool SameUrl(string a, string b)
    {
        if (string.Equals(a, b, StringComparison.Ordinal)) return true;
        return Uri.TryCreate(a, UriKind.Absolute, out var ua) && Uri.TryCreate(b, UriKind.Absolute, out var ub)
            && string.Equals(ua.AbsoluteUri, ub.AbsoluteUri, StringComparison.Ordinal);
    }

    // A navigation let through is a load under way; one cancelled (and not replaced by a load of ours) is none.
    private bool AskAndTrackLoad(string requestUrl)
    {
        if (IsOvertakenLoad(requestUrl))
        {
            Debug.Log("/// ShouldCancelLoadPage: overtaken by a newer load, dropped: " + requestUrl);
            return true;
        }
        int before = loadsRequested;
        bool cancel = ShouldCancelLoadPage(requestUrl);
        if (!cancel) pageLoading = true;
        else if (loadsRequested == before) pageLoading = false;
        return cancel;
    }

    /// <summary>
    /// A frame inside a game page loads only from the game's own hosts; any other is blocked, and not handed to
    /// the operating system as a link the player followed would be.
    /// </summary>
    public static bool ShouldBlockFrame(string frameUrl) =>
        !(frameUrl.StartsWith("http", StringComparison.OrdinalIgnoreCase) && AppConfigValues.IsAppApiUrl(frameUrl));

    /// <summary>
    /// Returns true to cancel the navigation. Addresses outside the app's hosts go to the operating
    /// system, those needing a change are cancelled and loaded again in their new form, and the
    /// rest pass.
    /// </summary>
    public bool ShouldCancelLoadPage(string requestUrl)
    {
        Debug.Log("/// ShouldCancelLoadPage:url = " + requestUrl);
        if (!requestUrl.Contains("http", StringComparison.Ordinal) || !AppConfigValues.IsAppApiUrl(requestUrl))
        {
            Application.OpenURL(requestUrl);
            return true;
        }
        if (!Uri.TryCreate(requestUrl, UriKind.Absolute, out var uri))
        {
            // Not a URL we can reason about: never load it inside the app.
            Application.OpenURL(requestUrl);
            return true;
        }
        var contentHost = AppConfigValues.ApiPetalisContentHost;
        if (!string.IsNullOrEmpty(contentHost) && requestUrl.Contains(contentHost, StringComparison.Ordinal))
        {
            var processor = UriProcessor.FromUri(uri);
            // Adds the client id to content pages that lack it. A URL that already has the
            // parameter is left alone, which keeps a rewritten address from being rewritten over
            // and over.
            if (!processor.HasQueryParameter("identifier"))
            {
                processor.SetQueryParameter("identifier", AppConfigValues.ApiClientId ?? string.Empty);
                url = processor.Modify();
                LoadUrl();
                return true;
            }
        }
        Debug.Log("/// ShouldCancelLoadPage:2 = " + uri.AbsolutePath);
        var replacement = collaborationUsecase != null ? collaborationUsecase.ValidateCollaborationUri(uri) : Option<string>.Empty();
        if (!replacement.IsDefined()) return false;
        var replacementUrl = replacement.Get();
        // The home page goes through SetHomeUrl so that it gets an access token; another
        // replacement is loaded without asking for one.
        if (replacementUrl == AppConfigValues.HomeURL) SetHomeUrl();
        else url = replacementUrl;
        LoadUrl();
        return true;
    }

    public void OnPageStarted(string startedUrl)
    {
        isLoadError = false;
        pagesStarted++;
        loadsAtLastStart = loadsRequested;
        Debug.Log("/// OnPageStarted:url = " + startedUrl);
        // A native path's own page only hands its path over to the native screen; recorded, going back to it would
        // open that screen again, so the player could never leave it backwards.
        if (startedUrl.Contains("http", StringComparison.Ordinal) && AppConfigValues.IsAppApiUrl(startedUrl) && !IsNativeScreenPage(startedUrl))
        {
            History.Instance.Record(startedUrl);
        }
    }

    // The page the player is on, or on its way to. A page being left (another screen is on its way, over the
    // page's loading overlay) or already left speaks for an older request.
    private bool IsShownOrOnItsWay()
    {
        var switcher = ContentsDispatcher.HasInstance ? ContentsDispatcher.Instance.Switcher : null;
        if (switcher == null) return true;
        if (switcher.PendingScreen == this) return true;
        return switcher.CurrentScreen == this && isDisplaying && switcher.PendingScreen == null;
    }

    private static bool IsNativeScreenPage(string pageUrl) =>
        ContentsDispatcher.HasInstance && ContentsDispatcher.Instance.IsVexaScreenPath(pageUrl);

    public void OnPageLoaded(string loadedUrl)
    {
        Debug.Log("/// OnPageLoaded:url = " + loadedUrl);
        StartupTimeline.Mark("first page loaded");
        isReadyDisplayScreen = true;
        pageLoading = false;
        // isFirstLoad ends only when the page's UserAgent message arrives, so each load asks again
        // until one is answered.
        if (isFirstLoad) EvaluateJStoGetUserAgent();
        if (ContentsDispatcher.HasInstance) ContentsDispatcher.Instance.PropergateUrlHookContents(loadedUrl);
        // The steps above run for any address; the ones below read query parameters and need one
        // that parses.
        if (!Uri.TryCreate(loadedUrl, UriKind.Absolute, out var uri)) return;
        var processor = UriProcessor.FromUri(uri);
        if (processor.HasQueryParameter("tracking_code"))
        {
            var code = processor.GetQueryParameter("tracking_code");
            if (code != null) AttributionController.Instance.Track(code);
        }
        // The account is not waited for: if it is not known when the page finishes, the
        // collaboration steps are skipped for this load.
        if (collaborationUsecase != null && UserAccess.UserAccount.IsSet)
        {
            var account = UserAccess.UserAccount.Value;
            collaborationUsecase.SendCollaborationConversionIfNeeded(account, uri);
            collaborationUsecase.EntryRizovCollaborationIfNeeded(account, uri);
        }
    }

    public void OnPageError(string error)
    {
        pageLoading = false;
        if (isLoadError) return;
        isReadyDisplayScreen = true;
        isLoadError = true;
        lastLoadError = error;
        Debug.Log("/// OnPageError:error = " + error);
        ContentsDispatcher.ApplicationError(ErrorStatus.RetryOrTopPage, Retry);
    }

    public void DisplayScreen(Action onInitComplete)
    {
        // Shows the page as it is, with no load and no wait, and completes at once.
        if (visibilityActiveOnly)
        {
            SetVisibility(true);
            visibilityActiveOnly = false;
            onInitComplete?.Invoke();
            return;
        }
        // On the first load the view is shown before its page arrives. It calls the view directly,
        // so isDisplaying stays false until the load succeeds.
        if (isFirstLoad) webView?.SetVisibility(true);
        LoadUrl();
        StartCoroutine(WaitWebViewLoad(() =>
        {
            // After an error neither the page is shown nor onInitComplete called; OnPageError has
            // already passed control to the error screen.
            if (isLoadError) return;
            SetVisibility(true);
            onInitComplete?.Invoke();
        }));
    }

    public void DisableScreen()
    {
        // The overlay is built inside the page with jQuery. The order matters: the later scripts
        // find the elements by the class this one creates, and it stays hidden until its styles
        // are set.
        EvaluateJS("$('html').append('<div class=\"overlay-all\"></div>')");
        EvaluateJS("$('.overlay-all').append('<p>" + OverlayLoadingText + "</p>')");
        EvaluateJS("$('.overlay-all').css({display: 'none',width: '100%',height: '100%',position: 'fixed',overflow: 'scroll',top: '0',left: '0',zIndex: '150',background: 'rgba(0,0,0,0.3)',});");
        EvaluateJS("$('.overlay-all p').css({display: 'table-cell',color: '#FFF',textAlign: 'center',fontSize: '120%',verticalAlign: 'middle',fontFamily: '\"Hiragino Kaku Gothic ProN\",\"メイリオ\",sans-serif',});");
        // fadeIn would show a div as a block; display is set to table afterwards because the
        // text's table-cell style needs that to centre it vertically.
        EvaluateJS("$('.overlay-all').fadeIn().css('display','table');");
    }

    /// <summary>
    /// Only hides the view. The page is not unloaded, which is what lets SetVisibilityActiveOnly
    /// bring it back later.
    /// </summary>
    public void CloseScreen()
    {
        isDisplaying = false;
        webView?.SetVisibility(false);
    }

    /// <summary>
    /// Waits for the repeated load and, if it succeeds, has the dispatcher show the web view again.
    /// A load that fails is left to OnPageError.
    /// </summary>
    public void Retry()
    {
        Reload();
        StartCoroutine(WaitWebViewLoad(() =>
        {
            if (!isLoadError) ContentsDispatcher.Instance.DisplayWebView();
        }));
    }

    /// <summary>
    /// Has no time limit: it ends only once a loaded page, a page error or a token message sets the
    /// flag. If the flag is already set, the action runs without yielding.
    /// </summary>
    public IEnumerator WaitWebViewLoad(Action action)
    {
        while (!isReadyDisplayScreen) yield return null;
        action?.Invoke();
    }

    private void EvaluateJS(string script) => webView?.EvaluateJS(script);

    /// <summary>Shares the cookie with the page shown in the web view.</summary>
    private void ApplyCookieToPage(string cookieString) => EvaluateJS("document.cookie = " + JsString.Quote(cookieString));

    public void OnMessageReceived(string json)
    {
        var text = UriProcessor.PercentDecode(json);
        BridgeLog.Write(BridgeLog.Directions.PageToShell, BridgeLog.Kinds.Message, text);
        Debug.Log("/// OnMessageReceived:message = " + text);
        Message? message;
        try
        {
            message = ParseMessage(text);
        }
        catch (JsonException e)
        {
            Debug.LogError(e.Message + " - json: " + text);
            return;
        }
        if (message == null) return;
        switch (message.Type)
        {
            case "OpenSetting":
                PluginBridge.Instance.OpenApplicationSettings();
                break;
            case "Application":
                HandleApplicationMessage(message.Value);
                break;
            case "UserAgent":
                isFirstLoad = false;
                Debug.Log("UserAgent : " + message.Value);
                SetUserAgent(UriProcessor.PercentDecode(message.Value));
                break;
            case "Back":
                if (History.Instance.CanBack()) History.Instance.Back();
                break;
            case "jQueryReady":
                if (History.Instance.CanBack()) EvaluateJStoBackPage();
                EvaluateJStoVexaPath();
                break;
            case "ReadCookie":
                break;
            case "Path":
                if (ContentsDispatcher.Instance.IsVexaScreenPath(message.Value))
                {
                    // A page the player has left (another screen took over while it loaded) opens no screen.
                    if (IsShownOrOnItsWay()) ContentsDispatcher.Instance.DisplayVexaScreen(message.Value);
                    else Debug.Log("/// OnMessageReceived - Path from a page not shown, dropped: " + message.Value);
                }
                else if (IsScriptUrl(message.Value)) Debug.LogError("/// OnMessageReceived - Path runs script, dropped: " + message.Value);
                else EvaluateJS("window.location.href = " + JsString.Quote(message.Value) + ";");
                break;
        }
    }

    /// <summary>
    /// True for a "javascript:" URL, which the page would run as script instead of navigating to it. The scheme
    /// is found as browsers find it: surrounding spaces and control characters dropped, tabs and line breaks
    /// ignored, letters in any case.
    /// </summary>
    internal static bool IsScriptUrl(string? value)
    {
        const string Scheme = "javascript:";
        // Counts the scheme characters found so far. " Java", a tab and "Script:x" match: the
        // space is trimmed, the tab skipped, and the colon is the 11th match. "java/script:" fails
        // at '/', where 's' is due, and "javascript" without the colon runs out at 10.
        int matched = 0;
        foreach (char c in (value ?? string.Empty).TrimStart(UrlTrimmed))
        {
            if (c is '\t' or '\n' or '\r') continue;
            if (char.ToLowerInvariant(c) != Scheme[matched]) return false;
            if (++matched == Scheme.Length) return true;
        }
        return false;
    }

    /// <summary>
    /// The 33 characters from U+0000 to U+0020, that is, the control characters and the space.
    /// </summary>
    private static readonly char[] UrlTrimmed = Enumerable.Range(0, 0x21).Select(i => (char)i).ToArray();

    /// <summary>Binds a page message by member name; null when the text holds no object.</summary>
    internal static Message? ParseMessage(string text)
    {
        var root = BridgeCall.ReadJson(text);
        if (root.ValueKind != JsonValueKind.Object) return null;
        var m = new Message();
        // Tells an object with neither member, which gives null, from one whose members are merely
        // empty. Names are case-sensitive, and of duplicates the last one wins.
        bool any = false;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "Type") { m.Type = ScalarText(p.Value); any = true; }
            else if (p.Name == "Value") { m.Value = ScalarText(p.Value); any = true; }
        }
        return any ? m : null;
    }

    /// <summary>
    /// Numbers keep the spelling they have in the JSON, so 1.50 gives "1.50". Null, arrays and
    /// objects become the empty string.
    /// </summary>
    private static string ScalarText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? string.Empty,
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => string.Empty,
    };

    private void HandleApplicationMessage(string value)
    {
        var func = ApplicationFunc(value);
        switch (ApplicationAction(func))
        {
            case null:
                return;
            case MoviePlayFunc:
                ContentsDispatcher.Instance.DisplayMovie();
                return;
            case "improper":
                Debug.LogError("// OnMessageReceived - Application func is improper. func = " + func);
                return;
            // Has to stay the last case, as it takes whatever is left; after the cases above, that
            // is one of the two token realms.
            case var realm:
                // Releases a screen waiting in WaitWebViewLoad, since the page is about to be
                // loaded again with a new token.
                isReadyDisplayScreen = true;
                AuthenticateUser(realm);
                return;
        }
    }

    /// <summary>The <c>func</c> parameter of an "Application" message's query string, or null.</summary>
    internal static string? ApplicationFunc(string? value)
    {
        // The first func with a value wins: "?x=1&func=movie_play" gives "movie_play", and a later
        // func is not looked at.
        foreach (var piece in UriProcessor.SplitQuery((value ?? string.Empty).TrimStart('?')))
        {
            if (piece.HasValue && piece.RawName.Length > 0 && piece.Name == "func") return piece.Value;
        }
        return null;
    }

    /// <summary>What an "Application" func asks for: a token realm, "movie_play", "improper", or null for nothing.</summary>
    internal static string? ApplicationAction(string? func)
    {
        // The text "(null)" counts as no func at all. The checks below match substrings in order,
        // so a func that holds both realm names is taken as invalid_token.
        if (func == null || func == "(null)") return null;
        if (func.Contains(InvalidTokenRealm, StringComparison.Ordinal)) return InvalidTokenRealm;
        if (func.Contains(ExpiredTokenRealm, StringComparison.Ordinal)) return ExpiredTokenRealm;
        if (func.Contains(MoviePlayFunc, StringComparison.Ordinal)) return MoviePlayFunc;
        return "improper";
    }

    public void AuthenticateUser(string realm)
    {
        switch (realm)
        {
            case InvalidTokenRealm:
                UserAccess.CreateAuthToken(ReloadWithTokenUnlessOvertaken(), e => OnPageError(e.Message));
                break;
            case ExpiredTokenRealm:
                UserAccess.RefreshAuthToken(ReloadWithTokenUnlessOvertaken(), e => OnPageError(e.Message));
                break;
            default:
                Debug.LogError("realm is invalid.");
                break;
        }
    }

    /// <summary>
    /// Reloads the page with the renewed token, unless another page has been asked for or has started since the
    /// token was found wanting: that newer page is the one the player wants, and it carries the token anew.
    /// </summary>
    private Action<Orvane.Entity.UserAuth> ReloadWithTokenUnlessOvertaken()
    {
        int navigations = loadsRequested + pagesStarted;
        return auth =>
        {
            // A load asked for after the page now shown started is on its way to replace it (whether it was asked
            // for before or after the page complained), and so is any page started since the complaint.
            if (loadsRequested + pagesStarted != navigations || loadsRequested > loadsAtLastStart)
            {
                Debug.Log("/// AuthenticateUser: a newer page was asked for meanwhile; it is not replaced by a reload.");
                return;
            }
            History.Instance.ReloadWebViewByNewAccessToken(auth.AccessToken);
        };
    }

    /// <summary>
    /// The result is not returned here: the page sends it back as a "UserAgent" message, which
    /// OnMessageReceived stores.
    /// </summary>
    public void EvaluateJStoGetUserAgent() =>
        EvaluateJS("Vexa.call('{\"Type\":\"UserAgent\",\"Value\":\"' + navigator.userAgent + '\"}')");

    /// <summary>
    /// Reads the click handler of the first .vexa_back element from jQuery's internal event data,
    /// then swaps that handler for one sending "Back". Elements that also have the class js_back
    /// keep theirs.
    /// </summary>
    public void EvaluateJStoBackPage() =>
        EvaluateJS("if ($('.vexa_back').length) {    var events = $._data($('.vexa_back').get(0), 'events');     var originalHandler = events.click[0].handler;    $('.vexa_back').not('.js_back').off('click', originalHandler);    $('.vexa_back').not('.js_back').on('click', function(){        Vexa.call('{\"Type\":\"Back\",\"Value\":\"\"}');    });}");

    /// <summary>
    /// The handlers sit on the document, so elements added later are covered too. Returning false
    /// stops the link's own navigation; a link with no href returns early and keeps its normal
    /// behaviour.
    /// </summary>
    public void EvaluateJStoVexaPath()
    {
        EvaluateJS("$(document).on('click', '.vexa_transition', function(e){    if (typeof($(this).attr(\"href\")) == \"undefined\" || $(this).attr(\"href\") == \"\") { return; }    Vexa.call('{\"Type\":\"Path\",\"Value\":\"' + $(this).attr(\"href\") + '\"}');    return false;  });");
        EvaluateJS("$(document).on('click', '.vexa_open_app_setting', function(e){    Vexa.call('{\"Type\":\"OpenSetting\",\"Value\":\"\"}');    return false;  });");
    }

    public void OnWebBridgeCalled(string json)
    {
        var text = UriProcessor.PercentDecode(json);
        BridgeLog.Write(BridgeLog.Directions.PageToShell, BridgeLog.Kinds.Bridge, text);
        Debug.Log("OnWebBridgeCalled:json = " + text);
        var call = BridgeCall.Parse(text);
        if (call.IsErrorReport)
        {
            Debug.LogError("/// OnWebBridgeCalled:error : code - " + call.Code + " , message - " + call.ErrorMessage);
            return;
        }
        switch (call.Dest)
        {
            case "orvane.petalis.screensize":
            case "system.web.status":
                EvaluateRespondToWebWithBridgeID(call.RequireId(), null);
                break;
            case "orvane.petalis.audioplayer.bgm":
                DispatchAudio(call, id => SoundManager.Instance.PlayBgm(id), () => SoundManager.Instance.StopBgm());
                break;
            case "orvane.petalis.audioplayer.se":
                DispatchAudio(call, id => SoundManager.Instance.PlaySe(id, null, 0f, null), () => SoundManager.Instance.StopSe(null));
                break;
            case "orvane.petalis.audioplayer.voice":
                DispatchAudio(call, id => SoundManager.Instance.PlayVoice(id, null, 0f, null), () => SoundManager.Instance.StopVoice(null));
                break;
            case "orvane.petalis.idfafinder":
                EvaluateRespondToWebWithBridgeID(call.RequireId(), new Dictionary<string, object?> { ["idfa"] = "VexaTest" });
                break;
            case "orvane.petalis.clipboard.copy":
                var target = call.ArgumentText("copytarget");
                if (target != null) Vexa.UI.Clipboard.SetText(target);
                break;
        }
    }

    private static void DispatchAudio(BridgeCall call, Action<string> play, Action stop)
    {
        var audioId = call.ArgumentText("audio_id");
        var action = call.RequireArgumentText("action");
        // Any action but "stop" plays, provided there is an audio_id: "play" with "7" calls
        // play("7"). "stop" calls stop() with or without an id, and another action without an id
        // does nothing.
        if (audioId != null && action != "stop") play(audioId);
        else if (action == "stop") stop();
    }

    public void EvaluateRespondToWebWithBridgeID(string bridgeID, IDictionary<string, object?>? result)
    {
        var json = BridgeCall.Envelope(bridgeID, result);
        BridgeLog.Write(BridgeLog.Directions.ShellToPage, BridgeLog.Kinds.Answer, json);
        EvaluateJS("WebBridge.notifyToWeb(" + JsString.Quote(json) + ")");
    }
}
