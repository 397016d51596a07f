using System.Numerics;
using Amarivo.Ui;
using Orvane.Framework.Vexa;
using Orvane.Initializer;
using Orvane.Interface.External;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.External.CloudSdk;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Parts;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.Error;
using Orvane.Presentation.Screens.Main;
using Orvane.Presentation.Sound;
using Orvane.UseCase;
using Vexa;
using Vexa.UI;
using Vexa.Web;

namespace Amarivo.Shell;

/// <summary>The long-lived objects of the main scene, for the host and for tests.</summary>
public sealed class MainSceneParts
{
    /// <summary>
    /// Each part is required and init-only, so leaving one out of the initializer in Build is a
    /// compile error and none can be swapped afterwards.
    /// </summary>
    public required GameMain GameMain { get; init; }
    public required WebViewScreen WebViewScreen { get; init; }
    public required IWebView WebView { get; init; }
    public required ContentsDispatcher Dispatcher { get; init; }
    public required History History { get; init; }
    public required ErrorScreen ErrorScreen { get; init; }
    public required PopupCanvas PopupCanvas { get; init; }
    public required DeepLinkController DeepLinks { get; init; }
    public required BootSplash Splash { get; init; }
    public required Canvas Canvas { get; init; }
}

/// <summary>Builds the main scene: one instance of every long-lived component, wired as the game needs.</summary>
public static class MainScene
{
    /// <summary>The phone's width in CSS pixels, the width every page is laid out at.</summary>
    public const int PhoneWidth = 540;

    /// <summary>
    /// Page paths that have a content attached: Build pairs each of these three with the component
    /// that handles it.
    /// </summary>
    public const string FirstLoginFlagPath = "/tutorial/finish/";
    public const string FirstLoginReminderPath = "/loginBonus/";
    public const string StaminaPath = "/stamina/";

    public const string FirstLoginNotificationMessage = "昨日はログインありがとう！今日もログインボーナスが待っています。";
    public const string StaminaNotificationMessage = "スタミナが全回復しました！ストーリーの続きを楽しもう。";

    /// <summary>
    /// Builds the scene. <paramref name="webView"/> adds the page component to the web view object
    /// (the Chromium one in the shell, a scripted one in tests); <paramref name="development"/> (the settings'
    /// development.enabled) adds what only the game's developers need to see.
    /// </summary>
    public static MainSceneParts Build(Scene scene, Func<GameObject, IWebView> webView, bool development = false)
    {
        Theme.ApplyToWidgets();
        using var _ = scene.SuspendActivation();
        UISystem.EnsureFor(scene);

        var system = new GameObject(scene, "GameSystem");
        system.AddComponent<StaticRoutine>();
        var initializers = system.AddComponent<InitializerManager>();
        initializers.initializers.Add(system.AddComponent<AppConfigInitializer>());
        system.AddComponent<Orvane.Interface.External.InAppPurchase.InAppPurchaseManager>();
        initializers.initializers.Add(system.AddComponent<PurchaseRouterInitializer>());
        system.AddComponent<API>();
        var plugin = system.AddComponent<PluginBridge>();
        var userAccess = system.AddComponent<UserAccessUseCase>();
        var userGroup = system.AddComponent<UserGroupUseCase>();
        var collaboration = system.AddComponent<CollaborationUseCase>();
        var advertising = system.AddComponent<AdvertisingIdentiferUseCase>();
        var cloud = system.AddComponent<CloudServicesManager>();
        system.AddComponent<AttributionController>();
        var uncaught = system.AddComponent<UncaunghtExceptionHundler>();
        var deepLinks = system.AddComponent<DeepLinkController>();

        var routing = new GameObject(scene, "Contents");
        var dispatcher = routing.AddComponent<ContentsDispatcher>();
        routing.AddComponent<Orvane.Presentation.Screens.ScreenSwitcher>();
        var history = routing.AddComponent<History>();
        // The content host's pages and one-shot campaign hops are not places to come back to.
        history.ignorePaths.Add("/api/collaboration/entry");
        history.ignorePaths.Add("/dataTransfer/");
        history.ignorePaths.Add("/maintenance");
        dispatcher.movieScreenPath = NativePaths.Movie;
        dispatcher.contents.Add(Content<SetFirstLoginFlagContent>(routing, FirstLoginFlagPath, _ => { }));
        dispatcher.contents.Add(Content<FirstLoginNotificationContent>(routing, FirstLoginReminderPath, c => c.firstLoginNotificationMessage = FirstLoginNotificationMessage));
        dispatcher.contents.Add(Content<StaminaNotificationContent>(routing, StaminaPath, c => c.staminaNotificationMessage = StaminaNotificationMessage));
        dispatcher.contents.Add(Content<IOSMoviePlayContent>(routing, NativePaths.Movie, _ => { }));

        // A voice must start at once (no fade-out before it) and a tap must sound in its own frame.
        SoundManager.CreateTemplate(
            bgm => { bgm.channelCount = 1; bgm.resourcesRoot = "BGM"; bgm.fadeInSec = 1.0f; bgm.fadeOutSec = 0.8f; bgm.duckingRate = 0.4f; bgm.crossFadeEnable = false; bgm.asyncLoadEnable = true; },
            se => { se.channelCount = 4; se.resourcesRoot = "SE"; se.fadeInSec = 0f; se.fadeOutSec = 0f; se.asyncLoadEnable = false; },
            voice => { voice.channelCount = 1; voice.resourcesRoot = "Voice"; voice.fadeInSec = 0f; voice.fadeOutSec = 0f; voice.asyncLoadEnable = true; },
            autoDuckingBgm: true).Instantiate(null);

        // The page is drawn first; the native UI and popups draw over it.
        var webObject = new GameObject(scene, "WebView");
        var page = webView(webObject);
        // The pages are made for the phone: laid out 540 CSS pixels wide and scaled evenly to the column, as the
        // native screens' 1080-unit canvas is.
        if (page is WebViewObject browserPage) browserPage.LayoutWidth = PhoneWidth;
        var webScreen = webObject.AddComponent<WebViewScreen>();
        webScreen.webView = page;
        webScreen.userAccessUseCase = userAccess;
        webScreen.collaborationUsecase = collaboration;

        var canvasObject = new GameObject(scene, "Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0f;

        var globalBackground = UiBuilder.Stretched("GlobalBackground", canvasObject);
        var sides = globalBackground.AddComponent<ColumnFrame>();
        sides.border = false;
        sides.RaycastTarget = false;
        globalBackground.SetActive(false);
        var frameBackground = UiBuilder.Stretched("FrameBackground", canvasObject);
        var frame = frameBackground.AddComponent<ColumnFrame>();
        frame.sides = false;
        frame.RaycastTarget = false;
        frameBackground.SetActive(false);

        var screens = UiBuilder.Stretched("VexaScreens", canvasObject);
        var splash = BootSplash.Create(screens, webScreen);
        dispatcher.screens.Add(MovieScreen.Create(screens));

        var errorObject = UiBuilder.Stretched("ErrorScreen", screens);
        errorObject.SetActive(false);
        // The screen it replaces is closed at once, so the error screen brings its own quiet background (not the
        // black of an empty window), with the game's name, under the popup.
        errorObject.AddComponent<Image>().Color = Theme.Lilac;
        var errorMark = UiBuilder.Text("Mark", errorObject, "Amarivo", 96, Theme.VioletDeep.WithAlpha(0.3f), bold: true);
        errorMark.GameObject.Rect().Stretch(0, 200, 0, 1560);
        var errorScreen = errorObject.AddComponent<ErrorScreen>();
        errorScreen.popupList = PopupTemplates.ErrorPopups();
        var background = UiBuilder.Stretched("Background", errorObject);
        background.AddComponent<Image>().Color = Theme.Lilac;
        var mark = UiBuilder.Text("Title", background, "Amarivo", 120, Theme.VioletDeep, bold: true);
        mark.GameObject.Rect().Stretch(0, 700, 0, 900);
        background.SetActive(false);
        errorScreen.background = background;
        errorScreen.popupParent = errorObject;
        dispatcher.errorScreen = errorScreen;
        dispatcher.resizeRects.Add(screens.AddComponent<ResizeRect>());

        var popupObject = UiBuilder.Stretched("PopupCanvas", canvasObject);
        var popupCanvas = popupObject.AddComponent<PopupCanvas>();
        popupCanvas.PopupOverlayTemplate = PopupTemplates.Overlay();

        Amarivo.Screens.NativeScreenScenes.Add(system, screens, canvasObject, dispatcher, development);
        AddDesktopAids(system, screens, history, webScreen, routing.GetComponent<Orvane.Presentation.Screens.ScreenSwitcher>()!);

        var main = system.AddComponent<GameMain>();
        main.uncaunghtExceptionHundler = uncaught;
        main.webView = webScreen;
        main.contentsDispatcher = dispatcher;
        main.pluginBridge = plugin;
        main.cloudServicesManager = cloud;
        main.globalBackgroundImage = globalBackground;
        main.frameBackgroundImage = frameBackground;
        main.canvasScaler = scaler;
        main.vexaScreenParentRect = screens.Rect();
        main.userAccessUseCase = userAccess;
        main.userGroupUseCase = userGroup;
        main.advertisingIdentiferUseCase = advertising;
        var moved = system.AddComponent<MovedAccountNotice>();
        moved.template = PopupTemplates.YesNo<MovedAccountPopup>(MovedAccountNotice.Title, MovedAccountNotice.Message, MovedAccountNotice.StartAnew, MovedAccountNotice.Quit);
        moved.gameMain = main;
        frame.column = screens.Rect();
        sides.column = screens.Rect();

        return new MainSceneParts
        {
            GameMain = main,
            WebViewScreen = webScreen,
            WebView = page,
            Dispatcher = dispatcher,
            History = history,
            ErrorScreen = errorScreen,
            PopupCanvas = popupCanvas,
            DeepLinks = deepLinks,
            Splash = splash,
            Canvas = canvas,
        };
    }

    /// <summary>
    /// What a desktop player expects around the game's screens: feedback on slow loads, the quit question, the
    /// notice of a link the desktop could not open, native taps that sound like the pages' links, the keys.
    /// Called once the native screens are in <paramref name="screens"/>, so the loading line draws over them.
    /// </summary>
    private static void AddDesktopAids(GameObject system, GameObject screens, History history, WebViewScreen web, Orvane.Presentation.Screens.ScreenSwitcher switcher)
    {
        LoadingIndicator.Create(screens, web, switcher);
        var quit = system.AddComponent<QuitConfirmation>();
        quit.template = PopupTemplates.YesNo<QuitPopup>(QuitConfirmation.Title, QuitConfirmation.Message, "はい", "いいえ");
        history.confirmQuit = quit.Ask;
        var notice = system.AddComponent<LinkFailureNotice>();
        notice.template = PopupTemplates.Ok<LinkFailurePopup>(LinkFailureNotice.Title, LinkFailureNotice.Message, "OK");
        var taps = system.AddComponent<NativeTapSound>();
        taps.effectsSwitch = screens.GetComponentInChildren<Orvane.Presentation.Screens.Setting.SettingScreen>(includeInactive: true)?.seToggle;
        var keys = system.AddComponent<DesktopKeys>();
        keys.history = history;
        keys.web = web;
        keys.switcher = switcher;
    }

    /// <summary>
    /// Adds a content component, gives it its path, then runs the caller's setup on it. It does not
    /// register the result; the caller must add it to dispatcher.contents.
    /// </summary>
    private static T Content<T>(GameObject parent, string path, Action<T> configure) where T : Content, new()
    {
        var c = parent.AddComponent<T>();
        c.pathList.Add(path);
        configure(c);
        return c;
    }
}
