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
    SharedStorageState SharedStorage);

public static class StorageRegistration
{
    public const string PreferencesFileName = "prefs.json";
    public const string KeysFolderName = "keys";
    public const string PreferenceKeyFileName = "prefs.key";
    public const string AdvertisingIdFileName = "advertising-id";

    /// <summary>
    /// Registers the preference store, the key store, the advertising-id service, the operator plugin and the
    /// shared-storage state of <paramref name="deviceFolder"/> (created when missing, with its shared storage).
    /// </summary>
    public static DesktopStorage RegisterStorage(string deviceFolder, DesktopStorageOptions? options = null)
    {
        options ??= new DesktopStorageOptions();
        var device = Path.GetFullPath(deviceFolder);
        AtomicFile.CreateDirectory(device);
        var plugin = new OperatorPlugin(device, options.ApplicationFolders);
        AtomicFile.CreateDirectory(plugin.SharedStorageRoot);
        var storage = new DesktopStorage(
            device,
            new JsonPreferenceStore(Path.Combine(device, PreferencesFileName)),
            new FileKeyStore(Path.Combine(device, KeysFolderName, PreferenceKeyFileName)),
            new DeviceAdvertisingIdService(Path.Combine(device, AdvertisingIdFileName), options.LimitAdTracking),
            plugin,
            new SharedStorageState(plugin.SharedStorageRoot));
        Services.Register<IPreferenceStore>(storage.Preferences);
        Services.Register<IKeyStore>(storage.KeyStore);
        Services.Register<IAdvertisingIdService>(storage.AdvertisingId);
        Services.Register<INativePlugin>(storage.Plugin);
        Services.Register<IExternalStorageState>(storage.SharedStorage);
        return storage;
    }
}
