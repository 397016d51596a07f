/*
 * Connects the buttons of the error dialogs to the step that follows, such as quitting, opening
 * the store page, repeating a request or asking for a permission. ErrorScreen creates a popup from
 * a template, then hands it a recovery through SetCallback and a close handler through
 * OnClosePopup. Awake only registers the button handlers, which read both fields when pressed, so
 * the fields may be set after Awake. Whether a handler runs the recovery before or after closing
 * matters, because ErrorScreen opens no second popup until it is told of the close.
 */
using Orvane.Config;
using Orvane.Framework.Vexa;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Popup;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.Error;

/// <summary>Shared wiring of the error popups: the dialog they drive and the close notification.</summary>
public abstract class ErrorPopupBase<TPopup> : OrvaneBehaviour, IErrorPopup where TPopup : PopupBase
{
    public TPopup? popup;
    protected Action? onClosePopup;

    public Action? OnClosePopup { set => onClosePopup = value; }

    public abstract void SetCallback(Action? callback);

    /// <summary>
    /// Looks for the dialog on the same object at first use when the field is unset, and keeps it.
    /// If there is none, the throw already comes out of Awake, not at the first button press.
    /// </summary>
    protected TPopup Popup => popup ??= GetComponent<TPopup>() ?? throw new InvalidOperationException(GetType().Name + " has no popup.");

    /// <summary>
    /// The dialog closes before the notification, because ErrorScreen's handler may open the next
    /// popup at once when a recovery has failed.
    /// </summary>
    protected void CloseAndNotify()
    {
        Popup.Close();
        onClosePopup?.Invoke();
    }
}

/// <summary>An unrecoverable failure: the only way on is to quit.</summary>
public class UnknownErrorPopup : ErrorPopupBase<OkPopup>
{
    private Action? showGeneralError;

    public override void SetCallback(Action? callback) => showGeneralError = callback;

    protected override void Awake() => Popup.OnPushOkButton(() =>
    {
        CloseAndNotify();
        Application.Quit();
        // Still runs if Quit returns before the app ends. When the raiser gave no recovery,
        // ErrorScreen passes ShowGeneralError here, which puts up the background if the screen is
        // still displaying.
        showGeneralError?.Invoke();
    });
}

/// <summary>The server refused this version: send the player to the store page.</summary>
public class InvalidApplicationVersionErrorPopup : ErrorPopupBase<OkPopup>
{
    private Action? showGeneralError;

    public override void SetCallback(Action? callback) => showGeneralError = callback;

    protected override void Awake() => Popup.OnPushOkButton(() =>
    {
        CloseAndNotify();
        Application.OpenURL("market://details?id=" + AppConfigValues.GetStringValue(AppConfigKeys.ApplicationId));
        showGeneralError?.Invoke();
    });
}

/// <summary>A request failed: OK repeats it.</summary>
public class RetryErrorPopup : ErrorPopupBase<OkPopup>
{
    private Action? retryAction;

    public override void SetCallback(Action? callback) => retryAction = callback;

    protected override void Awake() => Popup.OnPushOkButton(() =>
    {
        // Runs while the popup still counts as open: if the repeated request fails at once,
        // ErrorScreen.ShowError only notes it, and the close notification below then shows the new
        // error.
        retryAction?.Invoke();
        CloseAndNotify();
    });
}

/// <summary>A page or screen failed to load: retry it, or go to the top page.</summary>
public class RetryOrTopPageErrorPopup : ErrorPopupBase<YesNoPopup>
{
    private Action? retryAction;

    public override void SetCallback(Action? callback) => retryAction = callback;

    protected override void Awake()
    {
        Popup.OnPushYesButton(() =>
        {
            retryAction?.Invoke();
            CloseAndNotify();
        });
        Popup.OnPushNoButton(() =>
        {
            ContentsDispatcher.Instance.DisplayWebViewTopPage();
            CloseAndNotify();
        });
    }
}

/// <summary>Explains why storage access is needed, then asks for it.</summary>
public class RuntimePermissionShouldAskErrorPopup : ErrorPopupBase<OkPopup>
{
    private Action? inGame;

    public override void SetCallback(Action? callback) => inGame = callback;

    protected override void Awake() => Popup.OnPushOkButton(() =>
    {
        // Closed before asking, because a refusal raises RuntimePermissionDenied and ErrorScreen
        // would open no popup for it while this one still counts as open.
        CloseAndNotify();
        var permissions = Services.TryGet<IRuntimePermissions>();
        // With no permission service the boot goes on as if access were granted, just as
        // GameMain.RequestAndroidPermittion reads a missing service.
        if (permissions == null)
        {
            inGame?.Invoke();
            return;
        }
        // Copied so that an answer arriving later continues with the recovery held at the tap,
        // even if SetCallback has replaced the field by then.
        var next = inGame;
        permissions.Request(Main.GameMain.StoragePermission, granted =>
        {
            if (granted) next?.Invoke();
            else ContentsDispatcher.ApplicationError(ErrorStatus.RuntimePermissionDenied);
        });
    });
}

/// <summary>Storage access was refused: offer the app's system settings.</summary>
public class RuntimePermissionDeniedErrorPopup : ErrorPopupBase<OkPopup>
{
    private Action? showGeneralError;

    public override void SetCallback(Action? callback) => showGeneralError = callback;

    protected override void Awake() => Popup.OnPushOkButton(() =>
    {
        CloseAndNotify();
        Services.TryGet<IRuntimePermissions>()?.OpenApplicationSettings();
        showGeneralError?.Invoke();
    });
}

/// <summary>Confirmation before the debug menu deletes the account.</summary>
public class DebugMenuAccountDelete : OrvaneBehaviour, IErrorPopup
{
    public YesNoPopup? popup;
    public Button? yesButton;
    public Button? noButton;
    public Label? descriptionText;

    private Action? okAction;
    private Action? onClosePopup;

    public Action? OnClosePopup { set => onClosePopup = value; }

    public void SetCallback(Action? callback) => okAction = callback;

    protected override void Awake()
    {
        popup ??= GetComponent<YesNoPopup>();
        if (popup == null) return;
        popup.OnPushYesButton(() =>
        {
            // Disabled before the action starts, so a second tap cannot start the deletion again.
            // The popup closes as soon as okAction returns, whether or not work it started has
            // finished.
            if (yesButton != null) yesButton.Interactable = false;
            if (descriptionText != null) descriptionText.Text = "削除中...";
            okAction?.Invoke();
            popup.Close();
            onClosePopup?.Invoke();
        });
        popup.OnPushNoButton(() =>
        {
            if (noButton != null) noButton.Interactable = false;
            popup.Close();
            onClosePopup?.Invoke();
        });
    }
}
