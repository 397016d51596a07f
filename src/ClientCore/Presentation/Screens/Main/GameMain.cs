/*
 * Brings the game from a loaded scene to its first page. Start calls Boot, which initialises the
 * shell's subsystems and then enters a chain: storage permission, version check, account load,
 * group assignment and advertising permission, first page. The version check and the account load
 * continue in callbacks, so Boot returning does not mean the game is ready. A step that fails
 * reports through ContentsDispatcher.ApplicationError, and the chain stands still unless the
 * recovery passed with the error is run. Beside the chain, window resizes redo the side borders
 * and a return of focus sends the user id again.
 */
using Orvane.Entity;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Interface.External;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.External.CloudSdk;
using Orvane.Interface.GameApi;
using Orvane.Interface.Repository;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Screens.Error;
using Orvane.UseCase;
using Vexa;
using Vexa.Diagnostics;
using Vexa.UI;

namespace Orvane.Presentation.Screens.Main;

/// <summary>Starts the app: wires the subsystems and runs the boot chain once, up to the first page.</summary>
public class GameMain : OrvaneBehaviour
{
    public const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>
    /// These references may be null. The dispatcher, bridge, cloud manager and use cases then fall
    /// back to an instance that is looked up or added, while steps on the exception handler, web
    /// view, backgrounds, scaler and parent rect are skipped.
    /// </summary>
    public UncaunghtExceptionHundler? uncaunghtExceptionHundler;
    public WebViewScreen? webView;
    public ContentsDispatcher? contentsDispatcher;
    public PluginBridge? pluginBridge;
    public CloudServicesManager? cloudServicesManager;
    public GameObject? globalBackgroundImage;
    public GameObject? frameBackgroundImage;
    public CanvasScaler? canvasScaler;
    public RectTransform? vexaScreenParentRect;
    public UserAccessUseCase? userAccessUseCase;
    public UserGroupUseCase? userGroupUseCase;
    public AdvertisingIdentiferUseCase? advertisingIdentiferUseCase;

    /// <summary>
    /// Set before Boot runs, so a second Start does nothing. Resize and focus events that come
    /// before Start are ignored through it too.
    /// </summary>
    private bool booted;
    /// <summary>
    /// The scaler's match value for a narrow window. It has to be read before Boot, because the
    /// side border layout overwrites the scaler with 1 and RefreshWindowShape needs the earlier
    /// value to go back.
    /// </summary>
    private float narrowMatch;

    protected override void Start()
    {
        if (booted) return;
        booted = true;
        narrowMatch = canvasScaler?.MatchWidthOrHeight ?? 0f;
        Boot();
    }

    private void Boot()
    {
        StartupTimeline.Mark("boot chain");
        var plugin = pluginBridge ?? PluginBridge.Instance;
        plugin.SetStatusbarStatus(true);
        (contentsDispatcher ?? ContentsDispatcher.Instance).Init(webView);
        uncaunghtExceptionHundler?.Init();
        plugin.Init();
        var access = userAccessUseCase ?? UserAccessUseCase.Instance;
        access.Init();
        // Registered before the permission step below, which can run straight on to the account
        // load.
        access.SetOnUserAccountUpdated(OnUserAccountUpdated);
        webView?.Init();
        (cloudServicesManager ?? GameObject.FindObjectOfType<CloudServicesManager>() ?? GameObject.AddComponent<CloudServicesManager>()).Init(() => AnalyticsManager.LogEvent(AnalyticsNames.EventAppOpen));
        plugin.ClearNotificationBadge();
        RequestAndroidPermittion();
    }

    public void RequestAndroidPermittion()
    {
        var permissions = Services.TryGet<IRuntimePermissions>();
        // With no permission service registered the state counts as Granted, so boot goes on
        // without asking.
        var state = permissions?.Check(StoragePermission) ?? PermissionState.Granted;
        switch (state)
        {
            case PermissionState.ShouldAsk:
                // The recovery goes on to the version check and does not check the permission
                // again. The denied case below passes no recovery, so the chain ends there.
                ContentsDispatcher.ApplicationError(ErrorStatus.RuntimePermissionShouldAsk, ShowDebugMenu);
                break;
            case PermissionState.Granted:
                ShowDebugMenu();
                break;
            default:
                ContentsDispatcher.ApplicationError(ErrorStatus.RuntimePermissionDenied);
                break;
        }
    }

    public void ShowDebugMenu() => InGame();

    public void InGame()
    {
        SetupiPadScreenIfNeeded();
        StartupTimeline.Mark("version check sent");
        API.CheckAppVersion(result =>
        {
            StartupTimeline.Mark("version checked");
            // A completed request that refuses this version ends the chain without a recovery; a
            // request that fails goes to the Retry screen instead.
            if (!result.result)
            {
                ContentsDispatcher.ApplicationError(ErrorStatus.InvalidApplicationVersion);
                return;
            }
            (userAccessUseCase ?? UserAccessUseCase.Instance).InitialLoad(OnInitialLoadComplete, e => ContentsDispatcher.ApplicationError(ErrorStatus.Retry, e.Recovery));
        }, e => ContentsDispatcher.ApplicationError(ErrorStatus.Retry, e.Recovery));
    }

    /// <summary>
    /// A new game on this device once its account was moved to another one: the stored account and tokens are
    /// dropped, a fresh account is created and signed in, and the first page is shown. The moved account is
    /// not touched.
    /// </summary>
    public void StartNewGame()
    {
        // Both deletes come before InitialLoad, so that it finds no stored account or tokens to
        // sign in with.
        UserAccountRepository.Instance.Delete();
        UserAuthRepository.Instance.Delete();
        (userAccessUseCase ?? UserAccessUseCase.Instance).InitialLoad(() =>
        {
            // The first page is shown once per run; a new game in the middle of one starts on the top page.
            bool shownBefore = initialLoadCompleted;
            // This call sets initialLoadCompleted, so the flag has to be read before it; read
            // afterwards it would be true even on the first load.
            OnInitialLoadComplete();
            if (shownBefore) ContentsDispatcher.Instance.DisplayWebViewTopPage();
        }, e => ContentsDispatcher.ApplicationError(ErrorStatus.Retry, e.Recovery));
    }

    private bool initialLoadCompleted;

    /// <summary>
    /// Reached from both the boot chain and StartNewGame. Group assignment is started without
    /// waiting for it, but the first page waits until the advertising permission step calls back.
    /// </summary>
    private void OnInitialLoadComplete()
    {
        initialLoadCompleted = true;
        StartupTimeline.Mark("account ready");
        AssignGroup();
        if ((userAccessUseCase ?? UserAccessUseCase.Instance).MarkAlreadyFirstStartup()) AttributionController.Instance.TrackFirstStartUp();
        RequestiOSPermission(() =>
        {
            ContentsDispatcher.Instance.DisplayFirstPage();
            AnalyticsManager.LogEvent(AnalyticsNames.EventLogin);
        });
    }

    /// <summary>
    /// Assigns absolute values instead of adding to the current ones, so it can be repeated on each
    /// resize.
    /// </summary>
    public void SetupiPadScreenIfNeeded()
    {
        if (!ScreenUtil.NeedSideBorder()) return;
        globalBackgroundImage?.SetActive(true);
        frameBackgroundImage?.SetActive(true);
        if (canvasScaler != null) canvasScaler.MatchWidthOrHeight = 1f;
        var margin = ScreenUtil.CalcScreenMargin(true, 9, 16);
        if (vexaScreenParentRect != null)
        {
            float scale = canvasScaler?.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
            // Keeps the divisions below from dividing by zero or flipping the sign of the margins.
            if (scale <= 0) scale = 1f;
            var min = vexaScreenParentRect.OffsetMin;
            var max = vexaScreenParentRect.OffsetMax;
            // Margins are divided by the canvas scale: a left margin of 240 at scale 2 gives an
            // offset of 120, and the right one is negated because it moves the edge inwards. Y is
            // carried over unchanged.
            vexaScreenParentRect.OffsetMin = new System.Numerics.Vector2(margin.Left / scale, min.Y);
            vexaScreenParentRect.OffsetMax = new System.Numerics.Vector2(-margin.Right / scale, max.Y);
        }
    }

    /// <summary>
    /// A desktop window changes shape while the game runs: lay the column and the page out again, and take
    /// the side borders away when the window is narrow again.
    /// </summary>
    public void RefreshWindowShape()
    {
        // Before Start, narrowMatch still holds 0 and the web view has not been initialised.
        if (!booted) return;
        webView?.ApplyMargins();
        if (ScreenUtil.NeedSideBorder())
        {
            SetupiPadScreenIfNeeded();
            return;
        }
        globalBackgroundImage?.SetActive(false);
        frameBackgroundImage?.SetActive(false);
        if (canvasScaler != null) canvasScaler.MatchWidthOrHeight = narrowMatch;
        if (vexaScreenParentRect != null)
        {
            vexaScreenParentRect.OffsetMin = new System.Numerics.Vector2(0, vexaScreenParentRect.OffsetMin.Y);
            vexaScreenParentRect.OffsetMax = new System.Numerics.Vector2(0, vexaScreenParentRect.OffsetMax.Y);
        }
    }

    /// <summary>
    /// Paired with OnDisable, so a disabled component gets no resize calls and the event does not
    /// hold on to it.
    /// </summary>
    protected override void OnEnable() => Screen.Resized += RefreshWindowShape;

    protected override void OnDisable() => Screen.Resized -= RefreshWindowShape;

    public void AssignGroup()
    {
        var access = userAccessUseCase ?? UserAccessUseCase.Instance;
        access.UserAccount.Subscribe(account => (userGroupUseCase ?? UserGroupUseCase.Instance).AssignGroup(account, null));
    }

    public void RequestiOSPermission(Action next)
    {
        var access = userAccessUseCase ?? UserAccessUseCase.Instance;
        // The account arrives through the subscription, and next is handed on to
        // RequestPermission; until that calls it, no first page is shown.
        access.UserAccount.Subscribe(account => (advertisingIdentiferUseCase ?? GameObject.FindObjectOfType<AdvertisingIdentiferUseCase>() ?? GameObject.AddComponent<AdvertisingIdentiferUseCase>()).RequestPermission(account, next));
    }

    public void OnUserAccountUpdated(UserAccount account) => AttributionController.Instance.SetUserId(account.UserName);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || !booted) return;
        var access = userAccessUseCase ?? UserAccessUseCase.Instance;
        access.UserAccount.Subscribe(account => AttributionController.Instance.SetUserId(account.UserName));
    }
}
