using Vexa;

/// <summary>
/// Shows and hides the status bar through the window flags. The flag change runs later on the UI thread (on a
/// desktop, the main thread's next frame); the pair of masks is written and read as one unit.
/// </summary>
public static class AndroidStatusBarController
{
    public const int FLAG_KEEP_SCREEN_ON = 0x80;
    public const int FLAG_LAYOUT_IN_SCREEN = 0x100;
    public const int FLAG_LAYOUT_NO_LIMITS = 0x200;
    public const int FLAG_FULLSCREEN = 0x400;
    public const int FLAG_FORCE_NOT_FULLSCREEN = 0x800;
    public const int FLAG_TRANSLUCENT_STATUS = 0x4000000;

    private static readonly object gate = new();
    private static int clearStatusBarFlag;
    private static int addStatusBarFlag;
    private static int windowFlags;

    public static (int Clear, int Add) LastRequest
    {
        get
        {
            lock (gate) return (clearStatusBarFlag, addStatusBarFlag);
        }
    }

    public static void SetStatusBarVisible(bool show)
    {
        lock (gate)
        {
            clearStatusBarFlag = show ? FLAG_FULLSCREEN : FLAG_FORCE_NOT_FULLSCREEN;
            addStatusBarFlag = show ? FLAG_FORCE_NOT_FULLSCREEN : FLAG_FULLSCREEN;
        }
        MainThread.Post(ApplyFlags);
    }

    // Reads the pair when it runs, so two quick requests both apply the later one.
    private static void ApplyFlags()
    {
        int clear, add;
        lock (gate)
        {
            clear = clearStatusBarFlag;
            add = addStatusBarFlag;
            windowFlags = (windowFlags & ~clear) | add;
        }
        Screen.FullScreen = (windowFlags & FLAG_FULLSCREEN) != 0 && (windowFlags & FLAG_FORCE_NOT_FULLSCREEN) == 0;
    }
}
