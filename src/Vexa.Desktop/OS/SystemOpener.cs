using System.Diagnostics;

namespace Vexa.Desktop.OS;

/// <summary>Opens URLs and files with the desktop's handler. The target is passed as one argument, never through a shell.</summary>
public static class SystemOpener
{
    /// <summary>Replaceable for tests and for machines without xdg-open.</summary>
    public static Func<string, bool> Handler { get; set; } = OpenWithXdg;

    static SystemOpener() => Vexa.Hosting.Engine.RegisterReset(static () =>
    {
        Handler = OpenWithXdg;
        Failed = null;
    });

    /// <summary>
    /// Raised (on any thread) with a target the desktop could not open: no handler started, or the desktop's
    /// opener gave up on it (no browser, no mail program). The game tells the player instead of the terminal.
    /// </summary>
    public static event Action<string>? Failed;

    public static bool Open(string target)
    {
        bool started = Handler(target);
        if (!started) Failed?.Invoke(target);
        return started;
    }

    private static bool OpenWithXdg(string target)
    {
        if (string.IsNullOrWhiteSpace(target)) return false;
        try
        {
            // Its complaints are kept from the terminal: a failure reaches the player through Failed.
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(target);
            var p = Process.Start(psi);
            if (p == null) return false;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            // Reap the child when it ends so no zombie is left behind.
            _ = p.WaitForExitAsync().ContinueWith(_ =>
            {
                int code = p.ExitCode;
                p.Dispose();
                if (code != 0) Failed?.Invoke(target);
            }, TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
