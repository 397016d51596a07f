/*
 * Runs through the frame's input events and acts on key presses alone, each shortcut behind its
 * own guards. The history, web and switcher fields are filled in from outside; while one is null,
 * the shortcut that needs it does nothing.
 */
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens;
using Orvane.Presentation.Screens.Main;
using Vexa;

namespace Amarivo.Shell;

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
                // Reloads only a page that is on screen and settled, so repeated presses cannot
                // restart a load or cut into a screen switch.
                case Key.F5 when PopupBase.Topmost == null && web is { IsDisplaying: true, IsPageLoading: false } && switcher is { IsScreenSwitching: false }:
                    web.Reload();
                    break;
            }
        }
    }
}
