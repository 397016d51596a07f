using System.Collections.Concurrent;

namespace Vexa;

/// <summary>
/// Work handed to the main thread by platform threads (HTTP, browser events, audio, decoding).
/// Drained at the start of every frame, so completions are seen by the next frame's routines.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> queue = new();
    private static int mainThreadId = -1;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static SynchronizationContext Context { get; } = new MainThreadSynchronizationContext();

    public static int Pending => queue.Count;

    internal static void Bind()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    public static void Post(Action action) => queue.Enqueue(action);

    // One permit at most: any number of wakes before the wait ends it once.
    private static readonly SemaphoreSlim wake = new(0, 1);

    /// <summary>
    /// Posts work that the player sees (a new picture of the page) and ends the host's wait for the next frame,
    /// so it is drawn now rather than up to a frame period later.
    /// </summary>
    public static void PostAndWake(Action action)
    {
        queue.Enqueue(action);
        try
        {
            wake.Release();
        }
        catch (SemaphoreFullException)
        {
            // Already woken.
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/>; true when <see cref="PostAndWake"/> ended the wait.</summary>
    public static bool WaitForWake(TimeSpan timeout) => wake.Wait(timeout);

    /// <summary>Runs everything queued so far. Actions queued while draining wait for the next frame.</summary>
    public static void Drain()
    {
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Application.ReportException(e);
            }
        }
    }

    internal static void Clear()
    {
        while (queue.TryDequeue(out _))
        {
        }
    }

    private sealed class MainThreadSynchronizationContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue(() => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread)
            {
                d(state);
                return;
            }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            queue.Enqueue(() =>
            {
                try { d(state); }
                catch (Exception e) { error = e; }
                finally { done.Set(); }
            });
            done.Wait();
            if (error != null) throw error;
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
