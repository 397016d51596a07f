using System.Globalization;
using System.Text.Json;

namespace Vexa.Desktop.Storage;

/// <summary>
/// The preference store as a JSON file in the device folder. Changes stay in memory until <see cref="Save"/>,
/// which replaces the file atomically. A missing or corrupt file reads as empty, a damaged entry is skipped
/// alone; a damaged file is never overwritten until an explicit save, and then a copy of it is kept beside it.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore
{
    private enum Kind
    {
        String,
        Int,
        Float,
    }

    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float);

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool fileUnreadable;

    public JsonPreferenceStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Why the file could not be read at start, or null.</summary>
    public string? LoadError { get; private set; }

    public bool HasKey(string key)
    {
        lock (gate) return entries.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public void SetString(string key, string value)
    {
        lock (gate) entries[key] = new Entry(Kind.String, value ?? string.Empty, 0, 0);
    }

    public void SetInt(string key, int value)
    {
        lock (gate) entries[key] = new Entry(Kind.Int, null, value, 0);
    }

    public void SetFloat(string key, float value)
    {
        lock (gate) entries[key] = new Entry(Kind.Float, null, 0, value);
    }

    public void DeleteKey(string key)
    {
        lock (gate) entries.Remove(key);
    }

    public bool Save()
    {
        lock (gate)
        {
            try
            {
                if (fileUnreadable && File.Exists(FilePath))
                {
                    File.Copy(FilePath, AtomicFile.AsideName(FilePath), overwrite: true);
                }
                AtomicFile.Write(FilePath, Serialize());
                fileUnreadable = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Application.Log("Preferences not saved: " + e.Message, string.Empty, LogType.Warning);
                return false;
            }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, e) in entries)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.String:
                        w.WriteString("string", e.Text);
                        break;
                    case Kind.Int:
                        w.WriteNumber("int", e.Int);
                        break;
                    default:
                        if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!StateFile.Exists(FilePath)) return;
            bytes = StateFile.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MarkUnreadable(e.Message);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"values\" object");
            var skipped = new List<string>();
            foreach (var p in values.EnumerateObject())
            {
                // One damaged entry costs that entry only; the file is still kept aside at the next save.
                if (ReadEntry(p.Value) is { } entry) entries[p.Name] = entry;
                else skipped.Add(p.Name);
            }
            if (skipped.Count > 0) MarkUnreadable($"entries skipped: \"{string.Join("\", \"", skipped)}\"", keptOthers: true);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            entries.Clear();
            MarkUnreadable(e.Message, keptOthers: false);
        }
    }

    /// <summary>The entry's value, or null when it is of no known kind or does not fit it.</summary>
    private static Entry? ReadEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        try
        {
            if (e.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
                return new Entry(Kind.String, s.GetString(), 0, 0);
            if (e.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number)
                return i.TryGetInt32(out int n) ? new Entry(Kind.Int, null, n, 0) : null;
            if (e.TryGetProperty("float", out var f))
            {
                if (f.ValueKind == JsonValueKind.Number) return new Entry(Kind.Float, null, 0, f.GetSingle());
                if (f.ValueKind == JsonValueKind.String && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
                    return new Entry(Kind.Float, null, 0, v);
            }
            return null;
        }
        catch (InvalidOperationException)
        {
            // Text that is not well-formed UTF-16.
            return null;
        }
    }

    private void MarkUnreadable(string why, bool keptOthers = false)
    {
        fileUnreadable = true;
        LoadError = why;
        Application.Log(keptOthers ? "Preferences file damaged, the other entries are kept: " + why : "Preferences file unreadable, starting empty: " + why,
            string.Empty, LogType.Warning);
    }
}
