using System.Globalization;
using System.Text;
using Orvane.Config;
using Orvane.Interface.External;

namespace Orvane.Interface.Storage;

/// <summary>
/// One encrypted slot file, read and written through the plugin. The file is "key=value" lines. Reads see
/// only this client's cache; <see cref="Save"/> re-reads the file and applies the queued changes on top, so
/// keys written meanwhile by another client of the slot survive.
/// </summary>
public class StorageClient
{
    public interface ISave
    {
        void Save();

        /// <summary>The pair (key text, value text); a null value changes nothing.</summary>
        (string Key, string? Value) Get();
    }

    public sealed class IntItem : ISave
    {
        public StorageKey key;
        public string? objectKey;
        public int value;

        public IntItem(StorageKey key, string? objectKey, int value) => (this.key, this.objectKey, this.value) = (key, objectKey, value);

        public void Save()
        {
        }

        public (string Key, string? Value) Get() => (key.Value, value.ToString(CultureInfo.InvariantCulture));
    }

    public sealed class StringItem : ISave
    {
        public StorageKey key;
        public string? objectKey;
        public string? value;

        public StringItem(StorageKey key, string? objectKey, string? value) => (this.key, this.objectKey, this.value) = (key, objectKey, value);

        public void Save()
        {
        }

        public (string Key, string? Value) Get() => (key.Value, value);
    }

    public sealed class BoolItem : ISave
    {
        public StorageKey key;
        public string? objectKey;
        public bool value;

        public BoolItem(StorageKey key, string? objectKey, bool value) => (this.key, this.objectKey, this.value) = (key, objectKey, value);

        public void Save()
        {
        }

        public (string Key, string? Value) Get() => (key.Value, value ? "true" : "false");
    }

    public sealed class DeleteItem : ISave
    {
        public StorageKey key;

        public DeleteItem(StorageKey key) => this.key = key;

        public void Save()
        {
        }

        public (string Key, string? Value) Get() => (key.Value, null);
    }

    private static readonly object lockObject = new();

    private readonly StorageSetting setting;
    private readonly List<ISave> saveDatas = new();
    private OrderedDictionary<string, string> storageDataCache;

    public StorageClient(StorageSetting setting)
    {
        this.setting = setting;
        storageDataCache = LoadForAndroid();
    }

    public StorageSetting Setting => setting;

    public StorageClient Add(StorageKey key, int value)
    {
        saveDatas.Add(new IntItem(key, setting.ObjectKey, value));
        return this;
    }

    public StorageClient Add(StorageKey key, string? value)
    {
        saveDatas.Add(new StringItem(key, setting.ObjectKey, value));
        return this;
    }

    public StorageClient Add(StorageKey key, bool value)
    {
        saveDatas.Add(new BoolItem(key, setting.ObjectKey, value));
        return this;
    }

    public StorageClient Delete(StorageKey key)
    {
        saveDatas.Add(new DeleteItem(key));
        return this;
    }

    /// <summary>
    /// Writes the queued changes. A refused write keeps the old cache and drops the changes; an exception from
    /// the plugin reaches the caller with the changes still queued.
    /// </summary>
    public void Save()
    {
        lock (lockObject)
        {
            var map = LoadForAndroid();
            foreach (var change in saveDatas)
            {
                var (key, value) = change.Get();
                if (string.IsNullOrEmpty(key)) continue;
                if (change is DeleteItem)
                {
                    map.Remove(key);
                    continue;
                }
                if (value == null) continue;
                if (!IsWritable(key, value))
                {
                    // A line break or a '=' in the key would let one value forge other lines of the file.
                    Debug.LogWarning("StorageClient: value of '" + key + "' not saved: it contains a line break or the key contains '='.");
                    continue;
                }
                map[key] = value;
            }
            var text = new StringBuilder();
            foreach (var (k, v) in map) text.Append(k).Append('=').Append(v).Append('\n');
            bool ok = PluginBridge.Instance.SaveEncryptedFile(setting.BasePath!, setting.FileName!, setting.KeyFileName!, setting.IvFileName!, text.ToString());
            if (ok) storageDataCache = new OrderedDictionary<string, string>(map);
            saveDatas.Clear();
        }
    }

    public int GetInt(StorageKey key, int defaultValue = 0) =>
        storageDataCache.TryGetValue(key.Value, out var text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public string GetString(StorageKey key, string defaultValue = "") =>
        storageDataCache.TryGetValue(key.Value, out var text) ? text : defaultValue;

    public bool GetBool(StorageKey key, bool defaultValue = false) =>
        storageDataCache.TryGetValue(key.Value, out var text) && bool.TryParse(text, out var v) ? v : defaultValue;

    /// <summary>Deletes the slot's whole directory (the sibling slot sharing it goes too), then forgets everything.</summary>
    public void DeleteAll()
    {
        PluginBridge.Instance.DeleteDirectory(setting.BasePath!);
        storageDataCache = new OrderedDictionary<string, string>();
        saveDatas.Clear();
    }

    /// <summary>Reads and parses the slot file; missing, empty or unreadable reads as an empty slot.</summary>
    public OrderedDictionary<string, string> LoadForAndroid()
    {
        var text = PluginBridge.Instance.LoadEncryptedFile(setting.BasePath!, setting.FileName!, setting.KeyFileName!, setting.IvFileName!);
        return Parse(text);
    }

    /// <summary>Lines "key=value"; the first '=' separates, a repeated key keeps its first place and its last value.</summary>
    public static OrderedDictionary<string, string> Parse(string? text)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return map;
        foreach (var line in text.Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            map[line[..eq]] = line[(eq + 1)..];
        }
        return map;
    }

    private static bool IsWritable(string key, string value) =>
        key.IndexOfAny(['=', '\n', '\r']) < 0 && value.IndexOfAny(['\n', '\r']) < 0;
}
