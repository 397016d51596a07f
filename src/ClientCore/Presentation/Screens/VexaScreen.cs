using Orvane.Framework.Vexa;

namespace Orvane.Presentation.Screens;

/// <summary>Base of the natively drawn screens; each answers for the requests whose path contains its own.</summary>
public class VexaScreen : OrvaneBehaviour, IScreen
{
    protected string path = string.Empty;
    protected bool isDisplaying;

    public string Path
    {
        get => path;
        set => path = value ?? string.Empty;
    }

    public virtual bool IsDisplaying => isDisplaying;

    public string ScreenLocation => path;

    public virtual void DisplayScreen(Action onInitComplete) => onInitComplete?.Invoke();

    public virtual void DisableScreen()
    {
    }

    public virtual void CloseScreen()
    {
    }

    private Action? pendingInitComplete;

    /// <summary>
    /// Keeps the switcher's callback and activates the screen's object; the callback runs once the screen is
    /// active (at once when it already is). Screens that use it call <see cref="ReportDisplayed"/> when enabled.
    /// </summary>
    protected void ActivateAndReport(Action? onInitComplete)
    {
        pendingInitComplete = onInitComplete;
        if (GameObject.ActiveSelf) ReportDisplayed();
        else GameObject.SetActive(true);
    }

    /// <summary>Marks the screen displaying and calls the kept callback, once, if the screen is active.</summary>
    protected void ReportDisplayed()
    {
        if (pendingInitComplete == null || !GameObject.ActiveInHierarchy) return;
        isDisplaying = true;
        var callback = pendingInitComplete;
        pendingInitComplete = null;
        callback();
    }

    public bool ValidatePath(string requestPath) =>
        !string.IsNullOrEmpty(path) && requestPath != null && requestPath.Contains(path, StringComparison.Ordinal);
}
