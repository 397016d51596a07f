using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Desktop.Storage;

namespace Vexa.Desktop.Cloud;

/// <summary>
/// An append-only file of one JSON object per line, so people and tests can read what a local service
/// recorded with any text tool. A torn last line (process killed mid-write) only loses that line.
/// </summary>
public sealed class JsonLinesFile
{
    private readonly object gate = new();

    public JsonLinesFile(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public void Append(JsonObject record)
    {
        var bytes = Encoding.UTF8.GetBytes(record.ToJsonString() + "\n");
        lock (gate) Storage.AtomicFile.Append(Path, bytes);
    }

    /// <summary>Every well-formed record, oldest first; malformed lines are skipped.</summary>
    public List<JsonObject> ReadAll()
    {
        var list = new List<JsonObject>();
        string[] lines;
        lock (gate)
        {
            // A log grows as the game plays: only what is no plain file is set aside.
            if (!StateFile.Exists(Path, long.MaxValue)) return list;
            using var fs = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(fs, Encoding.UTF8);
            lines = reader.ReadToEnd().Split('\n');
        }
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            try
            {
                if (JsonNode.Parse(line) is JsonObject o) list.Add(o);
            }
            catch (JsonException)
            {
                // A torn or hand-edited line: keep reading the rest.
            }
        }
        return list;
    }
}
