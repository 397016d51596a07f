using Orvane.Framework;
using Orvane.Framework.Vexa;
using Vexa;

namespace Orvane.Presentation.Screens;

/// <summary>
/// Changes the current screen. The old screen stays visible but disabled until three frames after the new one
/// reports that it is ready, so no blank frame is ever seen.
/// </summary>
public class ScreenSwitcher : OrvaneBehaviour
{
    private const int SwitchDelayFrames = 3;

    private IScreen? currentScreen;
    private readonly List<GameObject> destroyableObjects = new();
    private bool isScreenSwitching;
    private int switchGeneration;
    private IScreen? pendingScreen;

    public bool IsScreenSwitching => isScreenSwitching;

    public IScreen? CurrentScreen => currentScreen;

    public bool SwitchScreen(IScreen screen)
    {
        if (currentScreen != null)
        {
            if (screen.IsDisplaying)
            {
                Debug.Log("This Screen is displayed.");
                return false;
            }
            if (isScreenSwitching)
            {
                Debug.Log("Screen switching now. This screen displaying is cancelled.");
                return false;
            }
            isScreenSwitching = true;
            var old = currentScreen;
            int generation = ++switchGeneration;
            pendingScreen = screen;
            old.DisableScreen();
            screen.DisplayScreen(() =>
            {
                // An error screen that took over meanwhile owns the switch; this completion is stale.
                if (generation != switchGeneration) return;
                StartCoroutine(DelayRun(SwitchDelayFrames, () =>
                {
                    if (generation != switchGeneration) return;
                    old.CloseScreen();
                    currentScreen = screen;
                    pendingScreen = null;
                    CleanSceneObjects();
                    isScreenSwitching = false;
                    LogSwitched(screen);
                }));
            });
            return true;
        }
        Debug.Log("No Current Screen. Set this screen.");
        // The first screen may still be on its way (a first page that hands a native path over before it is
        // ready): the later screen is the one asked for, so the earlier one's late report must not take over.
        int first = ++switchGeneration;
        var earlier = pendingScreen;
        pendingScreen = screen;
        screen.DisplayScreen(() =>
        {
            if (first != switchGeneration)
            {
                // Superseded: a screen that reports ready after another took over is put away again.
                if (screen != currentScreen && screen != pendingScreen) screen.CloseScreen();
                return;
            }
            pendingScreen = null;
            currentScreen = screen;
            if (earlier != null && earlier != screen) earlier.CloseScreen();
            LogSwitched(screen);
        });
        return true;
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
        pendingScreen = null;
        isScreenSwitching = false;
        if (abandoned != null && abandoned != currentScreen) abandoned.CloseScreen();
    }

    public void SwitchErrorScreen(IScreen errorScreen)
    {
        isScreenSwitching = false;
        int generation = ++switchGeneration;
        var old = currentScreen;
        // A screen that was being switched in never became current; it must not stay up behind the error.
        var abandoned = pendingScreen;
        pendingScreen = null;
        if (old != null && old != errorScreen)
        {
            old.DisableScreen();
            errorScreen.DisplayScreen(() =>
            {
                if (generation != switchGeneration) return;
                old.CloseScreen();
                if (abandoned != null && abandoned != errorScreen && abandoned != old) abandoned.CloseScreen();
                currentScreen = errorScreen;
                CleanSceneObjects();
                LogSwitched(errorScreen);
            });
        }
        else
        {
            errorScreen.DisplayScreen(() =>
            {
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
