using Orvane.Presentation.Popup;
using Vexa;

namespace Amarivo.Shell;

/// <summary>Marks the quit question's template.</summary>
internal sealed class QuitPopup : Component;

/// <summary>Asks before the game ends: Yes quits, No (or the back key again) goes back to the game.</summary>
internal sealed class QuitConfirmation : Component
{
    public const string Title = "ゲームの終了";
    public const string Message = "ゲームを終了しますか？";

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
