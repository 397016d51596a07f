using Vexa;

namespace Orvane.Interface.External.CloudSdk;

/// <summary>Continues a platform task on the main thread, whether it succeeded or not.</summary>
internal static class MainThreadTasks
{
    public static void ContinueOnMainThread(this Task task, Action<Task> continuation) =>
        task.ContinueWith(t => MainThread.Post(() => continuation(t)), TaskScheduler.Default);

    public static void ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        task.ContinueWith(t => MainThread.Post(() => continuation(t)), TaskScheduler.Default);
}
