using Vexa.Desktop.Plugin;

namespace Vexa.Desktop.Storage;

/// <summary>What the local-state services take from the shell's settings.</summary>
public sealed record DesktopStorageOptions
{
    /// <summary>The user's "limit ad tracking" choice (settings: shell.limitAdTracking).</summary>
    public bool LimitAdTracking { get; init; }

    /// <summary>Folders searched for "&lt;id&gt;.desktop" files; null means the XDG application folders.</summary>
    public IReadOnlyList<string>? ApplicationFolders { get; init; }
}

/// <summary>The local-state services of one device folder, as registered.</summary>
public sealed record DesktopStorage(
    string DeviceFolder,
    JsonPreferenceStore Preferences,
    FileKeyStore KeyStore,
    DeviceAdvertisingIdService AdvertisingId,
    OperatorPlugin Plugin,
    SharedStorageState SharedStorage)
{
    public const string PreferencesFileName = "prefs.json";
    public const string KeysFolderName = "keys";
    public const string PreferenceKeyFileName = "prefs.key";
    public const string AdvertisingIdFileName = "advertising-id";
}
