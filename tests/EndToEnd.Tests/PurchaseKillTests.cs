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
}
