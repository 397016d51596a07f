using System.Diagnostics;
using System.Globalization;

namespace Vexa.Diagnostics;

/// <summary>
/// Where a start of the process spends its time: each phase is stamped once, in milliseconds since the
/// operating system started the process. Stamps are kept until a log takes them (<see cref="Attach"/>), so the
/// phases before the log was opened are written too. Costs one clock read per phase when nothing listens.
/// </summary>
public static class StartupTimeline
{
    public const string LinePrefix = "Startup: ";

    private static readonly object gate = new();
    private static readonly List<(string Phase, double Ms)> marks = new();
    private static readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private static readonly long origin = Stopwatch.GetTimestamp();
    private static double originMs = double.NaN;
    private static Action<string>? sink;
    private static string? awaitingPresent;

    /// <summary>Stamps <paramref name="phase"/> now, unless it was stamped already.</summary>
    public static void Mark(string phase)
    {
        double ms = SinceProcessStart();
        Action<string>? to;
        lock (gate)
        {
            if (!seen.Add(phase)) return;
            marks.Add((phase, ms));
            to = sink;
        }
        to?.Invoke(Line(phase, ms));
    }

    /// <summary>
    /// Stamps <paramref name="drawn"/> now and <paramref name="presented"/> when the host next puts a frame on
    /// the display (<see cref="FramePresented"/>); a host without a display leaves the second to its caller.
    /// </summary>
    public static void MarkUntilPresented(string drawn, string presented)
    {
        Mark(drawn);
        if (!Has(presented)) Volatile.Write(ref awaitingPresent, presented);
    }

    /// <summary>The host presented a frame: stamps what waited for it. One field read when nothing waits.</summary>
    public static void FramePresented()
    {
        var phase = Volatile.Read(ref awaitingPresent);
        if (phase == null) return;
        Volatile.Write(ref awaitingPresent, null);
        Mark(phase);
    }

    /// <summary>True once <paramref name="phase"/> was stamped.</summary>
    public static bool Has(string phase)
    {
        lock (gate) return seen.Contains(phase);
    }

    /// <summary>The stamps so far, in order.</summary>
    public static IReadOnlyList<(string Phase, double Ms)> Marks
    {
        get
        {
            lock (gate) return marks.ToArray();
        }
    }

    /// <summary>Hands every stamp so far, and each later one, to <paramref name="lineSink"/>; null detaches.</summary>
    public static void Attach(Action<string>? lineSink)
    {
        (string, double)[] earlier;
        lock (gate)
        {
            sink = lineSink;
            earlier = marks.ToArray();
        }
        if (lineSink == null) return;
        foreach (var (phase, ms) in earlier) lineSink(Line(phase, ms));
    }

    /// <summary>Forgets every stamp (a test host starting a new "process").</summary>
    public static void Reset()
    {
        lock (gate)
        {
            marks.Clear();
            seen.Clear();
            sink = null;
            awaitingPresent = null;
        }
    }

    public static string Line(string phase, double ms) =>
        LinePrefix + phase + " " + ms.ToString("0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>Milliseconds since the process was started (its exec), from the kernel's own record.</summary>
    public static double SinceProcessStart()
    {
        if (double.IsNaN(originMs)) originMs = ProcessAgeMs();
        return originMs + Stopwatch.GetElapsedTime(origin).TotalMilliseconds;
    }

    // The process's age when this class was first used: its start in clock ticks after boot against the
    // time since boot, both from /proc; elsewhere the runtime's record of the start time.
    private static double ProcessAgeMs()
    {
        long now = Stopwatch.GetTimestamp();
        double age;
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Field 22 of the whole line; the split starts at field 3.
            double startTicks = double.Parse(fields[19], CultureInfo.InvariantCulture);
            double uptime = UptimeSeconds();
            age = uptime * 1000 - startTicks * 10;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            age = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        return Math.Max(0, age) - Stopwatch.GetElapsedTime(origin, now).TotalMilliseconds;
    }

    // clock_gettime(CLOCK_BOOTTIME) is what /proc/self/stat counts against; Stopwatch uses CLOCK_MONOTONIC,
    // which stops during suspend, so read the kernel's uptime with it.
    private static double UptimeSeconds()
    {
        var text = File.ReadAllText("/proc/uptime");
        return double.Parse(text.AsSpan(0, text.IndexOf(' ')), NumberStyles.Float, CultureInfo.InvariantCulture);
    }
}
