namespace Vexa.Desktop.Web;

/// <summary>
/// Keeps page URLs, and with them the access tokens they carry, out of the browser's profile: history,
/// sessions, top sites, caches, crash dumps and the like are removed before Chromium starts and after it has
/// gone. What the game's pages rely on between starts stays: cookies, local storage, IndexedDB, and the
/// browser's own settings.
/// </summary>
internal static class ProfileScrub
{
    private static readonly HashSet<string> KeptAtTop = new(StringComparer.Ordinal) { "Local State", "Default" };

    private static readonly HashSet<string> KeptInProfile = new(StringComparer.Ordinal)
    {
        "Cookies", "Cookies-journal", "Local Storage", "IndexedDB", "Preferences", "Secure Preferences",
    };

    /// <summary>Scrubs <paramref name="userDataDir"/> unless a live Chromium holds it.</summary>
    public static void Run(string userDataDir)
    {
        if (!Directory.Exists(userDataDir) || HeldByLiveBrowser(userDataDir)) return;
        Prune(userDataDir, KeptAtTop);
        var profile = Path.Combine(userDataDir, "Default");
        if (Directory.Exists(profile)) Prune(profile, KeptInProfile);
    }

    private static void Prune(string dir, HashSet<string> kept)
    {
        foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
        {
            if (kept.Contains(entry.Name)) continue;
            try
            {
                if (entry is DirectoryInfo d && d.LinkTarget == null) d.Delete(recursive: true);
                else entry.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Whatever cannot go now goes at the next start.
            }
        }
    }

    /// <summary>Chromium's profile lock is a link to "host-pid"; a process of that id still running holds it.</summary>
    private static bool HeldByLiveBrowser(string userDataDir)
    {
        var info = new FileInfo(Path.Combine(userDataDir, "SingletonLock"));
        string? target = info.LinkTarget;
        if (target == null) return false;
        int dash = target.LastIndexOf('-');
        return dash >= 0 && int.TryParse(target.AsSpan(dash + 1), out int pid) && pid != Environment.ProcessId && Directory.Exists("/proc/" + pid);
    }
}
