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
