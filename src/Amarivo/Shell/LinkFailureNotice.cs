using Orvane.Presentation.Popup;
using Vexa;

namespace Amarivo.Shell;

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
