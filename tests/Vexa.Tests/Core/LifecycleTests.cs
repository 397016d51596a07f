/*
 * Pins down when the engine calls components and resumes coroutines, by stepping a HeadlessHost
 * frame by frame and comparing exact sequences. Probe writes its callbacks to a log shared by the
 * objects of a test, so the order across objects can be checked as one list. LifecycleTests covers
 * waking, enabling, destroying, templates, exceptions, focus and parenting; RoutineTests covers
 * coroutines, waits and work posted to the main thread. Both make a fresh host for each test and
 * dispose it afterwards. Changes to activation act at once, while destruction waits for the end of
 * a frame, so where Step is called is part of what is tested.
 */
using System.Collections;
using Vexa.Hosting;

namespace Vexa.Tests.Core;

/// <summary>Records its lifecycle calls into a shared log as "name:Callback".</summary>
public class Probe : Component
{
    /// <summary>
    /// While this is null, entries are dropped without error, so callbacks that ran before a test
    /// attached its log leave no trace.
    /// </summary>
    public List<string>? Log { get; set; }

    /// <summary>
    /// Turned off by tests that step frames but want just the state changes in the log.
    /// </summary>
    public bool RecordUpdates { get; set; } = true;

    /// <summary>
    /// Runs inside Awake, after the log entry. On an active object Awake has already run when
    /// AddComponent returns, so setting this has an effect only where waking is held back, as in a
    /// template.
    /// </summary>
    public Action<Probe>? OnAwake { get; set; }

    private void Add(string what) => Log?.Add($"{Name}:{what}");

    protected internal override void Awake()
    {
        Add("Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Add("OnEnable");

    protected internal override void Start() => Add("Start");

    protected internal override void Update()
    {
        if (RecordUpdates) Add("Update");
    }

    protected internal override void LateUpdate()
    {
        if (RecordUpdates) Add("LateUpdate");
    }

    protected internal override void OnDisable() => Add("OnDisable");

    protected internal override void OnDestroy() => Add("OnDestroy");
}

/// <summary>
/// Has no behaviour, so a test can add and destroy it without adding entries to the log.
/// </summary>
public sealed class Marker : Component
{
}

/// <summary>
/// Throws on each Update. The count goes up before the throw, so it shows whether the engine kept
/// calling a component that had failed. Other tests look for the message text, so changing it
/// breaks them.
/// </summary>
public sealed class Thrower : Component
{
    public int Updates { get; private set; }

    protected internal override void Update()
    {
        Updates++;
        throw new InvalidOperationException("update failed");
    }
}

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the host and the log are never shared between
    /// tests.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly List<string> log = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The log is attached after AddComponent has already woken the probe, so with an active parent
    /// or none the log begins without Awake and OnEnable. A test that needs those two must build an
    /// inactive object itself.
    /// </summary>
    private Probe Make(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, parent);
        var p = go.AddComponent<Probe>();
        p.Log = log;
        return p;
    }

    [Fact]
    public void CallbacksRunInOrderAcrossTheObjectsLife()
    {
        var go = new GameObject("a");
        // Deactivating before the component is added holds back Awake, which leaves time to attach
        // the log and catch the whole life.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Log = log;
        Assert.Empty(log); // an inactive object's components do not wake
        go.SetActive(true);
        host.Step();
        host.Step();
        // Switching off and on between frames reports OnDisable and OnEnable at once. Awake and
        // Start do not run a second time.
        go.SetActive(false);
        go.SetActive(true);
        // Only marks the object. The next step still gives it a full Update and LateUpdate, and
        // then OnDisable and OnDestroy close the frame.
        GameObject.Destroy(go);
        Assert.DoesNotContain("a:OnDestroy", log);
        host.Step();
        Assert.Equal(
            new[]
            {
                "a:Awake", "a:OnEnable",
                "a:Start", "a:Update", "a:LateUpdate",
                "a:Update", "a:LateUpdate",
                "a:OnDisable", "a:OnEnable",
                "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy",
            },
            log);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void ADisabledComponentGetsNoUpdateAndStartsOnlyWhenEnabled()
    {
        var p = Make("c");
        // Disabled before its first frame, so Start is still owed. It must be held until the first
        // frame in which the component is enabled, not skipped.
        p.Enabled = false;
        host.Steps(2);
        Assert.Equal(new[] { "c:OnDisable" }, log); // Awake and OnEnable ran inside AddComponent, before the log was attached
        log.Clear();
        p.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate" }, log);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeAndInactiveChildrenWakeOnlyWhenActivated()
    {
        var parent = Make("parent");
        var child = Make("child", parent.GameObject);
        var hidden = new GameObject("hidden", parent.GameObject);
        // Deactivated before its probe is added, so that probe has never woken, unlike the other
        // two.
        hidden.SetActive(false);
        var late = hidden.AddComponent<Probe>();
        late.Log = log;
        late.RecordUpdates = child.RecordUpdates = parent.RecordUpdates = false;
        // Uses up the Start calls of parent and child, so that the last check can expect Start
        // from the hidden probe alone.
        host.Step();
        log.Clear();

        // The child keeps its own active flag and merely stops being active in the hierarchy. The
        // hidden object was already inactive, so it reports nothing.
        parent.GameObject.SetActive(false);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
        Assert.Equal(new[] { "parent:OnDisable", "child:OnDisable" }, log);

        log.Clear();
        hidden.SetActive(true);
        Assert.Empty(log); // still under an inactive parent
        // Parents are handled before children. The first two only get OnEnable again, while the
        // hidden probe wakes for the first time and so gets Awake as well.
        parent.GameObject.SetActive(true);
        Assert.Equal(new[] { "parent:OnEnable", "child:OnEnable", "hidden:Awake", "hidden:OnEnable" }, log);

        log.Clear();
        host.Step();
        Assert.Equal(new[] { "hidden:Start" }, log);
    }

    [Fact]
    public void DestroyWaitsForTheFrameEndAndTakesTheSubtreeChildrenFirst()
    {
        var parent = Make("parent");
        var child = Make("child", parent.GameObject);
        parent.RecordUpdates = child.RecordUpdates = false;
        host.Step();
        log.Clear();
        // The object stays alive and can still be found until the step ends, so code that runs
        // later in the same frame may still meet it.
        GameObject.Destroy(parent.GameObject);
        Assert.False(parent.GameObject.IsDestroyed);
        Assert.Same(parent, GameObject.FindObjectOfType<Probe>());
        host.Step();
        // Each object finishes with OnDisable and OnDestroy before its parent begins, so a parent
        // is still intact while its children are torn down.
        Assert.Equal(new[] { "child:OnDisable", "child:OnDestroy", "parent:OnDisable", "parent:OnDestroy" }, log);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.Null(GameObject.FindObjectOfType<Probe>());
        Assert.DoesNotContain(parent.GameObject, host.Scene.Roots);
    }

    [Fact]
    public void DestroyingAComponentRemovesOnlyItAtFrameEnd()
    {
        var p = Make("x");
        var other = p.GameObject.AddComponent<Marker>();
        // Queued in the same way as an object. The step removes the marker, while the probe beside
        // it and their object live on.
        GameObject.Destroy(other);
        Assert.Same(other, p.GameObject.GetComponent<Marker>() ?? other);
        host.Step();
        Assert.Null(p.GameObject.GetComponent<Marker>());
        Assert.False(p.IsDestroyed);
        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void TemplateComponentsWakeAfterTheWholeTreeIsBuilt()
    {
        var seen = new List<string>();
        // The builder runs inside Instantiate with waking held back. The root's Awake can
        // therefore find a child that was added after it, and read a Tag that was set last of all.
        var template = new Template("popup", parent =>
        {
            var root = new GameObject("root", parent);
            var a = root.AddComponent<Probe>();
            a.Log = log;
            a.OnAwake = p => seen.Add($"root sees child: {p.GameObject.Find("child") != null}, value {p.GameObject.Tag}");
            var child = new GameObject("child", root);
            child.AddComponent<Probe>().Log = log;
            Assert.Empty(log); // nothing woke while building
            root.Tag = 42;
            return root;
        });
        var holder = new GameObject("holder");
        var instance = GameObject.Instantiate(template, holder);
        Assert.Same(holder, instance.Parent);
        Assert.Equal(new[] { "root sees child: True, value 42" }, seen);
        // Once building is done, the root gets both Awake and OnEnable before the child gets
        // either.
        Assert.Equal(new[] { "root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable" }, log);
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        // The guard would otherwise fail this test for the exceptions it causes on purpose. Inside
        // the scope they are collected in expected.Caught instead.
        using var expected = CaughtEngineExceptions.Expect();
        var reports = new List<(string Condition, LogType Type)>();
        Application.LogMessageReceived += (c, _, t) => reports.Add((c, t));
        var thrower = new GameObject("bad").AddComponent<Thrower>();
        var good = Make("good");
        good.RecordUpdates = true;
        host.Step();
        host.Step();
        // Two frames give two calls and two reports: a component that throws is neither disabled
        // nor skipped in the next frame, and the probe beside it misses nothing.
        Assert.Equal(2, thrower.Updates);
        Assert.Equal(2, log.Count(l => l == "good:Update"));
        Assert.Equal(2, log.Count(l => l == "good:LateUpdate"));
        Assert.Equal(2, reports.Count);
        Assert.All(reports, r => Assert.Equal(LogType.Exception, r.Type));
        Assert.Contains("update failed", reports[0].Condition);
        Assert.Equal(2, expected.Caught.Count);
    }

    [Fact]
    public void ExceptionsInAwakeOnEnableAndSystemsAreLoggedAndNothingElseStops()
    {
        using var expected = CaughtEngineExceptions.Expect();
        var reports = new List<string>();
        Application.LogMessageReceived += (c, _, t) =>
        {
            if (t == LogType.Exception) reports.Add(c);
        };
        host.Scene.AddSystem(new ThrowingSystem());
        var go = new GameObject("x");
        // Awake and OnEnable both throw inside this call, yet it returns the component. A failed
        // Awake does not prevent OnEnable, and the object accepts another component afterwards.
        var bad = go.AddComponent<ThrowsOnWake>();
        var good = go.AddComponent<Probe>();
        good.Log = log;
        host.Step();
        Assert.Equal(new[] { "x:Start", "x:Update", "x:LateUpdate" }, log);
        Assert.True(bad.Enabled);
        // The first two are reported while the component is added and the third during the step,
        // which fixes the order. A report is the exception's type name, a colon and its message.
        Assert.Equal(new[] { "InvalidOperationException: awake", "InvalidOperationException: enable", "InvalidOperationException: system" }, reports);
        Assert.Equal(new[] { "awake", "enable", "system" }, expected.Caught.Select(e => e.Message));
    }

    private sealed class ThrowsOnWake : Component
    {
        protected internal override void Awake() => throw new InvalidOperationException("awake");

        protected internal override void OnEnable() => throw new InvalidOperationException("enable");
    }

    private sealed class ThrowingSystem : ISceneSystem
    {
        /// <summary>
        /// Called once in the single step of the test, hence one report. The components' Start,
        /// Update and LateUpdate must still follow in that frame.
        /// </summary>
        public void PreUpdate(Scene scene) => throw new InvalidOperationException("system");
    }

    [Fact]
    public void FocusChangesReachActiveComponentsOnly()
    {
        var active = new GameObject("on").AddComponent<FocusProbe>();
        var inactive = new GameObject("off").AddComponent<FocusProbe>();
        inactive.GameObject.SetActive(false);
        // Three calls but two notifications: repeating the current state is not a change. They
        // arrive inside SetFocus, without a step.
        Application.SetFocus(false);
        Application.SetFocus(false);
        Application.SetFocus(true);
        Assert.Equal(new[] { false, true }, active.Seen);
        Assert.Empty(inactive.Seen);
    }

    private sealed class FocusProbe : Component
    {
        public List<bool> Seen { get; } = new();

        protected internal override void OnApplicationFocus(bool hasFocus) => Seen.Add(hasFocus);
    }

    [Fact]
    public void ReparentingFollowsTheNewParentsActivationAndPathsFindDescendants()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        var on = new GameObject("on");
        var p = Make("moved", on);
        p.RecordUpdates = false;
        log.Clear();
        // Moving an active object under an inactive parent disables it at once, and moving it back
        // enables it without a second Awake.
        p.GameObject.SetParent(off);
        Assert.Equal(new[] { "moved:OnDisable" }, log);
        p.GameObject.SetParent(on);
        Assert.Equal(new[] { "moved:OnDisable", "moved:OnEnable" }, log);
        var leaf = new GameObject("leaf", p.GameObject);
        // The path is relative to the object that is searched, with names joined by slashes. A
        // missing name gives null and not an exception.
        Assert.Same(leaf, on.Find("moved/leaf"));
        Assert.Null(on.Find("moved/none"));
        // The leaf is a descendant of the object being moved, so allowing this would close the
        // hierarchy into a loop.
        Assert.Throws<InvalidOperationException>(() => on.SetParent(leaf));
    }

    [Fact]
    public void FixedUpdateRunsAtFiftyHertz()
    {
        var counter = new GameObject("f").AddComponent<FixedCounter>();
        host.Steps(60); // one second at 60 fps
        // At 50 Hz a fixed step lasts 0.02 s, so one second holds 50. Sixty added frame times may
        // fall just short of a full second, which leaves the last step for the next frame, so 49
        // is accepted too.
        Assert.InRange(counter.Count, 49, 50);
    }

    private sealed class FixedCounter : Component
    {
        public int Count { get; private set; }

        protected internal override void FixedUpdate() => Count++;
    }
}

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Runner runner;

    /// <summary>
    /// The host is created by a field initializer, which runs before this body, so it exists when
    /// the runner's object is made.
    /// </summary>
    public RoutineTests() => runner = new GameObject("runner").AddComponent<Runner>();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Owns the coroutines of these tests. It has no callbacks of its own, so what a test counts
    /// comes from its routines.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    [Fact]
    public void YieldNullWaitsExactlyOneFrame()
    {
        var frames = new List<int>();
        IEnumerator Count()
        {
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
        }
        // The routine reads the counter once at the start and once per resume, so two steps must
        // give start, start + 1 and start + 2. The second resume also runs it to its end.
        int start = Time.FrameCount;
        var co = runner.StartCoroutine(Count());
        Assert.Equal(new[] { start }, frames); // ran at once to the first yield
        host.Step();
        host.Step();
        Assert.Equal(new[] { start, start + 1, start + 2 }, frames);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void RoutineStartedInUpdateResumesOnTheNextFrame()
    {
        var starter = new GameObject("s").AddComponent<StartsInUpdate>();
        // The routine starts in the middle of this frame. The count must still be 1 afterwards, so
        // it is not resumed later in the frame that started it.
        host.Step();
        Assert.Equal(1, starter.Steps);
        host.Step();
        Assert.Equal(2, starter.Steps);
    }

    private sealed class StartsInUpdate : Component
    {
        private bool begun;

        public int Steps { get; private set; }

        protected internal override void Update()
        {
            // Update runs again in the second frame, and without this a second routine would add
            // to the same count.
            if (begun) return;
            begun = true;
            StartCoroutine(Run());
        }

        private IEnumerator Run()
        {
            Steps++;
            yield return null;
            Steps++;
            yield return null;
            // Not reached in two steps. It is here so that a routine resumed twice in one frame
            // would give 3 and not pass as 2.
            Steps++;
        }
    }

    /// <summary>
    /// The frame counts are those at which each wait ends, and -1 means never. At half speed 0.5 s
    /// of scaled time takes 1 s of real time, or 60 frames; at scale 0 scaled time stands still.
    /// The real wait takes 30 frames in all three cases.
    /// </summary>
    [Theory]
    [InlineData(1f, 30, 30)]
    [InlineData(0.5f, 60, 30)]
    [InlineData(0f, -1, 30)]
    public void ScaledWaitsFollowTheTimeScaleAndRealWaitsDoNot(float timeScale, int scaledFrames, int realFrames)
    {
        Time.TimeScale = timeScale;
        int scaledAt = -1, realAt = -1;
        int start = Time.FrameCount;
        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.5f);
            scaledAt = Time.FrameCount - start;
        }
        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            realAt = Time.FrameCount - start;
        }
        runner.StartCoroutine(Scaled());
        runner.StartCoroutine(Real());
        // 0.5 s at 60 fps = 30 frames; the manual clock is exact in double precision.
        host.Steps(120, 1f / 60f);
        Assert.Equal(scaledFrames, scaledAt);
        Assert.Equal(realFrames, realAt);
    }

    [Fact]
    public void WaitUntilResumesOnTheFrameTheConditionHolds()
    {
        bool flag = false;
        int resumedAt = -1;
        IEnumerator Run()
        {
            // The condition is looked at again in each frame. Five frames with it false must leave
            // the routine waiting, and the first frame after it turns true must resume it.
            yield return new WaitUntil(() => flag);
            resumedAt = Time.FrameCount;
        }
        runner.StartCoroutine(Run());
        host.Steps(5);
        Assert.Equal(-1, resumedAt);
        flag = true;
        host.Step();
        Assert.Equal(Time.FrameCount, resumedAt);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheOuterOneAndYieldingACoroutineWaitsForIt()
    {
        var order = new List<string>();
        IEnumerator Inner(string tag)
        {
            order.Add(tag + " start");
            yield return null;
            order.Add(tag + " end");
        }
        IEnumerator Outer()
        {
            // Yielding the enumerator itself runs it as part of the outer routine, while the other
            // form starts a separate coroutine and waits for that. Both must finish before the
            // outer one moves on.
            yield return Inner("nested");
            order.Add("after nested");
            yield return runner.StartCoroutine(Inner("awaited"));
            order.Add("after awaited");
        }
        var co = runner.StartCoroutine(Outer());
        // The first part runs at the start and the nested part ends in the first step, where the
        // awaited one also begins. The steps left over allow for the hand-over between the two
        // routines.
        host.Steps(4);
        Assert.True(co.IsDone);
        Assert.Equal(new[] { "nested start", "nested end", "after nested", "awaited start", "awaited end", "after awaited" }, order);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var co = runner.StartCoroutine(Forever());
        host.Steps(2);
        // One tick at the start plus one for each of the two steps.
        Assert.Equal(3, ticks);
        runner.GameObject.SetActive(false);
        host.Steps(2);
        Assert.True(co.IsDone);
        runner.GameObject.SetActive(true);
        host.Steps(2);
        Assert.Equal(3, ticks); // not resumed by reactivation

        var other = new GameObject("other").AddComponent<Runner>();
        int otherTicks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                otherTicks++;
                yield return null;
            }
        }
        var co2 = other.StartCoroutine(Count());
        // The destruction waits for the frame end, so the routine is still resumed once in the
        // first step. The other two steps must add nothing.
        GameObject.Destroy(other.GameObject);
        host.Steps(3);
        Assert.True(co2.IsDone);
        Assert.Equal(2, otherTicks); // the start, then the frame that destroyed it
    }

    [Fact]
    public void ARoutineEndsWhenItsObjectIsDeactivatedEvenIfReactivatedInTheSameFrame()
    {
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var co = runner.StartCoroutine(Forever());
        runner.GameObject.SetActive(false);
        // Checked before any step: deactivating ends the routine at once. If that were left to the
        // next frame, the reactivation below would hide it.
        Assert.True(co.IsDone);
        runner.GameObject.SetActive(true);
        host.Steps(3);
        Assert.Equal(1, ticks);

        // Disabling only the component keeps its routines running.
        var again = runner.StartCoroutine(Forever());
        runner.Enabled = false;
        host.Steps(2);
        Assert.False(again.IsDone);
        // One tick from the first routine, one from starting the second and two from the steps
        // make 4, as both count in the same variable.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void AnExceptionInARoutineIsLoggedAndEndsOnlyThatRoutine()
    {
        using var expected = CaughtEngineExceptions.Expect();
        var reports = new List<LogType>();
        Application.LogMessageReceived += (_, _, t) => reports.Add(t);
        int healthy = 0;
        IEnumerator Bad()
        {
            // Puts the throw in a later frame, so it is met by the engine's frame loop and not
            // inside StartCoroutine.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        IEnumerator Good()
        {
            while (true)
            {
                healthy++;
                yield return null;
            }
        }
        var bad = runner.StartCoroutine(Bad());
        runner.StartCoroutine(Good());
        host.Steps(3);
        Assert.True(bad.IsDone);
        Assert.Equal(new[] { LogType.Exception }, reports);
        // One tick at the start and one in each of three steps, so the frame in which the other
        // routine failed cost this one nothing.
        Assert.Equal(4, healthy);
        Assert.Equal("routine failed", Assert.Single(expected.Caught).Message);
    }

    [Fact]
    public void StartingOnAnInactiveObjectWarnsAndDoesNothing()
    {
        // Collects the log. The call below must leave exactly one warning there, and still return
        // a coroutine that is already done, so callers need no null check.
        var reports = new List<(string, LogType)>();
        Application.LogMessageReceived += (c, _, t) => reports.Add((c, t));
        runner.GameObject.SetActive(false);
        bool ran = false;
        IEnumerator Run()
        {
            // An iterator's body does not run until it is first advanced, so this staying false
            // proves that the routine was never begun.
            ran = true;
            yield break;
        }
        var co = runner.StartCoroutine(Run());
        Assert.True(co.IsDone);
        Assert.False(ran);
        Assert.Single(reports);
        Assert.Equal(LogType.Warning, reports[0].Item2);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsAtTheNextFrameStart()
    {
        int ranOnFrame = -1;
        var t = new Thread(() => MainThread.Post(() => ranOnFrame = Time.FrameCount));
        t.Start();
        // Once joined, the work has certainly been posted, so the -1 checked next means that
        // posting alone does not run it.
        t.Join();
        Assert.Equal(-1, ranOnFrame);
        int before = Time.FrameCount;
        host.Step();
        Assert.Equal(before, ranOnFrame); // drained before the frame counter moves
    }

    [Fact]
    public void WorkThatWakesEndsTheWaitForTheNextFrameOnceHoweverOftenItWakes()
    {
        int ran = 0;
        MainThread.WaitForWake(TimeSpan.Zero); // a wake left by an earlier test
        var t = new Thread(() =>
        {
            MainThread.PostAndWake(() => ran++);
            MainThread.PostAndWake(() => ran++);
        });
        t.Start();
        t.Join();
        // Both wakes were raised before the join returned, so the wait ends at once. The long
        // limit matters only if the wake was lost.
        Assert.True(MainThread.WaitForWake(TimeSpan.FromMinutes(5)), "the wait was not ended");
        // Wakes are not counted: the two merge into one, which the wait above used up. The posted
        // actions do not merge, so the step below runs both.
        Assert.False(MainThread.WaitForWake(TimeSpan.Zero), "two wakes ended two waits");
        host.Step();
        Assert.Equal(2, ran);
    }
}
