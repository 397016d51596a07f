/*
 * Owns a tree of objects and drives their lifecycle one frame at a time. RunFrame advances the
 * static clocks, reads input, runs systems, component callbacks and routines in a fixed order, and
 * ends by destroying what was scheduled. Adding, enabling or re-activating leads to SyncComponent,
 * which compares a component's flags with the callbacks it has already had and makes up the
 * difference. An open SuspendActivation scope queues that work until it closes. A lifecycle
 * callback that throws is reported and the frame goes on.
 */
namespace Vexa;

/// <summary>A per-frame subsystem of a scene (UI input routing, layout, animation, drawing).</summary>
public interface ISceneSystem
{
    /// <summary>Lower runs first.</summary>
    int Order => 0;

    /// <summary>After input is read, before Start and Update.</summary>
    void PreUpdate(Scene scene) { }

    /// <summary>After LateUpdate, before objects are destroyed.</summary>
    void PostLateUpdate(Scene scene) { }

    /// <summary>Draws this system's part of the frame.</summary>
    void Render(Scene scene, Rendering.IDrawContext context) { }
}

/// <summary>
/// The object tree and its frame loop. One scene is active at a time; all of it runs on the main thread.
/// </summary>
public sealed class Scene
{
    private const int MaxFixedStepsPerFrame = 5;

    private readonly List<GameObject> roots = new();
    /// <summary>
    /// Destroyed components stay listed until ProcessDestroys purges them, which is why lookups
    /// also test IsDestroyed.
    /// </summary>
    private readonly List<Component> all = new(256);
    private readonly List<object> pendingDestroy = new();
    /// <summary>
    /// May hold the same object several times; that is harmless because a repeated Sync finds
    /// nothing left to change.
    /// </summary>
    private readonly List<GameObject> suspendedTouched = new();
    private readonly List<ISceneSystem> systems = new();
    private Component[] snapshot = new Component[256];
    private int suspend;
    private bool anyDestroyed;
    /// <summary>
    /// Scaled seconds not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    private double fixedAccumulator;

    /// <summary>
    /// The clocks are summed as doubles so small deltas are not lost after a long run; Time gets
    /// float copies, while routine waits compare against the scaled and unscaled doubles. Being
    /// static, they are shared by all scenes.
    /// </summary>
    internal static double ElapsedPrecise;
    internal static double UnscaledPrecise;
    internal static double RealPrecise;

    public Scene(string name = "Main")
    {
        Name = name;
        Routines = new RoutineRunner();
    }

    public static Scene? Active { get; private set; }

    public string Name { get; }

    public RoutineRunner Routines { get; }

    public IReadOnlyList<GameObject> Roots => roots;

    public IReadOnlyList<ISceneSystem> Systems => systems;

    /// <summary>Raised when an object is re-parented or re-ordered (UI caches listen).</summary>
    public event Action<GameObject>? HierarchyChanged;

    /// <summary>Makes this the scene that new objects and global lookups use (a host resets the clocks when it starts).</summary>
    public void Activate()
    {
        Active = this;
        // Each call adds a subscription and Clear removes one, so pair one Activate with one
        // Clear.
        Application.FocusChanged += OnFocusChanged;
    }

    public T AddSystem<T>(T system) where T : ISceneSystem
    {
        systems.Add(system);
        // List.Sort is not stable, so systems with equal Order have no guaranteed sequence; give
        // them different values where the sequence matters.
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return system;
    }

    public T? GetSystem<T>() where T : class, ISceneSystem
    {
        foreach (var s in systems)
        {
            if (s is T t) return t;
        }
        return null;
    }

    /// <summary>While the returned scope is open, new and changed objects get no lifecycle calls; they all run when it closes.</summary>
    public IDisposable SuspendActivation()
    {
        // A counter lets scopes nest: only closing the last open one runs the queued work.
        suspend++;
        return new Resume(this);
    }

    private sealed class Resume(Scene scene) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            // Makes a second Dispose a no-op; otherwise it would lower the counter on behalf of
            // another scope that is still open.
            if (done) return;
            done = true;
            if (--scene.suspend > 0) return;
            // Copied and cleared before syncing, because the callbacks may open a new scope and
            // queue more objects.
            var touched = scene.suspendedTouched.ToArray();
            scene.suspendedTouched.Clear();
            foreach (var go in touched)
            {
                if (!go.IsDestroyed) scene.Sync(go, recursive: true);
            }
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in all)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in all)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) list.Add(t);
        }
        return list;
    }

    public GameObject? FindRoot(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name && !r.IsDestroyed) return r;
        }
        return null;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void RunFrame(float unscaledDelta, double? realNow = null)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        MainThread.Drain();

        // Frame number and clocks move before any callback, so the whole frame sees the same time.
        // Routines also compare FrameCount with their last advance, so one started in Update is
        // not stepped again by this frame's Tick.
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.DeltaTime = unscaledDelta * Time.TimeScale;
        UnscaledPrecise += unscaledDelta;
        ElapsedPrecise += Time.DeltaTime;
        RealPrecise = realNow ?? RealPrecise + unscaledDelta;
        Time.UnscaledTime = (float)UnscaledPrecise;
        Time.ElapsedTime = (float)ElapsedPrecise;
        Time.RealtimeSinceStartup = (float)RealPrecise;

        Input.BeginFrame();
        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static (s, sc) => s.PreUpdate(sc), this);

        // Taken after PreUpdate, so components added there still start this frame. Those added
        // later can get Awake and OnEnable at once, but wait until the next frame for Start and
        // Update.
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (!c.started && c.enabledCalled && c.IsActiveAndEnabled)
            {
                // Set before the call, so a Start that throws is not repeated.
                c.started = true;
                Call(c, static x => x.Start());
            }
        }

        // Spends scaled time in 0.02 s steps: from zero, a 0.05 s frame runs two steps and carries
        // about 0.01 s over. With TimeScale 0 nothing accumulates.
        fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        Time.InFixedStep = true;
        while (fixedAccumulator >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (c.started && c.IsActiveAndEnabled) Call(c, static x => x.FixedUpdate());
            }
        }
        Time.InFixedStep = false;
        // Drops the backlog after a slow frame instead of catching up later: a 1 s frame runs five
        // steps (0.1 s) and discards the other 0.9 s.
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = 0;

        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            // Checked again before each call, since an earlier callback in the frame may have
            // disabled or destroyed this component.
            if (c.started && c.IsActiveAndEnabled) Call(c, static x => x.Update());
        }

        Routines.Tick();

        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (c.started && c.IsActiveAndEnabled) Call(c, static x => x.LateUpdate());
        }
        // Releases the references so the array does not keep destroyed components alive.
        Array.Clear(snapshot, 0, n);

        for (int i = 0; i < systems.Count; i++) Guard(systems[i], static (s, sc) => s.PostLateUpdate(sc), this);

        ProcessDestroys();
        Cursor.EndFrame();
    }

    public void Render(Rendering.IDrawContext context)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Render(this, context);
            }
            catch (Exception e)
            {
                Application.ReportException(e);
            }
        }
    }

    /// <summary>
    /// Fills the shared array and returns the valid count; slots beyond it are not part of the
    /// frame, so loop to the count and not to the array length.
    /// </summary>
    private int TakeSnapshot()
    {
        int n = all.Count;
        if (snapshot.Length < n) snapshot = new Component[Math.Max(n, snapshot.Length * 2)];
        all.CopyTo(snapshot);
        return n;
    }

    private static void Call(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Application.ReportException(e);
        }
    }

    private static void Guard(ISceneSystem s, Action<ISceneSystem, Scene> call, Scene scene)
    {
        try
        {
            call(s, scene);
        }
        catch (Exception e)
        {
            Application.ReportException(e);
        }
    }

    private void OnFocusChanged(bool focused)
    {
        if (Active != this) return;
        // Iterates over a copy because a callback may add components, and changing the list during
        // enumeration throws.
        foreach (var c in all.ToArray())
        {
            if (c.IsActiveAndEnabled && c.awoken)
            {
                try { c.OnApplicationFocus(focused); }
                catch (Exception e) { Application.ReportException(e); }
            }
        }
    }

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        // The index counts after removal: moving A to 2 in [A, B, C] first leaves [B, C], then
        // gives [B, C, A]. Larger values put the object last.
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        HierarchyChanged?.Invoke(go);
    }

    internal void NotifyHierarchyChanged(GameObject go) => HierarchyChanged?.Invoke(go);

    internal void OnComponentAdded(Component c)
    {
        all.Add(c);
        if (suspend > 0)
        {
            suspendedTouched.Add(c.GameObject);
            return;
        }
        SyncComponent(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (suspend > 0)
        {
            suspendedTouched.Add(c.GameObject);
            return;
        }
        SyncComponent(c);
    }

    internal void RefreshActivation(GameObject go)
    {
        // Flags change at once even while suspended; only the callbacks wait. Updating the whole
        // subtree first also means callbacks see final flags on their descendants.
        UpdateFlags(go);
        if (suspend > 0)
        {
            suspendedTouched.Add(go);
            return;
        }
        Sync(go, recursive: true);
    }

    private static void UpdateFlags(GameObject go)
    {
        // A child reads its parent's flag, so parents must be updated first.
        go.activeInHierarchy = go.ActiveSelf && (go.Parent == null || go.Parent.activeInHierarchy) && !go.IsDestroyed;
        foreach (var child in go.Children) UpdateFlags(child);
    }

    /// <summary>Brings every component's Awake / OnEnable / OnDisable state in line with its flags.</summary>
    private void Sync(GameObject go, bool recursive)
    {
        if (go.IsDestroyed) return;
        // Copies guard the loops against callbacks that add or remove components or children.
        var comps = go.Components.Count == 0 ? Array.Empty<Component>() : go.Components.ToArray();
        foreach (var c in comps) SyncComponent(c);
        if (!recursive) return;
        var kids = go.Children.Count == 0 ? Array.Empty<GameObject>() : go.Children.ToArray();
        foreach (var child in kids) Sync(child, true);
    }

    private static void SyncComponent(Component c)
    {
        if (c.destroyed) return;
        var go = c.GameObject;
        // Awake runs once, on first activation, even when the component itself is disabled.
        if (go.activeInHierarchy && !c.awoken)
        {
            c.awoken = true;
            Call(c, static x => x.Awake());
        }
        // Worked out after Awake, which may have disabled the component or deactivated its object.
        bool want = go.activeInHierarchy && c.Enabled && !c.destroyed && !go.IsDestroyed;
        if (want && !c.enabledCalled)
        {
            // Recorded before the call, so a nested sync from inside OnEnable does not call it
            // twice and can still pair it with OnDisable.
            c.enabledCalled = true;
            Call(c, static x => x.OnEnable());
        }
        else if (!want && c.enabledCalled)
        {
            c.enabledCalled = false;
            Call(c, static x => x.OnDisable());
        }
        // Deactivation ends the object's routines at once, not at the next tick, so reactivating it in the
        // same frame does not revive them.
        if (!go.activeInHierarchy && c.awoken) go.Scene.Routines.StopAll(c);
    }

    /// <summary>
    /// Only queues the target, which stays usable until ProcessDestroys. Scheduling it twice is
    /// harmless, as the destroy methods return early for destroyed targets.
    /// </summary>
    internal void ScheduleDestroy(object target)
    {
        if (target is GameObject go) go.destroyPending = true;
        pendingDestroy.Add(target);
    }

    /// <summary>Destroys now what was scheduled; called at the end of each frame.</summary>
    public void ProcessDestroys()
    {
        // Loops because OnDisable or OnDestroy may schedule more; those go in the same call.
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var target in batch)
            {
                if (target is GameObject go) DestroyNow(go);
                else if (target is Component c) DestroyComponentNow(c);
            }
        }
        if (anyDestroyed)
        {
            anyDestroyed = false;
            all.RemoveAll(static c => c.destroyed);
        }
    }

    private void DestroyNow(GameObject go)
    {
        // The copies below are needed because each destroyed child removes itself from its
        // parent's list.
        if (go.IsDestroyed) return;
        // Children first see their OnDisable/OnDestroy, then the object itself.
        foreach (var child in go.Children.ToArray()) DestroyNow(child);
        foreach (var c in go.Components.ToArray()) DestroyComponentNow(c);
        go.IsDestroyed = true;
        go.activeInHierarchy = false;
        if (go.Parent != null)
        {
            var p = go.Parent;
            ((List<GameObject>)p.Children).Remove(go);
        }
        else
        {
            roots.Remove(go);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Call(c, static x => x.OnDisable());
        }
        Routines.StopAll(c);
        // Marked before OnDestroy so that re-entry returns early. OnDestroy is skipped for a
        // component that never had Awake.
        c.destroyed = true;
        if (c.awoken) Call(c, static x => x.OnDestroy());
        c.GameObject.RemoveComponent(c);
        anyDestroyed = true;
    }

    /// <summary>Destroys every object (used when a host shuts down or a test ends).</summary>
    public void Clear()
    {
        foreach (var r in roots.ToArray()) DestroyNow(r);
        // Handles targets still queued and purges the component list, which DestroyNow leaves
        // untouched.
        ProcessDestroys();
        Application.FocusChanged -= OnFocusChanged;
        if (Active == this) Active = null;
    }

    internal static void ResetClocks()
    {
        ElapsedPrecise = UnscaledPrecise = RealPrecise = 0;
    }
}
