using Orvane.Interface.Repository;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.Main;
using Vexa;

namespace Amarivo.Shell;

/// <summary>Marks the moved-account question's template.</summary>
internal sealed class MovedAccountPopup : Component;

/// <summary>
/// Tells the player of a device whose account a data transfer moved to another device that the data is there
/// now, and offers a new game on this one (a fresh account; the moved one is not touched) or to quit. Without
/// it the device would retry a sign-in that can never succeed.
/// </summary>
internal sealed class MovedAccountNotice : Component
{
    public const string Title = "データは別の端末に移りました";
    public const string Message = "この端末のデータは、データ引き継ぎで\n別の端末に移っています。\nこの端末では、新しくゲームを始められます。\n（引き継いだ端末のデータはそのままです）";
    public const string StartAnew = "新しく始める";
    public const string Quit = "終了する";

    public Template? template;
    public GameMain? gameMain;
    private Action? moved;

    /// <summary>The open question, if any.</summary>
    public YesNoPopup? Open { get; private set; }

    protected override void Awake()
    {
        moved = Show;
        UserAuthRepository.AccountMoved += moved;
    }

    protected override void OnDestroy()
    {
        if (moved != null) UserAuthRepository.AccountMoved -= moved;
    }

    public void Show()
    {
        if (IsDestroyed || template == null || Open is { IsDestroyed: false }) return;
        var popup = template.Instantiate(null).GetComponent<YesNoPopup>()!;
        PopupCanvas.Instance.SetPopup(popup);
        popup.OnPushYesButton(() =>
        {
            popup.CloseAnimationStart();
            gameMain?.StartNewGame();
        });
        popup.OnPushNoButton(() => Application.Quit());
        Open = popup;
    }
}
