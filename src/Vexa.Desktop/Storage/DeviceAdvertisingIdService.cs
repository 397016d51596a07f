namespace Vexa.Desktop.Storage;

/// <summary>
/// A per-device random advertising identifier kept in the device folder, with the user's "limit ad tracking"
/// choice from the settings. Called on a background thread.
/// </summary>
public sealed class DeviceAdvertisingIdService : IAdvertisingIdService
{
    private readonly object gate = new();

    public DeviceAdvertisingIdService(string idFilePath, bool limitAdTracking = false)
    {
        IdFilePath = Path.GetFullPath(idFilePath);
        LimitAdTracking = limitAdTracking;
    }

    public string IdFilePath { get; }

    public volatile bool LimitAdTracking;

    public AdvertisingIdInfo GetAdvertisingIdInfo()
    {
        lock (gate) return new AdvertisingIdInfo(ReadOrCreate(), LimitAdTracking);
    }

    private string ReadOrCreate()
    {
        if (TryRead(out var id)) return id;
        var fresh = Guid.NewGuid().ToString("D");
        if (!File.Exists(IdFilePath))
        {
            if (AtomicFile.CreateNew(IdFilePath, System.Text.Encoding.ASCII.GetBytes(fresh + "\n"))) return fresh;
            if (TryRead(out id)) return id;
        }
        // An unreadable id is replaced: the identifier is only a random device label.
        AtomicFile.Write(IdFilePath, System.Text.Encoding.ASCII.GetBytes(fresh + "\n"));
        return fresh;
    }

    private bool TryRead(out string id)
    {
        id = string.Empty;
        if (!StateFile.Exists(IdFilePath)) return false;
        var text = StateFile.ReadAllText(IdFilePath).Trim();
        if (!Guid.TryParseExact(text, "D", out var g)) return false;
        id = g.ToString("D");
        return true;
    }
}
