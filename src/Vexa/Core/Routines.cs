using System.Collections;

namespace Vexa;

/// <summary>Base of the objects a routine may yield to wait for something.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits the given number of scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given number of real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes on the first frame where the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes on the first frame where the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running stepwise routine. Yielding one from another routine waits until it ends.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new(4);
    internal WaitKind wait;
    internal double resumeAt;
    internal Func<bool>? predicate;
    internal bool predicateValue;
    internal Coroutine? awaited;
    internal int lastAdvancedFrame = -1;

    internal Coroutine(Component? owner) => Owner = owner;

    public Component? Owner { get; }

    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        predicate = null;
        awaited = null;
    }

    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        Predicate,
        Routine,
    }
}

/// <summary>Runs every routine of a scene once per frame, after Update.</summary>
public sealed class RoutineRunner
{
    private readonly List<Coroutine> routines = new();
    private Coroutine[] snapshot = new Coroutine[32];

    public int Count => routines.Count;

    /// <summary>Starts a routine with no owning component (used by global routine hosts).</summary>
    public Coroutine StartUnowned(IEnumerator routine) => Start(null, routine);

    internal Coroutine Start(Component? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(owner);
        if (owner != null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            Application.Log($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive.", string.Empty, LogType.Warning);
            c.Stop();
            return c;
        }
        c.stack.Push(routine);
        Advance(c);
        if (!c.IsDone) routines.Add(c);
        return c;
    }

    internal void StopAll(Component owner)
    {
        foreach (var c in routines)
        {
            if (c.Owner == owner) c.Stop();
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    internal void Tick()
    {
        int n = routines.Count;
        if (n == 0) return;
        if (snapshot.Length < n) snapshot = new Coroutine[Math.Max(n, snapshot.Length * 2)];
        routines.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            snapshot[i] = null!;
            if (c.IsDone) continue;
            if (c.Owner != null && (c.Owner.IsDestroyed || !c.Owner.GameObject.ActiveInHierarchy))
            {
                c.Stop();
                continue;
            }
            if (c.lastAdvancedFrame == Time.FrameCount) continue;
            if (!Ready(c)) continue;
            Advance(c);
        }
        routines.RemoveAll(static c => c.IsDone);
    }

    private static bool Ready(Coroutine c)
    {
        switch (c.wait)
        {
            case Coroutine.WaitKind.NextFrame:
                return true;
            case Coroutine.WaitKind.ScaledTime:
                return Scene.ElapsedPrecise >= c.resumeAt;
            case Coroutine.WaitKind.RealTime:
                return Scene.UnscaledPrecise >= c.resumeAt;
            case Coroutine.WaitKind.Predicate:
                try
                {
                    return c.predicate!() == c.predicateValue;
                }
                catch (Exception e)
                {
                    Application.ReportException(e);
                    c.Stop();
                    return false;
                }
            case Coroutine.WaitKind.Routine:
                return c.awaited == null || c.awaited.IsDone;
            default:
                return true;
        }
    }

    /// <summary>Steps the routine until it yields a wait or ends; nested routines run in the same step.</summary>
    private void Advance(Coroutine c)
    {
        c.lastAdvancedFrame = Time.FrameCount;
        while (!c.IsDone && c.stack.Count > 0)
        {
            var top = c.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Application.ReportException(e);
                c.Stop();
                return;
            }
            if (c.IsDone) return;
            if (!moved)
            {
                c.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    c.wait = Coroutine.WaitKind.NextFrame;
                    return;
                case IEnumerator nested:
                    c.stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (other.IsDone) continue;
                    c.wait = Coroutine.WaitKind.Routine;
                    c.awaited = other;
                    return;
                case WaitForSeconds w:
                    c.wait = Coroutine.WaitKind.ScaledTime;
                    c.resumeAt = Scene.ElapsedPrecise + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    c.wait = Coroutine.WaitKind.RealTime;
                    c.resumeAt = Scene.UnscaledPrecise + w.Seconds;
                    return;
                case WaitUntil w:
                    c.wait = Coroutine.WaitKind.Predicate;
                    c.predicate = w.Condition;
                    c.predicateValue = true;
                    return;
                case WaitWhile w:
                    c.wait = Coroutine.WaitKind.Predicate;
                    c.predicate = w.Condition;
                    c.predicateValue = false;
                    return;
                default:
                    // Any other value counts as "wait one frame".
                    c.wait = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
        c.Stop();
    }
}
