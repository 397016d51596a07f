using Orvane.Config;
using Vexa;
using Vexa.Desktop;
using Vexa.Desktop.Storage;
using Vexa.Hosting;

namespace ClientCore.Tests.LocalState;

/// <summary>A headless scene over a fresh device folder with the real desktop storage services and the four slots configured.</summary>
public sealed class LocalStateBed : IDisposable
{
    public LocalStateBed(DesktopStorageOptions? options = null)
    {
        Host = new HeadlessHost();
        Device = Path.Combine(Path.GetTempPath(), "amarivo-state-" + Guid.NewGuid().ToString("N"));
        Storage = DesktopPlatform.RegisterStorage(Device, options);
        Slot("Transfer", "orvane.sorvale", "transfer.txt", ".mdnk", ".mdni", "LocalAccessGroup");
        Slot("AlreadyStartUp", "orvane.sorvale", "asu.txt", ".mdnasuk", ".mdnasui", "LocalAccessGroup");
        Slot("GroupId", "orvane", ".metadata", ".mdnsk", ".mdnsi", "SharedAccessGroup");
        Slot("DeviceGroupId", "orvane", ".d_metadata", ".mdnsdk", ".mdnsdi", "SharedAccessGroup");
        AppConfigValues.Initialized = true;
    }

    public HeadlessHost Host { get; }

    public string Device { get; }

    public DesktopStorage Storage { get; }

    /// <summary>The plain text of a slot file, read through the plugin.</summary>
    public string? SlotText(StorageSetting s) => Storage.Plugin.LoadEncryptedFile(s.BasePath!, s.FileName!, s.KeyFileName!, s.IvFileName!);

    /// <summary>The preference store as a new process would see it on disk.</summary>
    public JsonPreferenceStore ReopenPreferences() => new(Storage.Preferences.FilePath);

    private static void Slot(string slot, string basePath, string file, string key, string iv, string objectKey)
    {
        void Put(string field, string value) => AppConfigValues.UpdateValue(() => $"Storage.{slot}.{field}", value);
        Put("BasePath", basePath);
        Put("FileName", file);
        Put("KeyFileName", key);
        Put("IvFileName", iv);
        Put("ObjectKey", objectKey);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Device, true); } catch (IOException) { }
    }
}
