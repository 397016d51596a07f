/*
 * Checks the behaviour base classes against a headless host whose frames advance only when a test
 * calls Step or Steps. That makes coroutine timing exact, and replacing the host gives the
 * singleton lookup an empty scene.
 */
using Orvane.Framework.Vexa;
using Vexa;
using Vexa.Hosting;

namespace ClientCore.Tests.Framework;

public class BehaviourTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public sealed class Keeper : SingletonOrvaneBehaviour<Keeper>
    {
        public string configured = "";
    }

    [Fact]
    public void DelayRun_CountsFrameBoundaries()
    {
        var b = new GameObject("b").AddComponent<OrvaneBehaviour>();
        bool now = false;
        // A delay of 0 runs the action inside StartCoroutine, before any frame passes.
        b.StartCoroutine(b.DelayRun(0, () => now = true));
        Assert.True(now);

        // -1 means "not run yet", as a frame count is not negative. With a delay of 3 the action
        // must wait through two steps and run in the third.
        int ranAtFrame = -1;
        int start = Time.FrameCount;
        b.StartCoroutine(b.DelayRun(3, () => ranAtFrame = Time.FrameCount));
        host.Steps(2);
        Assert.Equal(-1, ranAtFrame);
        host.Step();
        Assert.Equal(start + 3, ranAtFrame);
    }

    [Fact]
    public void Singleton_PrefersTheSceneObjectAndCreatesOnlyWhenMissing()
    {
        var placed = new GameObject("placed").AddComponent<Keeper>();
        placed.configured = "from scene";
        Assert.Same(placed, Keeper.Instance);
        Assert.Same(Keeper.Instance, Keeper.Instance);

        // Opening another host changes the active scene, so the placed Keeper no longer qualifies
        // and a new one is created with default fields.
        using var other = new HeadlessHost();
        var created = Keeper.Instance;
        Assert.NotSame(placed, created);
        Assert.Equal("", created.configured);
        Assert.Equal("(singleton/application) " + typeof(Keeper).FullName, created.GameObject.Name);
        Assert.Same(created, Keeper.Instance);
    }

    [Fact]
    public void StaticRoutine_RunsRoutinesAndFailsWithoutAnInstance()
    {
        Assert.Throws<InvalidOperationException>(() => StaticRoutine.StartRoutineStatic(Empty()));
        new GameObject("routines").AddComponent<StaticRoutine>();
        int steps = 0;
        // The routine runs up to its first yield within this call, hence one tick before any step
        // and the second after one.
        StaticRoutine.StartRoutineStatic(Count(() => steps++));
        Assert.Equal(1, steps);
        host.Step();
        Assert.Equal(2, steps);
    }

    private static System.Collections.IEnumerator Empty()
    {
        yield break;
    }

    private static System.Collections.IEnumerator Count(Action tick)
    {
        tick();
        yield return null;
        tick();
    }
}
