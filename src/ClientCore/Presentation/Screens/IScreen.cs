namespace Orvane.Presentation.Screens;

/// <summary>A screen the switcher can show: the web view, a native screen or the error screen.</summary>
public interface IScreen
{
    bool IsDisplaying { get; }

    void DisplayScreen(Action onInitComplete);

    void DisableScreen();

    void CloseScreen();

    /// <summary>Where the screen is, for the diagnostic log: a native screen's path or the page URL.</summary>
    string ScreenLocation => string.Empty;
}
