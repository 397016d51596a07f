using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// Nothing paid is lost and nothing credited twice: a child shell is killed with SIGKILL at each step of a
/// purchase and started again on the same device folder (its reference server's database included).
/// </summary>
public class PurchaseKillTests
{
    private static Process Child(params string[] args)
    {
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(ChildShell).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The first stdout line that starts with <paramref name="prefix"/>, or null once the child has ended.</summary>
    private static string? LineStarting(Process child, string prefix, TimeSpan timeout)
    {
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            }
            return null;
        });
        return read.Wait(timeout) ? read.Result : null;
    }

    [Theory]
    [InlineData("SheetShown", 0)]
    [InlineData("Paid", 500)]
    [InlineData("Finishing", 500)]
    [InlineData("Finished", 500)]
    public void A_shell_killed_at_any_step_of_a_purchase_ends_up_with_the_coins_credited_once_and_nothing_pending(string step, int coins)
    {
        var device = Path.Combine(Path.GetTempPath(), "amarivo-e2e", "kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var buyer = Child("buy", device, step))
            {
                try
                {
                    Assert.Equal("at " + step, LineStarting(buyer, "at ", TimeSpan.FromMinutes(3)));
                }
                finally
                {
                    // Process.Kill sends SIGKILL on Unix; the browser goes down with its tree.
                    buyer.Kill(entireProcessTree: true);
                    buyer.WaitForExit();
                }
            }
            using var restart = Child("recover", device);
            var result = LineStarting(restart, "coins=", TimeSpan.FromMinutes(3));
            Assert.True(restart.WaitForExit(60_000));
            Assert.Equal($"coins={coins} pending=0 settled=True sheet=False", result);
        }
        finally
        {
            try { Directory.Delete(device, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>True once no process has this id any more (reaped, or reparented and reaped by init).</summary>
    private static bool Gone(int pid)
    {
        try
        {
            var stat = File.ReadAllText("/proc/" + pid + "/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static bool WaitGone(int pid, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (!Gone(pid))
        {
            if (sw.Elapsed > timeout) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    [Theory]
    [InlineData("chromium")]
    [InlineData("ffprobe")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_helpers_of_a_shell_killed_with_SIGKILL_end_with_it(string helper)
    {
        var folder = Path.Combine(Path.GetTempPath(), "amarivo-e2e", "helpers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            int pid;
            Process shell;
            if (helper == "chromium")
            {
                shell = Child("boot", Path.Combine(folder, "device"));
                var line = LineStarting(shell, "chromium ", TimeSpan.FromMinutes(3));
                Assert.NotNull(line);
                pid = int.Parse(line!["chromium ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                // An ffprobe stuck on a file that never gives data, as one on a FIFO or a hung mount is.
                var pidFile = Path.Combine(folder, "probe.pid");
                var fake = Path.Combine(folder, "ffprobe");
                File.WriteAllText(fake, $"#!/bin/sh\necho $$ > '{pidFile}'\nexec sleep 600\n");
                File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                var movie = Path.Combine(folder, "movie.mp4");
                File.WriteAllBytes(movie, [0]);
                shell = Child("probe", fake, movie);
                Assert.NotNull(LineStarting(shell, "probing", TimeSpan.FromMinutes(3)));
                var sw = Stopwatch.StartNew();
                while (!File.Exists(pidFile) || File.ReadAllText(pidFile).Trim().Length == 0)
                {
                    Assert.True(sw.Elapsed < TimeSpan.FromMinutes(1), "ffprobe did not start");
                    Thread.Sleep(50);
                }
                pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
            using (shell)
            {
                Assert.True(pid > 0 && !Gone(pid));
                // The shell alone, as the kernel's OOM killer or a crash would end it; not its tree.
                shell.Kill(entireProcessTree: false);
                shell.WaitForExit();
            }
            Assert.True(WaitGone(pid, TimeSpan.FromMinutes(1)), helper + " outlived the shell");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
