/*
 * Runs the probe program a hundred times on one device folder, telling each child which generation
 * to start from. A reader thread turns the child's output into two signals and a last reported
 * number; the main thread kills the child, joins the reader and only then works out which
 * generations are allowed. Verify opens the files and returns the highest generation it met, and
 * the next child starts one above it. The floor carries over from run to run, so a file that falls
 * back to older content fails the range check.
 */
using System.Diagnostics;
using System.Globalization;
using Vexa.Desktop.Plugin;
using Vexa.Desktop.Storage;

namespace Vexa.Desktop.Tests.Storage;

/// <summary>
/// Kills a child process with SIGKILL at random moments while it saves two slot files and the preference file
/// in a loop: afterwards every file must open and hold either the last generation the child reported or the
/// one it was writing, never a torn or older one.
/// </summary>
public class CrashSafetyTests : IDisposable
{
    private readonly TempDevice device = new();

    public void Dispose() => device.Dispose();

    /// <summary>
    /// Taken from the probe itself, so parent and child agree on paths, keys and initial values.
    /// </summary>
    private static readonly (string BasePath, string File, string Key, string Iv)[] Slots = StorageCrashProbe.Program.Slots;

    [Fact]
    public void KilledWritersLeaveOldOrNewContentNeverATornFile()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "StorageCrashProbe.dll");
        Assert.True(File.Exists(probe), "the probe is built beside the tests: " + probe);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Without a usable path in the variable, the host is looked up through the system's search
        // path.
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        // The fixed seed repeats the delays, but the point a child has reached when it is killed
        // still varies.
        var random = new Random(20240601);
        long floor = 0;       // every file must hold at least this generation
        long next = 1;        // the generation the next child starts with
        var total = Stopwatch.StartNew();
        int killedMidRun = 0;

        for (int run = 0; run < 100; run++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(probe);
            psi.ArgumentList.Add(device.Path);
            psi.ArgumentList.Add(next.ToString(CultureInfo.InvariantCulture));
            using var child = Process.Start(psi)!;
            // Stays at -1 when the child reported no generation in this run.
            long lastReported = -1;
            var ready = new ManualResetEventSlim();
            var firstSaved = new ManualResetEventSlim();
            // Reading on its own thread lets the main thread wait with a time limit. The loop ends
            // when ReadLine returns null, once the killed child's output closes.
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null)
                {
                    if (line == "ready") ready.Set();
                    else if (line.StartsWith("saved ", StringComparison.Ordinal))
                    {
                        // Written before the event is set, so a thread released by firstSaved
                        // already sees a reported number.
                        Volatile.Write(ref lastReported, long.Parse(line[6..], CultureInfo.InvariantCulture));
                        firstSaved.Set();
                    }
                }
            }) { IsBackground = true };
            reader.Start();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the probe did not start");
            // Every tenth child dies early (key creation, first write); the others once they are writing.
            if (run % 10 != 0) Assert.True(firstSaved.Wait(TimeSpan.FromSeconds(30)), "the probe saved nothing");
            // The upper bound is exclusive: 0 to 14 ms.
            Thread.Sleep(random.Next(0, 15));
            child.Kill();
            Assert.True(child.WaitForExit(10_000));
            // Lines sent just before the kill may still be in the pipe. Without this wait the
            // reported number could lag, and the ceiling taken from it would be too low.
            reader.Join(10_000);
            // 137 is 128 + 9, the exit code after SIGKILL, and -1 is what Kill leaves on Windows.
            if (child.ExitCode != 137 && child.ExitCode != -1 && child.ExitCode != 0) Assert.Fail("probe exited on its own with " + child.ExitCode);

            long reported = Volatile.Read(ref lastReported);
            // If 41 was the last report, the child may have died while writing 42, so 41 and 42
            // are both allowed. With no report, the newest it can have written is the generation
            // it was started with.
            long ceiling = reported >= 0 ? reported + 1 : next;
            if (reported >= 0)
            {
                floor = reported;
                killedMidRun++;
            }
            long highest = Verify(floor, ceiling);
            // Goes above everything on disk, reported or not. With floor 41 and one file at 42,
            // the next child starts at 43; if it dies without a report, the files may hold 41 to
            // 43.
            next = highest + 1;
        }

        // Runs 0, 10, 20 and so on up to 90 may die before saving. The other 90 waited for a first
        // report, so they must all be counted.
        Assert.True(killedMidRun >= 90, $"only {killedMidRun} runs completed a generation before the kill");
        Assert.True(total.Elapsed < TimeSpan.FromMinutes(2), "took " + total.Elapsed);
        // A file set aside would mean that some load had met damaged content and moved it away,
        // even though the later checks passed.
        Assert.Empty(Directory.GetFiles(device.Path, "*.corrupt-*", SearchOption.AllDirectories));
    }

    // Opens every file as a fresh process would; returns the highest generation found.
    private long Verify(long floor, long ceiling)
    {
        var plugin = new OperatorPlugin(device.Path, Array.Empty<string>());
        long highest = floor;
        foreach (var s in Slots)
        {
            var text = plugin.LoadEncryptedFile(s.BasePath, s.File, s.Key, s.Iv);
            if (floor == 0 && text == null) continue; // nothing confirmed yet, none may exist
            Assert.NotNull(text);
            highest = Math.Max(highest, Check(ParseSlot(text!), floor, ceiling, s.File));
        }
        var prefsPath = Path.Combine(device.Path, "prefs.json");
        if (floor == 0 && !File.Exists(prefsPath)) return highest;
        var prefs = new JsonPreferenceStore(prefsPath);
        Assert.Null(prefs.LoadError);
        // A missing key reads as empty text; for the counter that makes long.Parse throw in Check,
        // so the test still fails.
        var generation = new Dictionary<string, string>
        {
            ["counter"] = prefs.GetString("counter", ""),
            ["pad"] = prefs.GetString("pad", ""),
            ["check"] = prefs.GetString("check", ""),
        };
        return Math.Max(highest, Check(generation, floor, ceiling, "prefs.json"));
    }

    private static Dictionary<string, string> ParseSlot(string text)
    {
        var map = new Dictionary<string, string>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first equals sign, so a value may contain more of them. A line without
            // one gives -1, and the range below throws.
            int eq = line.IndexOf('=');
            map[line[..eq]] = line[(eq + 1)..];
        }
        return map;
    }

    /// <summary>
    /// The check value is recomputed from counter and pad with the probe's own function, so fields
    /// mixed from two generations do not match. Only then is the generation compared with the
    /// allowed range, both ends included.
    /// </summary>
    private static long Check(Dictionary<string, string> values, long floor, long ceiling, string what)
    {
        long generation = long.Parse(values["counter"], CultureInfo.InvariantCulture);
        Assert.Equal(StorageCrashProbe.Program.Check(generation, values["pad"]), values["check"]);
        Assert.InRange(generation, floor, ceiling);
        return generation;
    }
}
