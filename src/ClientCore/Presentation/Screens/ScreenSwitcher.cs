using Orvane.Framework;
using Orvane.Framework.Vexa;
using Vexa;

namespace Orvane.Presentation.Screens;

/// <summary>
/// Changes the current screen. The old screen stays visible but disabled until three frames after the new one
/// reports that it is ready, so no blank frame is ever seen. The newest request wins: one that arrives while
/// another screen is still on its way takes its place, and a screen whose opening was given up never stays up
/// when it reports ready late.
/// </summary>
public class ScreenSwitcher : OrvaneBehaviour
{
    private const int SwitchDelayFrames = 3;

    private IScreen? currentScreen;
    private readonly List<GameObject> destroyableObjects = new();
    private bool isScreenSwitching;
    private int switchGeneration;
    private IScreen? pendingScreen;
    // The screen the pending switch closes once the new one is ready: the current one, or the first screen
    // when it had not reported ready itself yet.
    private IScreen? leavingScreen;

    public bool IsScreenSwitching => isScreenSwitching;

    public IScreen? CurrentScreen => currentScreen;

    /// <summary>The screen on its way in, until it has become current (or its opening was given up).</summary>
    public IScreen? PendingScreen => pendingScreen;

    public bool SwitchScreen(IScreen screen)
    {
        if (screen == pendingScreen)
        {
            Debug.Log("Screen switching now. This screen displaying is cancelled.");
            return false;
        }
        if (currentScreen == null && pendingScreen == null)
        {
            Debug.Log("No Current Screen. Set this screen.");
            Begin(screen, leaving: null, delayFrames: 0);
            return true;
        }
        if (screen == currentScreen && screen.IsDisplaying)
        {
            // Asking for the screen already shown keeps it: a screen still on its way is no longer wanted.
            Debug.Log("This Screen is displayed.");
            AbandonPendingSwitch();
            return false;
        }
        var leaving = currentScreen;
        if (pendingScreen != null)
        {
            // A later request takes the place of the screen still on its way; the screen being left is already
            // disabled. Without a current screen the first one stays up until the new one is ready.
            var superseded = pendingScreen;
            Debug.Log("Screen switching now. The newer request takes its place.");
            leaving ??= leavingScreen ?? superseded;
            if (superseded != leaving) superseded.CloseScreen();
        }
        else
        {
            leaving?.DisableScreen();
        }
        Begin(screen, leaving, SwitchDelayFrames);
        return true;
    }

    private void Begin(IScreen screen, IScreen? leaving, int delayFrames)
    {
        int generation = ++switchGeneration;
        isScreenSwitching = true;
        pendingScreen = screen;
        leavingScreen = leaving;
        screen.DisplayScreen(() =>
        {
            if (generation != switchGeneration)
            {
                Release(screen);
                return;
            }
            if (delayFrames == 0)
            {
                Complete(screen, leaving);
                return;
            }
            StartCoroutine(DelayRun(delayFrames, () =>
            {
                if (generation != switchGeneration) Release(screen);
                else Complete(screen, leaving);
            }));
        });
    }

    private void Complete(IScreen screen, IScreen? leaving)
    {
        if (leaving != null && leaving != screen) leaving.CloseScreen();
        currentScreen = screen;
        pendingScreen = null;
        leavingScreen = null;
        CleanSceneObjects();
        isScreenSwitching = false;
        LogSwitched(screen);
    }

    /// <summary>
    /// A screen reported ready for an opening that was given up meanwhile: unless the screens now switching
    /// still need it, it is closed again, so it neither stays up behind the current one nor counts as shown.
    /// </summary>
    private void Release(IScreen screen)
    {
        if (screen == currentScreen || screen == pendingScreen || screen == leavingScreen) return;
        screen.CloseScreen();
    }

    /// <summary>
    /// Gives up a switch whose new screen will not report ready (its load ended in maintenance): the screen is
    /// closed, a late report is ignored, and the current screen stays and takes new switches again.
    /// </summary>
    public void AbandonPendingSwitch()
    {
        if (!isScreenSwitching) return;
        ++switchGeneration;
        var abandoned = pendingScreen;
        var leaving = leavingScreen;
        pendingScreen = null;
        leavingScreen = null;
        isScreenSwitching = false;
        if (abandoned != null && abandoned != currentScreen) abandoned.CloseScreen();
        // Without a current screen the first screen that was being left is what the player sees: it stays.
        if (currentScreen == null && leaving != null && leaving != abandoned) currentScreen = leaving;
    }

    public void SwitchErrorScreen(IScreen errorScreen)
    {
        isScreenSwitching = false;
        int generation = ++switchGeneration;
        var old = currentScreen ?? leavingScreen;
        // A screen that was being switched in never became current; it must not stay up behind the error, nor
        // come up when its load answers late.
        var abandoned = pendingScreen;
        pendingScreen = null;
        leavingScreen = null;
        if (abandoned != null && abandoned != errorScreen && abandoned != old) abandoned.CloseScreen();
        if (old != null && old != errorScreen)
        {
            old.DisableScreen();
            errorScreen.DisplayScreen(() =>
            {
                if (generation != switchGeneration) return;
                old.CloseScreen();
                currentScreen = errorScreen;
                CleanSceneObjects();
                LogSwitched(errorScreen);
            });
        }
        else
        {
            errorScreen.DisplayScreen(() =>
            {
                if (generation != switchGeneration) return;
                currentScreen = errorScreen;
                LogSwitched(errorScreen);
            });
        }
    }

    // One line per completed switch; the facade masks tokens in page URLs.
    private static void LogSwitched(IScreen screen)
    {
        if (!Debug.IsEnable() && !BridgeLog.IsEnabled) return;
        var location = screen.ScreenLocation;
        BridgeLog.Write(BridgeLog.Directions.Shell, BridgeLog.Kinds.Screen, ("screen", screen.GetType().Name), ("location", location));
        Debug.Log(string.IsNullOrEmpty(location) ? "Screen: " + screen.GetType().Name : "Screen: " + screen.GetType().Name + " " + location);
    }

    public void AddDestroyableObject(GameObject obj)
    {
        if (obj != null) destroyableObjects.Add(obj);
    }

    public void CleanSceneObjects()
    {
        foreach (var obj in destroyableObjects)
        {
            if (obj != null && !obj.IsDestroyed) GameObject.Destroy(obj);
        }
        destroyableObjects.Clear();
    }
}
