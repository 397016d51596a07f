namespace Vexa.Desktop.OS;

/// <summary>How the desktop answers the storage permission: as a phone would after the user chose.</summary>
public enum PermissionPolicy
{
    /// <summary>Granted when the shared storage folder is writable.</summary>
    Granted,
    /// <summary>Not granted yet: the request shows a small allow/deny dialog in the window.</summary>
    Ask,
    Denied,
}

/// <summary>
/// The runtime-permission service of the desktop. The storage permission follows the shared storage folder;
/// a setting can make it ask (a dialog drawn in the window) or deny, so every start-up popup can be seen.
/// </summary>
public sealed class DesktopPermissions : IRuntimePermissions
{
    private readonly string sharedStorage;
    private readonly string settingsFile;
    private readonly Func<string, bool> opener;
    private PermissionPolicy policy;

    public DesktopPermissions(string sharedStorage, PermissionPolicy policy, string settingsFile, Func<string, bool>? opener = null)
    {
        this.sharedStorage = sharedStorage;
        this.policy = policy;
        this.settingsFile = settingsFile;
        this.opener = opener ?? SystemOpener.Open;
    }

    /// <summary>Shows the allow/deny question; the window's dialog sets this. Answers false when unset.</summary>
    public Action<string, Action<bool>>? AskUser { get; set; }

    public PermissionPolicy Policy => policy;

    public List<string> SettingsOpened { get; } = new();

    public PermissionState Check(string permission) => policy switch
    {
        PermissionPolicy.Denied => PermissionState.Denied,
        PermissionPolicy.Ask => PermissionState.ShouldAsk,
        _ => IsWritable(sharedStorage) ? PermissionState.Granted : PermissionState.Denied,
    };

    public void Request(string permission, Action<bool> onAnswer)
    {
        if (policy == PermissionPolicy.Denied)
        {
            MainThread.Post(() => onAnswer(false));
            return;
        }
        if (policy == PermissionPolicy.Granted)
        {
            bool ok = IsWritable(sharedStorage);
            MainThread.Post(() => onAnswer(ok));
            return;
        }
        var ask = AskUser;
        if (ask == null)
        {
            MainThread.Post(() => onAnswer(false));
            return;
        }
        ask(permission, granted =>
        {
            if (granted) policy = PermissionPolicy.Granted;
            MainThread.Post(() => onAnswer(granted && IsWritable(sharedStorage)));
        });
    }

    public void OpenApplicationSettings()
    {
        SettingsOpened.Add(settingsFile);
        opener(settingsFile);
    }

    private static bool IsWritable(string folder)
    {
        try
        {
            Storage.AtomicFile.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId);
            File.WriteAllText(probe, string.Empty);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
