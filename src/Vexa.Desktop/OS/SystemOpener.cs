using System.Diagnostics;

namespace Vexa.Desktop.OS;

/// <summary>Opens URLs and files with the desktop's handler. The target is passed as one argument, never through a shell.</summary>
public static class SystemOpener
{
    /// <summary>Replaceable for tests and for machines without xdg-open.</summary>
    public static Func<string, bool> Handler { get; set; } = OpenWithXdg;

    static SystemOpener() => Vexa.Hosting.Engine.RegisterReset(static () => Handler = OpenWithXdg);

    public static bool Open(string target) => Handler(target);

    private static bool OpenWithXdg(string target)
    {
        if (string.IsNullOrWhiteSpace(target)) return false;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(target);
            var p = Process.Start(psi);
            if (p == null) return false;
            // Reap the child when it ends so no zombie is left behind.
            _ = p.WaitForExitAsync().ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
