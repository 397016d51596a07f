/*
 * Shows one error at a time: a caller sets the status and the recovery, and DisplayScreen
 * activates the object and opens the popup whose table row matches the status. The popup's buttons
 * run the recovery, and its close notification frees the screen for the next error. Three flags
 * carry the state between these calls: one for an open popup, one for a recovery in progress and
 * one for an error raised during it. Status and callback must be set before DisplayScreen, since
 * ShowError reads them there.
 */
using Orvane.Framework.Vexa;
using Vexa;

namespace Orvane.Presentation.Screens.Error;

/// <summary>The screen that shows one error popup chosen by an <see cref="ErrorStatus"/>.</summary>
public class ErrorScreen : OrvaneBehaviour, Screens.IScreen
{
    /// <summary>One row of the status-to-popup table.</summary>
    public sealed class ErrorPopupTemplate
    {
        public ErrorStatus status;
        public Template? popupTemplate;

        public ErrorPopupTemplate()
        {
        }

        public ErrorPopupTemplate(ErrorStatus status, Template popupTemplate)
        {
            this.status = status;
            this.popupTemplate = popupTemplate;
        }

        public ErrorStatus Status => status;

        public IErrorPopup? OpenPopup(GameObject parent)
        {
            if (popupTemplate == null) return null;
            return popupTemplate.Instantiate(parent).GetComponentInChildren<IErrorPopup>(includeInactive: true);
        }
    }

    public List<ErrorPopupTemplate> popupList = new();

    /// <summary>The general-error background; disabled until needed.</summary>
    public GameObject? background;

    /// <summary>Where popups are created; the screen's own object when unset.</summary>
    public GameObject? popupParent;

    private bool isOpenedPopup;
    private ErrorStatus status = ErrorStatus.Unknown;
    private Action? callback;
    private Action? onCloseCallback;
    private Action? onInitComplete;
    private bool isDisplaying;
    private bool runningRecovery;
    private bool failedDuringRecovery;

    public bool IsDisplaying => isDisplaying;

    public bool IsOpenedPopup => isOpenedPopup;

    public ErrorStatus Status => status;

    public ErrorScreen SetErrorStatus(ErrorStatus value)
    {
        status = value;
        return this;
    }

    public ErrorScreen SetCallback(Action? value)
    {
        callback = value;
        return this;
    }

    public ErrorScreen SetClosedCallback(Action? value)
    {
        onCloseCallback = value;
        return this;
    }

    /// <summary>
    /// Activating the object reaches BecameActive through OnEnable; an object that is already
    /// active gets no OnEnable, so it is called directly. When the screen is already displaying,
    /// the new onInitComplete is neither kept nor called, but ShowError still runs.
    /// </summary>
    public void DisplayScreen(Action onInitComplete)
    {
        if (!isDisplaying)
        {
            this.onInitComplete = onInitComplete;
            if (GameObject.ActiveSelf && GameObject.ActiveInHierarchy) BecameActive();
            else GameObject.SetActive(true);
        }
        ShowError();
    }

    protected override void OnEnable() => BecameActive();

    private void BecameActive()
    {
        if (isDisplaying || onInitComplete == null) return;
        isDisplaying = true;
        var done = onInitComplete;
        // Cleared before the call, so that a later OnEnable or a nested call cannot report the
        // same display twice.
        onInitComplete = null;
        done();
    }

    public void DisableScreen()
    {
    }

    public void CloseScreen()
    {
        // Leaves isOpenedPopup as it is; only the popup's close notification clears it.
        isDisplaying = false;
        background?.SetActive(false);
        GameObject.SetActive(false);
    }

    public void ShowError()
    {
        if (isOpenedPopup)
        {
            // A recovery that fails at once raises its error before its popup has closed: that error is shown
            // as soon as the popup is gone. Errors raised while the popup merely waits are not.
            if (runningRecovery) failedDuringRecovery = true;
            return;
        }
        // The fallback stays in the field, as does a callback from an earlier error, until
        // SetCallback replaces it.
        callback ??= ShowGeneralError;
        if (status == ErrorStatus.GeneralError)
        {
            ShowGeneralError();
            return;
        }
        ErrorPopupTemplate? entry = null;
        foreach (var row in popupList)
        {
            if (row.status == status) { entry = row; break; }
        }
        // A status without a row opens nothing and leaves isOpenedPopup false, so a later error
        // can still be shown.
        if (entry == null) return;
        var popup = entry.OpenPopup(popupParent ?? GameObject);
        if (popup == null) return;
        isOpenedPopup = true;
        // Captured because SetCallback may replace the field while this popup is open; its button
        // must still run the recovery it was opened for.
        var recovery = callback;
        popup.SetCallback(() =>
        {
            runningRecovery = true;
            try
            {
                recovery();
            }
            finally
            {
                runningRecovery = false;
            }
        });
        popup.OnClosePopup = () =>
        {
            isOpenedPopup = false;
            onCloseCallback?.Invoke();
            if (!failedDuringRecovery) return;
            // Reset first, so the failure is shown once. ShowError then reads the status and
            // callback set by the failed recovery: a Retry whose request fails at once with Retry
            // again gets a fresh popup.
            failedDuringRecovery = false;
            ShowError();
        };
    }

    public void ShowGeneralError()
    {
        // A popup may run this after its close notification; if that has closed the screen, the
        // background stays hidden.
        if (isDisplaying) background?.SetActive(true);
    }
}
