namespace Vexa.Hosting;

/// <summary>
/// The process-wide state of a run. Every host starts from a clean world: the engine's clocks, input, screen
/// and main-thread queue, the platform services, and every static that registered its reset here.
/// </summary>
public static class Engine
{
    private static readonly object gate = new();
    private static readonly List<Action> resets = new();

    /// <summary>
    /// Registers how a piece of static state returns to its first value. Called once per static, from its
    /// static constructor: state that was never touched needs no reset.
    /// </summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (gate) resets.Add(reset);
    }

    /// <summary>
    /// Clears a host's scene; when it is the running one, the world is reset as well. An older host disposed
    /// late leaves the running host's world alone.
    /// </summary>
    public static void EndRun(Scene scene)
    {
        bool current = Scene.Active == scene;
        scene.Clear();
        if (current) ResetGlobals();
    }

    /// <summary>
    /// Every exception the engine caught in a component callback, routine or queued action, on the thread that
    /// caught it. Unlike the application's log event it outlives resets, so a harness can watch whole runs.
    /// </summary>
    public static event Action<Exception>? ExceptionCaught;

    internal static void ReportCaught(Exception e)
    {
        var handlers = ExceptionCaught;
        if (handlers == null) return;
        foreach (Action<Exception> h in handlers.GetInvocationList())
        {
            try { h(e); }
            catch { /* a broken watcher must not take the frame down */ }
        }
    }

    public static void ResetGlobals()
    {
        Services.Reset();
        Time.Reset();
        Input.Reset();
        Application.Reset();
        Screen.Reset();
        Cursor.Reset();
        MainThread.Clear();
        Scene.ResetClocks();
        Action[] registered;
        lock (gate) registered = resets.ToArray();
        foreach (var reset in registered) reset();
        MainThread.Bind();
    }
}
