using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Vexa.Net;

/// <summary>
/// Whether the internet is reachable: the operating system's answer (some interface other than loopback is
/// up), unless <see cref="Offline"/> forces "not reachable" (the settings file's offline switch, for testing).
/// </summary>
public static class NetworkReachability
{
    // Asking the OS walks every interface; requests ask many times a second, so the answer is kept briefly.
    private static readonly long CacheTicks = Stopwatch.Frequency / 2;
    private static long checkedAt;
    private static volatile bool hasAnswer;
    private static bool lastAnswer = true;
    private static volatile bool offline;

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
            long now = Stopwatch.GetTimestamp();
            if (!hasAnswer || now - Interlocked.Read(ref checkedAt) > CacheTicks)
            {
                bool answer;
                try { answer = NetworkInterface.GetIsNetworkAvailable(); }
                catch (NetworkInformationException) { answer = true; }
                lastAnswer = answer;
                Interlocked.Exchange(ref checkedAt, now);
                hasAnswer = true;
            }
            return lastAnswer;
        }
    }
}
