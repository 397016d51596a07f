using Orvane.Config;
using Orvane.Framework.Vexa;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Presentation.Parts;
using Orvane.Presentation.Screens;
using Orvane.Presentation.Screens.Error;
using Orvane.Presentation.Screens.Main;
using Vexa;

namespace Orvane.Presentation.Contents;

/// <summary>
/// The single entry point for changing what is shown: a path goes to the native screen that accepts it,
/// anything else is a page for the web view. Application errors are routed to the error screen from here.
/// </summary>
public partial class ContentsDispatcher : OrvaneBehaviour
{
    public ErrorScreen? errorScreen;
    public List<VexaScreen> screens = new();
    public List<Content> contents = new();
    public string movieScreenPath = string.Empty;
    public List<ResizeRect> resizeRects = new();

    private WebViewScreen? webView;
    private ScreenSwitcher? screenSwitcher;
    /// <summary>
    /// Full URL of a deep link that came before the first page; DisplayFirstPage opens it in place
    /// of the top page. A second early link overwrites the first.
    /// </summary>
    private string firstOpenUrl = string.Empty;
    private bool firstPageLoaded;

    /// <summary>The initialised dispatcher; one that start-up has not initialised yet is initialised without a web view.</summary>
    public static ContentsDispatcher Instance => SingletonLookup<ContentsDispatcher>.Get(onFound: static d => d.Init(null));

    internal static bool HasInstance => SingletonLookup<ContentsDispatcher>.Remembered != null;

    public ScreenSwitcher? Switcher => screenSwitcher;

    /// <summary>Start-up has given the dispatcher its web view, so pages (and deep links) can be shown.</summary>
    public bool HasWebView => webView != null;

    /// <summary>
    /// Passing null still leaves native screens and errors usable. A repeated call lets the first
    /// page be shown again, because firstPageLoaded is reset, but a held firstOpenUrl is kept.
    /// </summary>
    public void Init(WebViewScreen? webViewScreen)
    {
        SingletonLookup<ContentsDispatcher>.Set(this);
        firstPageLoaded = false;
        webView = webViewScreen;
        screenSwitcher = GetComponent<ScreenSwitcher>() ?? GameObject.AddComponent<ScreenSwitcher>();
    }

    protected override void OnDestroy() => SingletonLookup<ContentsDispatcher>.Clear(this);

    public void DisplayWebViewWithAccessToken(string url, char bond)
    {
        if (webView == null) return;
        webView.SetUrl(url).AppendAccessTokenToUrl(bond);
        ShowWebView();
    }

    public void DisplayWebView(string url)
    {
        if (webView == null) return;
        webView.SetUrl(url);
        ShowWebView();
    }

    public void DisplayWebView()
    {
        if (webView == null || webView.IsDisplaying || screenSwitcher!.PendingScreen == webView) return;
        webView.SetVisibilityActiveOnly();
        screenSwitcher!.SwitchScreen(webView);
    }

    public void DisplayWebViewTopPage()
    {
        if (webView == null) return;
        webView.SetHomeUrl();
        ShowWebView();
    }

    private void ShowMaintenancePage()
    {
        if (webView == null) return;
        // A native screen waiting on the request that met maintenance will never report ready.
        screenSwitcher?.AbandonPendingSwitch();
        // SetUrl is used without AppendAccessTokenToUrl, which keeps the token off this page; a
        // missing HomeURL becomes an empty string.
        webView.SetUrl(AppConfigValues.GetStringValue(AppConfigKeys.Api.HomeURL) ?? string.Empty);
        ShowWebView();
    }

    // The newest request wins: a page asked for while another screen is on its way replaces that screen, and
    // the web view still on its way shows this page instead of the one it was loading.
    private void ShowWebView()
    {
        var switcher = screenSwitcher!;
        if (switcher.PendingScreen == webView)
        {
            webView!.LoadUrl();
        }
        else if (webView!.IsDisplaying && switcher.CurrentScreen == webView)
        {
            switcher.AbandonPendingSwitch();
            webView.LoadUrl();
        }
        else
        {
            switcher.SwitchScreen(webView);
        }
    }

    public void DisplayFirstPage()
    {
        // Without a web view the call returns before the flag is set, so it can be repeated once
        // Init has supplied one.
        if (webView == null || firstPageLoaded) return;
        AttributionController.Instance.TrackLoadFirstPage();
        if (string.IsNullOrEmpty(firstOpenUrl)) DisplayWebViewTopPage();
        else DisplayWebViewWithAccessToken(firstOpenUrl, '?');
        // From here on deep links open at once instead of being held in firstOpenUrl.
        firstPageLoaded = true;
    }

    public void DisplayFirstPageFromDeepLink(string url)
    {
        if (webView == null || string.IsNullOrEmpty(url)) return;
        // The link is relative to BaseURL: "news/1" becomes BaseURL followed by "/news/1".
        var full = AppConfigValues.GetStringValue(AppConfigKeys.Api.BaseURL) + "/" + url;
        if (firstPageLoaded) DisplayWebViewWithAccessToken(full, '?');
        else firstOpenUrl = full;
    }

    /// <summary>
    /// Returns true only if a screen accepts the path and the switcher takes it. Only then is the
    /// path recorded in History, so a refused switch leaves no entry behind.
    /// </summary>
    public bool DisplayVexaScreen(string path)
    {
        if (!IsVexaScreenPath(path)) return false;
        // Safe-area anchors are brought up to date before the switch, in case the screen's size or
        // safe area has changed since they were last applied.
        foreach (var r in resizeRects)
        {
            if (r != null && !r.IsDestroyed) r.Apply();
        }
        var screen = FindScreen(path)!;
        if (!screenSwitcher!.SwitchScreen(screen))
        {
            Debug.Log("Could not switch screen.");
            return false;
        }
        History.Instance.Record(path);
        return true;
    }

    /// <summary>
    /// Unlike DisplayVexaScreen, this does not record the path in History, nor does it reapply
    /// resizeRects.
    /// </summary>
    public void DisplayMovie()
    {
        if (!IsVexaScreenPath(movieScreenPath)) return;
        if (!screenSwitcher!.SwitchScreen(FindScreen(movieScreenPath)!)) Debug.Log("Could not switch screen.");
    }

    public bool IsVexaScreenPath(string path) => FindScreen(path) != null;

    /// <summary>
    /// The first match wins, so the order of screens matters when several accept the same path. An
    /// empty path matches none.
    /// </summary>
    private VexaScreen? FindScreen(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var s in screens)
        {
            if (s != null && s.ValidatePath(path)) return s;
        }
        return null;
    }

    public void AddObjectDestroyedWhenSwitchScreen(GameObject obj) => screenSwitcher?.AddDestroyableObject(obj);

    /// <summary>
    /// There is no stop at the first match: each live content compares the URL with its own
    /// pathList, so one page can trigger several.
    /// </summary>
    public void PropergateUrlHookContents(string url)
    {
        foreach (var content in contents)
        {
            if (content != null && !content.IsDestroyed) content.ProcessUrl(url);
        }
    }

    private static void ShowApplicationError(ErrorStatus status, Action? callback, Action? onClosed, bool useGeneralErrorAction, bool replaceClosedAction)
    {
        var d = SingletonLookup<ContentsDispatcher>.Remembered;
        if (d?.errorScreen == null || d.screenSwitcher == null) return;
        d.errorScreen.SetErrorStatus(status).SetCallback(useGeneralErrorAction ? d.errorScreen.ShowGeneralError : callback);
        if (replaceClosedAction) d.errorScreen.SetClosedCallback(onClosed);
        d.screenSwitcher.SwitchErrorScreen(d.errorScreen);
    }

    private static void ShowMaintenanceTopPage()
    {
        SingletonLookup<ContentsDispatcher>.Remembered?.ShowMaintenancePage();
    }
}
