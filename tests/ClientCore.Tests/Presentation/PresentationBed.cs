using Orvane.Config;
using Orvane.Entity;
using Orvane.Framework.Vexa;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens;
using Orvane.Presentation.Screens.Error;
using Orvane.Presentation.Screens.Main;
using Orvane.UseCase;
using Vexa;
using Vexa.Hosting;
using Vexa.Testing;
using Vexa.UI;
using Vexa.Web;

namespace ClientCore.Tests.Presentation;

/// <summary>When a test screen's load answers, after it was asked to display itself.</summary>
public enum ScreenLoad
{
    /// <summary>At once, like the data-transfer input and the movie.</summary>
    AtOnce,

    /// <summary><see cref="TestNativeScreen.LoadFrames"/> frames later, like a screen that asks the game server first.</summary>
    Frames,

    /// <summary>From a worker thread, handed to the main thread on some later frame, like an HTTP answer.</summary>
    Thread,

    /// <summary>When the test calls <see cref="TestNativeScreen.Answer"/>.</summary>
    Manual,
}

/// <summary>
/// A native screen that loads as the real ones do: its load answers (at once, frames later, from another thread,
/// or when the test says), then it shows itself through the native screen base's activation.
/// </summary>
public sealed class TestNativeScreen : VexaScreen
{
    private readonly List<Action> unanswered = new();

    /// <summary>
    /// Counts requests to display, so asking twice while the object is already active counts as
    /// two.
    /// </summary>
    public int Displays { get; private set; }

    public ScreenLoad Load { get; set; } = ScreenLoad.AtOnce;

    public int LoadFrames { get; set; } = 4;

    /// <summary>Openings whose load has not answered yet (manual loads).</summary>
    public int Unanswered => unanswered.Count;

    private int outstanding;

    /// <summary>Loads under way that answer by themselves (frames later, from another thread).</summary>
    public int Outstanding => Volatile.Read(ref outstanding);

    public override void DisplayScreen(Action onInitComplete)
    {
        Displays++;
        void Loaded() => ActivateAndReport(onInitComplete);
        switch (Load)
        {
            case ScreenLoad.AtOnce:
                Loaded();
                break;
            case ScreenLoad.Frames:
                Interlocked.Increment(ref outstanding);
                StaticRoutine.StartRoutineStatic(AfterFrames(LoadFrames, () =>
                {
                    Interlocked.Decrement(ref outstanding);
                    Loaded();
                }));
                break;
            case ScreenLoad.Thread:
                Interlocked.Increment(ref outstanding);
                System.Threading.ThreadPool.QueueUserWorkItem(_ => MainThread.Post(() =>
                {
                    Interlocked.Decrement(ref outstanding);
                    Loaded();
                }));
                break;
            default:
                unanswered.Add(Loaded);
                break;
        }
    }

    /// <summary>The oldest unanswered load answers now.</summary>
    public void Answer()
    {
        var first = unanswered[0];
        unanswered.RemoveAt(0);
        first();
    }

    private static System.Collections.IEnumerator AfterFrames(int frames, Action then)
    {
        for (int i = 0; i < frames; i++) yield return null;
        then();
    }

    protected internal override void OnEnable() => ReportDisplayed();

    public override void CloseScreen()
    {
        isDisplaying = false;
        GameObject.SetActive(false);
    }
}

/// <summary>
/// The routing part of the main scene on the headless host: dispatcher with switcher, history, a fake web
/// view behind the web view screen, two native screens and an error screen with one popup per status.
/// </summary>
public sealed class PresentationBed : IDisposable
{
    public const string Base = "http://game.test";
    public const string Home = Base + "/top";
    public const string ContentHost = "content.test";

    public readonly HeadlessHost Host;
    public readonly FakeWebView Web;
    public readonly WebViewScreen WebScreen;
    public readonly ContentsDispatcher Dispatcher;
    public readonly ScreenSwitcher Switcher;
    public readonly History History;
    public readonly ErrorScreen ErrorScreen;
    public readonly TestNativeScreen Setting;
    public readonly TestNativeScreen Coin;

    /// <summary>Every native screen of the bed by path: settings and coin shop, both data-transfer screens, the movie.</summary>
    public readonly Dictionary<string, TestNativeScreen> Natives = new();
    public readonly UserAccessUseCase UserAccess;

    public PresentationBed(bool autoLoad = true, string baseUrl = Base)
    {
        Host = new HeadlessHost();
        AppConfigValues.Initialized = true;
        AppConfigValues.UpdateValue(AppConfigKeys.Api.BaseURL, baseUrl);
        AppConfigValues.UpdateValue(AppConfigKeys.Api.PetalisApiURL, "http://account.test");
        AppConfigValues.UpdateValue(AppConfigKeys.Api.PetalisContentHost, ContentHost);
        AppConfigValues.UpdateValue(AppConfigKeys.Api.HomeURL, baseUrl + "/top");
        AppConfigValues.UpdateValue(AppConfigKeys.Api.Client.Id, "sorvale_app");
        AppConfigValues.UpdateValue(AppConfigKeys.Api.Client.Code, "sorvale");
        AppConfigValues.UpdateValue(AppConfigKeys.ApplicationId, "orvane.sorvale");

        var system = new GameObject("System");
        system.AddComponent<StaticRoutine>();
        Dispatcher = system.AddComponent<ContentsDispatcher>();
        Switcher = system.AddComponent<ScreenSwitcher>();
        History = system.AddComponent<History>();
        History.ignorePaths.Add("/ignored/");
        UserAccess = UserAccessUseCase.Instance;
        UserAccess.Init();

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        UISystem.EnsureFor(Host.Scene);

        Setting = NativeScreen(canvas, "Setting", "/native/setting");
        Coin = NativeScreen(canvas, "Coin", "/native/coin");
        foreach (var s in new[] { Setting, Coin, NativeScreen(canvas, "TransferShow", "/native/transfer-show"),
                     NativeScreen(canvas, "TransferInput", "/native/transfer-input"), NativeScreen(canvas, "Movie", "/native/movie") })
        {
            Dispatcher.screens.Add(s);
            Natives[s.Path] = s;
        }
        Dispatcher.movieScreenPath = "/native/movie";

        var errorObject = new GameObject("ErrorScreen", canvas);
        errorObject.AddComponent<RectTransform>().Stretch();
        errorObject.SetActive(false);
        ErrorScreen = errorObject.AddComponent<ErrorScreen>();
        var background = new GameObject("Background", errorObject);
        background.AddComponent<RectTransform>().Stretch();
        background.AddComponent<Image>();
        background.SetActive(false);
        ErrorScreen.background = background;
        ErrorScreen.popupList.Add(new(ErrorStatus.Unknown, OkTemplate<UnknownErrorPopup>()));
        ErrorScreen.popupList.Add(new(ErrorStatus.InvalidApplicationVersion, OkTemplate<InvalidApplicationVersionErrorPopup>()));
        ErrorScreen.popupList.Add(new(ErrorStatus.Retry, OkTemplate<RetryErrorPopup>()));
        ErrorScreen.popupList.Add(new(ErrorStatus.RetryOrTopPage, YesNoTemplate<RetryOrTopPageErrorPopup>()));
        ErrorScreen.popupList.Add(new(ErrorStatus.RuntimePermissionShouldAsk, OkTemplate<RuntimePermissionShouldAskErrorPopup>()));
        ErrorScreen.popupList.Add(new(ErrorStatus.RuntimePermissionDenied, OkTemplate<RuntimePermissionDeniedErrorPopup>()));
        Dispatcher.errorScreen = ErrorScreen;

        var webObject = new GameObject("WebView");
        Web = webObject.AddComponent<FakeWebView>();
        Web.AutoLoad = autoLoad;
        WebScreen = webObject.AddComponent<WebViewScreen>();
        WebScreen.userAccessUseCase = UserAccess;
        Dispatcher.Init(WebScreen);
        WebScreen.Init();
    }

    /// <summary>
    /// The object starts inactive, so the first DisplayScreen takes the route through SetActive and
    /// OnEnable.
    /// </summary>
    private static TestNativeScreen NativeScreen(GameObject parent, string name, string path)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        go.SetActive(false);
        var s = go.AddComponent<TestNativeScreen>();
        s.Path = path;
        return s;
    }

    /// <summary>
    /// The template holds a factory, so each opening builds a fresh popup under the given parent. T
    /// is added last, which lets code that runs on adding it find the popup and its button already
    /// in place.
    /// </summary>
    private static Template OkTemplate<T>() where T : Component, new() => new(typeof(T).Name, parent =>
    {
        var root = new GameObject(typeof(T).Name, parent);
        root.AddComponent<RectTransform>();
        var popup = root.AddComponent<OkPopup>();
        var ok = new GameObject("Ok", root);
        ok.AddComponent<RectTransform>();
        ok.AddComponent<Image>();
        popup.okButton = ok.AddComponent<Button>();
        root.AddComponent<T>();
        return root;
    });

    /// <summary>
    /// Same order as in OkTemplate: both buttons are assigned before T is added.
    /// </summary>
    private static Template YesNoTemplate<T>() where T : Component, new() => new(typeof(T).Name, parent =>
    {
        var root = new GameObject(typeof(T).Name, parent);
        root.AddComponent<RectTransform>();
        var popup = root.AddComponent<YesNoPopup>();
        var yes = new GameObject("Yes", root);
        yes.AddComponent<RectTransform>();
        popup.yesButton = yes.AddComponent<Button>();
        var no = new GameObject("No", root);
        no.AddComponent<RectTransform>();
        popup.noButton = no.AddComponent<Button>();
        root.AddComponent<T>();
        return root;
    });

    /// <summary>A bed whose first page has been shown with the user signed in.</summary>
    public static PresentationBed Booted()
    {
        var bed = new PresentationBed();
        bed.SignIn();
        // Signing in has to come first, because the token becomes part of the first page's URL.
        bed.Dispatcher.DisplayFirstPage();
        Assert.True(bed.Host.StepUntil(() => bed.WebScreen.IsDisplaying, 30));
        return bed;
    }

    /// <summary>
    /// The token shows up in page URLs, so the default gives ?access_token=TOK-1. A test that
    /// checks such URLs must sign in before the page is requested.
    /// </summary>
    public void SignIn(string token = "TOK-1")
    {
        UserAccess.UpdateUserAccount(new UserAccount(7, "user1", "pass1"));
        UserAccess.UserAuth.Value = new UserAuth(token, "REF-1");
    }

    /// <summary>The popup objects currently open under the error screen.</summary>
    public List<GameObject> OpenPopups() =>
        ErrorScreen.GameObject.Children.Where(c => !c.IsDestroyed && c.GetComponent<PopupBase>() != null && !c.destroyPending).ToList();

    /// <summary>
    /// Single throws when no open popup, or more than one, carries T, so fetching a popup also
    /// checks that it is the only one of its kind.
    /// </summary>
    public T Popup<T>() where T : class => OpenPopups().Select(p => p.GetComponent<T>()).Single(p => p != null)!;

    public void Steps(int n) => Host.Steps(n);

    public void Dispose()
    {
        Host.Dispose();
    }
}

public static class PresentationBedInput
{
    /// <summary>
    /// Goes in as a key press, so the key handling is exercised too, unlike SettingScreenBed.Leave,
    /// which calls History directly.
    /// </summary>
    public static void PressBack(this PresentationBed bed) => bed.Host.PressKey(Key.Back);
}
