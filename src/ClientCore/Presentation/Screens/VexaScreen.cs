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

    public bool ValidatePath(string requestPath) =>
        !string.IsNullOrEmpty(path) && requestPath != null && requestPath.Contains(path, StringComparison.Ordinal);
}
