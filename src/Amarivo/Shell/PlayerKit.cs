using System.Numerics;
using Orvane.Framework.Vexa;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.Setting;
using Orvane.Presentation.Sound;
using Orvane.UseCase;
using Orvane.Presentation.Screens;
using Orvane.Presentation.Screens.Main;
using Vexa;
using Vexa.UI;

namespace Amarivo.Shell;

/// <summary>What a desktop player expects around the game's screens: feedback on slow loads, the quit question, the keys.</summary>
internal static class PlayerKit
{
    public const string QuitTitle = "ゲームの終了";
    public const string QuitMessage = "ゲームを終了しますか？";

    /// <summary>Call once the native screens are in <paramref name="screens"/>, so the loading line draws over them.</summary>
    public static void Add(GameObject system, GameObject screens, History history, WebViewScreen web, ScreenSwitcher switcher)
    {
        LoadingIndicator.Create(screens, web, switcher);
        var quit = system.AddComponent<QuitConfirmation>();
        quit.template = PopupTemplates.YesNo<QuitPopup>(QuitTitle, QuitMessage, "はい", "いいえ");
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
}

/// <summary>
/// While a page or a native screen is on its way, taps are held back at once (a second tap would start a second
/// load); once the wait is longer than <see cref="Delay"/>, a thin line runs along the top of the column and the
/// pointer shows that the game is busy.
/// </summary>
internal sealed class LoadingIndicator : Component
{
    public const float Delay = 0.3f;

    // A load that neither arrives nor fails this long gives the player the screen back.
    private const float BlockLimit = 30f;
    private const float SegmentWidth = 0.32f;

    public WebViewScreen? web;
    public ScreenSwitcher? switcher;
    public GameObject? blocker;
    public GameObject? line;
    public RectTransform? segment;

    private float busyFor;

    /// <summary>The line and the busy pointer are shown.</summary>
    public bool IsShowing => line != null && line.ActiveSelf;

    public bool IsBlocking => blocker != null && blocker.ActiveSelf;

    public static LoadingIndicator Create(GameObject parent, WebViewScreen web, ScreenSwitcher switcher)
    {
        var root = UiKit.Stretched("Loading", parent);
        var blocker = UiKit.Stretched("TapBlocker", root);
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.SetActive(false);
        var line = UiKit.Node("Line", root);
        line.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 12));
        line.Rect().AnchorMin = new Vector2(0, 1);
        line.Rect().AnchorMax = new Vector2(1, 1);
        var track = UiKit.Panel("Track", line, new Color(1f, 1f, 1f, 0.45f));
        track.Rect().Stretch();
        var bar = UiKit.Panel("Segment", line, UiKit.Rose, 6);
        // A small note under the line, so a long wait reads as loading and not as a frozen game.
        var note = UiKit.Panel("Note", line, new Color(1f, 0.97f, 0.985f, 0.92f), 32);
        note.Place(new Vector2(0.5f, 0), new Vector2(0, -28), new Vector2(300, 64), new Vector2(0.5f, 1));
        UiKit.Text("Text", note, "読み込み中…", 32, UiKit.RoseDeep, bold: true).GameObject.Rect().Stretch();
        foreach (var image in line.GetComponentsInChildren<Image>(includeInactive: true)) image.RaycastTarget = false;
        line.SetActive(false);

        var indicator = root.AddComponent<LoadingIndicator>();
        indicator.web = web;
        indicator.switcher = switcher;
        indicator.blocker = blocker;
        indicator.line = line;
        indicator.segment = bar.Rect();
        return indicator;
    }

    // After the frame's routines, so the next frame's taps meet the state a switch or a load has just reached.
    protected override void LateUpdate()
    {
        bool busy = (web?.IsPageLoading ?? false) || (switcher?.IsScreenSwitching ?? false);
        busyFor = busy ? busyFor + Time.UnscaledDeltaTime : 0;

        blocker?.SetActive(busy && busyFor < BlockLimit);
        bool show = busy && busyFor >= Delay;
        line?.SetActive(show);
        if (!show) return;
        Cursor.Request(CursorShape.Busy);
        if (segment != null)
        {
            // The segment sweeps across once a second, in from the left and out at the right.
            float t = (busyFor - Delay) % 1f;
            float x = -SegmentWidth + t * (1 + SegmentWidth);
            segment.AnchorMin = new Vector2(x, 0);
            segment.AnchorMax = new Vector2(x + SegmentWidth, 1);
            segment.OffsetMin = Vector2.Zero;
            segment.OffsetMax = Vector2.Zero;
        }
    }
}

/// <summary>
/// Native buttons and switches sound like the pages' links: the pages' tap sound, unless the player switched
/// effects off (効果音). The switch is the server's setting, read once the game has an account, and followed
/// as the player flips it on the settings screen.
/// </summary>
internal sealed class NativeTapSound : Component
{
    public const string TapSound = "se_tap";

    public Toggle? effectsSwitch;

    /// <summary>Plays a sound effect by id; the sound manager's in the game.</summary>
    public Action<string> play = id => SoundManager.Instance.PlaySe(id, null, 0f, null);

    /// <summary>Effects are on (the server's default) until the player's setting says otherwise.</summary>
    public bool EffectsOn { get; set; } = true;

    private UISystem? ui;

    protected override void Start()
    {
        ui = UISystem.EnsureFor(GameObject.Scene);
        ui.Clicked += OnClicked;
        effectsSwitch?.OnValueChanged.AddListener(on => EffectsOn = on);
    }

    private bool asked;

    // Asked once the game has its tokens (the boot chain sets up the account's properties anew, so this polls).
    protected override void Update()
    {
        if (asked || SingletonLookup<UserAccessUseCase>.Known is not { UserAuth.IsSet: true }) return;
        asked = true;
        API.GetSettingInfo(info => EffectsOn = info?.settings?.soundSetting is not (SettingScreen.BgmOnly or SettingScreen.Off), _ => { });
    }

    protected override void OnDestroy()
    {
        if (ui != null) ui.Clicked -= OnClicked;
    }

    private void OnClicked(GameObject clicked)
    {
        if (IsDestroyed || clicked.GetComponent<Selectable>() is not { } s || !s.IsInteractable()) return;
        // The effects switch itself sounds as it turns on, and is silent as it turns off.
        bool on = s == effectsSwitch ? !effectsSwitch.IsOn : EffectsOn;
        if (on) play(TapSound);
    }
}

/// <summary>Links that mean something else on a desktop than on the phone the game was made for.</summary>
public static class DesktopLinks
{
    /// <summary>
    /// A phone's store page (market:// or the store's web address) becomes the operator's download page for the
    /// desktop game; every other link is opened as it is.
    /// </summary>
    public static string ForDesktop(string url, string? downloadPage)
    {
        if (string.IsNullOrEmpty(downloadPage)) return url;
        bool store = url.StartsWith("market:", StringComparison.OrdinalIgnoreCase)
            || url.StartsWith("https://play.google.com/store/apps/details", StringComparison.OrdinalIgnoreCase);
        return store ? downloadPage : url;
    }
}

/// <summary>Marks the link failure's template.</summary>
internal sealed class LinkFailurePopup : Component;

/// <summary>Tells the player, in the game, when the desktop could not open a link (no browser, no mail program).</summary>
internal sealed class LinkFailureNotice : Component
{
    public const string Title = "リンクを開けません";
    public const string Message = "この環境ではリンクを開けませんでした。\nブラウザやメールソフトが\n使えるかご確認ください。";

    public Template? template;
    private Action<string>? failed;

    /// <summary>The open notice, if any.</summary>
    public OkPopup? Open { get; private set; }

    protected override void Awake()
    {
        // The desktop's opener reports from its own thread; the notice opens on the main thread.
        failed = _ => MainThread.Post(Show);
        Vexa.Desktop.OS.SystemOpener.Failed += failed;
    }

    protected override void OnDestroy()
    {
        if (failed != null) Vexa.Desktop.OS.SystemOpener.Failed -= failed;
    }

    public void Show()
    {
        if (IsDestroyed || template == null || Open is { IsDestroyed: false }) return;
        var popup = template.Instantiate(null).GetComponent<OkPopup>()!;
        PopupCanvas.Instance.SetPopup(popup);
        popup.OnPushOkButton(popup.CloseAnimationStart);
        Open = popup;
    }
}

/// <summary>Marks the quit question's template.</summary>
internal sealed class QuitPopup : Component;

/// <summary>Asks before the game ends: Yes quits, No (or the back key again) goes back to the game.</summary>
internal sealed class QuitConfirmation : Component
{
    public Template? template;

    /// <summary>The open question, if any.</summary>
    public YesNoPopup? Open { get; private set; }

    public void Ask()
    {
        if (template == null)
        {
            Application.Quit();
            return;
        }
        if (Open is { IsDestroyed: false } || PopupBase.Topmost != null) return;
        var go = template.Instantiate(null);
        var popup = go.GetComponent<YesNoPopup>()!;
        PopupCanvas.Instance.SetPopup(popup);
        popup.OnPushYesButton(() => Application.Quit());
        popup.OnPushNoButton(popup.CloseAnimationStart);
        Open = popup;
    }
}

/// <summary>The desktop's own keys: F11 full screen, Ctrl+Q asks to quit, F5 reloads the page shown.</summary>
internal sealed class DesktopKeys : Component
{
    public History? history;
    public WebViewScreen? web;
    public ScreenSwitcher? switcher;

    protected override void Update()
    {
        foreach (var e in Input.FrameEvents)
        {
            if (e.Kind != InputEventKind.KeyDown) continue;
            switch (e.Key)
            {
                case Key.F11:
                    Screen.FullScreen = !Screen.FullScreen;
                    break;
                case Key.Q when (e.Modifiers & KeyModifiers.Control) != 0 && PopupBase.Topmost == null:
                    history?.RequestQuit();
                    break;
                case Key.F5 when PopupBase.Topmost == null && web is { IsDisplaying: true, IsPageLoading: false } && switcher is { IsScreenSwitching: false }:
                    web.Reload();
                    break;
            }
        }
    }
}
