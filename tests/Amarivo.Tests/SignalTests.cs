using System.Diagnostics;

namespace Amarivo.Tests;

public class SignalTests
{
    [Fact]
    public void CtrlCEndsARunningShellCleanly()
    {
        var device = Path.Combine(Path.GetTempPath(), "amarivo-signal-" + Guid.NewGuid().ToString("N"));
        // A test run started in the background inherits SIGINT ignored, and so would the shell: perl (always on
        // Debian) puts the default disposition back before it becomes the shell, as a terminal's shell would.
        var psi = new ProcessStartInfo("perl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-e");
        psi.ArgumentList.Add("$SIG{INT} = 'DEFAULT'; exec { $ARGV[0] } @ARGV or die $!;");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Amarivo.dll"));
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--gallery");
        psi.ArgumentList.Add("--device");
        psi.ArgumentList.Add(device);
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var shell = Process.Start(psi)!;
        shell.BeginOutputReadLine();
        shell.BeginErrorReadLine();
        try
        {
            // The gallery's frames run once the device folder exists; give it a moment to be inside its loop.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!Directory.Exists(device) && DateTime.UtcNow < until) Thread.Sleep(50);
            Thread.Sleep(1500);
            Assert.False(shell.HasExited);
            Assert.Equal(0, Kill(shell.Id, 2));
            Assert.True(shell.WaitForExit(15_000), "the shell did not end on SIGINT");
            Assert.Equal(0, shell.ExitCode);
        }
        finally
        {
            if (!shell.HasExited) shell.Kill(true);
            try { Directory.Delete(device, true); } catch (IOException) { }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
