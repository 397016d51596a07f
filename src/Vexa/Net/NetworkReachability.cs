using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Vexa.Net;

/// <summary>
/// Whether the internet is reachable: the operating system's answer (some interface other than loopback is
/// up), unless <see cref="Offline"/> forces "not reachable" (the settings file's offline switch, for testing).
/// </summary>
public static class NetworkReachability
{
    // Asking the OS walks every interface and takes milliseconds; requests ask many times a second on the
    // main thread, so the answer is kept briefly and refreshed off the main thread once it is stale.
    private static readonly long CacheTicks = Stopwatch.Frequency / 2;
    private static long checkedAt;
    private static volatile bool hasAnswer;
    private static volatile bool lastAnswer = true;
    private static volatile bool offline;
    private static int refreshing;

    static NetworkReachability() => Hosting.Engine.RegisterReset(static () =>
    {
        offline = false;
        SystemQuery = null;
    });

    /// <summary>Forces the "offline" answer while true.</summary>
    public static bool Offline
    {
        get => offline;
        set => offline = value;
    }

    /// <summary>Replaces the OS query (tests, platforms with their own notion of connectivity).</summary>
    public static Func<bool>? SystemQuery { get; set; }

    public static bool IsInternetReachable
    {
        get
        {
            if (offline) return false;
            var query = SystemQuery;
            if (query != null) return query();
            if (!hasAnswer)
            {
                Refresh();
                return lastAnswer;
            }
            if (Stopwatch.GetTimestamp() - Interlocked.Read(ref checkedAt) > CacheTicks && Interlocked.CompareExchange(ref refreshing, 1, 0) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static _ =>
                {
                    try { Refresh(); }
                    finally { Volatile.Write(ref refreshing, 0); }
                }, null);
            }
            return lastAnswer;
        }
    }

    private static void Refresh()
    {
        bool answer;
        try { answer = NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { answer = true; }
        lastAnswer = answer;
        Interlocked.Exchange(ref checkedAt, Stopwatch.GetTimestamp());
        hasAnswer = true;
    }
}
