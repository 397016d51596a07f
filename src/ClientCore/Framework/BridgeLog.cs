using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orvane.Framework;

/// <summary>One line of the bridge log: what crossed between the page, the shell and the world around it.</summary>
public sealed record BridgeLogLine(DateTime Time, string Direction, string Kind, string Url, string Payload)
{
    /// <summary>The line as the log file holds it: one JSON object, the payload embedded as JSON where it is JSON.</summary>
    public string Json { get; } = BridgeLog.Format(Time, Direction, Kind, Url, Payload);
}

/// <summary>
/// The conversation between the game's pages and the native side, for the people who write the pages: page
/// messages, bridge calls and their answers, screen switches, sound calls, purchase steps and deep links. Off
/// unless the shell switches it on (development); when off a call costs one flag read. Page URLs and payloads
/// are masked like the diagnostic log's lines before anything keeps them.
/// </summary>
public static class BridgeLog
{
    public const string FileName = "bridge.jsonl";

    /// <summary>How many lines stay in memory for a live view.</summary>
    public const int RecentCapacity = 500;

    private const long RotateBytes = 8 * 1024 * 1024;

    private static readonly object gate = new();
    private static readonly Queue<BridgeLogLine> recent = new();
    private static volatile bool enabled;
    private static TextWriter? writer;
    private static string? filePath;
    private static Func<string?>? pageUrl;
    private static long written;

    static BridgeLog() => global::Vexa.Hosting.Engine.RegisterReset(static () => Disable());

    /// <summary>What the line is about.</summary>
    public static class Kinds
    {
        public const string Message = "message";
        public const string Bridge = "bridge";
        public const string Answer = "answer";
        public const string Screen = "screen";
        public const string Sound = "sound";
        public const string Purchase = "purchase";
        public const string DeepLink = "deeplink";

        public static readonly IReadOnlyList<string> All = [Message, Bridge, Answer, Screen, Sound, Purchase, DeepLink];
    }

    /// <summary>Who spoke to whom.</summary>
    public static class Directions
    {
        public const string PageToShell = "page→shell";
        public const string ShellToPage = "shell→page";
        public const string Shell = "shell";
        public const string OsToShell = "os→shell";
        public const string ShellToStore = "shell→store";
        public const string StoreToShell = "store→shell";
        public const string ShellToServer = "shell→server";
        public const string ServerToShell = "server→shell";
    }

    public static bool IsEnabled => enabled;

    /// <summary>The file lines are appended to, or null.</summary>
    public static string? FilePath => filePath;

    /// <summary>Counts every line kept, so a live view can tell that something new arrived.</summary>
    public static long Version => Interlocked.Read(ref written);

    /// <summary>Where the page shown is; the web view screen says, as only it knows.</summary>
    public static Func<string?>? PageUrl
    {
        get => pageUrl;
        set => pageUrl = value;
    }

    /// <summary>Starts keeping lines in memory (for a live view); the file is added by <see cref="EnableFile"/>.</summary>
    public static void Enable() => enabled = true;

    /// <summary>
    /// Starts keeping lines, appending them to "logs/bridge.jsonl" in the device folder, opened with the platform's
    /// <paramref name="openAppend"/> (owner-only, as the diagnostic log). Returns its path.
    /// </summary>
    public static string EnableFile(string deviceFolder, Func<string, Stream> openAppend)
    {
        var path = Path.Combine(deviceFolder, "logs", FileName);
        lock (gate)
        {
            CloseWriter();
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RotateBytes) File.Move(path, path + ".1", overwrite: true);
            writer = new StreamWriter(openAppend(path), new UTF8Encoding(false)) { AutoFlush = true };
            filePath = path;
            enabled = true;
        }
        return path;
    }

    public static void Disable()
    {
        lock (gate)
        {
            enabled = false;
            CloseWriter();
            recent.Clear();
            pageUrl = null;
        }
    }

    /// <summary>The last lines kept, oldest first.</summary>
    public static BridgeLogLine[] Recent()
    {
        lock (gate) return recent.ToArray();
    }

    /// <summary>Logs <paramref name="payload"/>: JSON text is kept as JSON, any other text as a string.</summary>
    public static void Write(string direction, string kind, string? payload)
    {
        if (!enabled) return;
        string url;
        try
        {
            url = pageUrl?.Invoke() ?? string.Empty;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            // A scene being torn down has no page to name.
            url = string.Empty;
        }
        var line = new BridgeLogLine(DateTime.UtcNow, direction, kind, Debug.Redact(url), Debug.Redact(payload ?? string.Empty));
        lock (gate)
        {
            if (!enabled) return;
            recent.Enqueue(line);
            while (recent.Count > RecentCapacity) recent.Dequeue();
            Interlocked.Increment(ref written);
            try
            {
                writer?.WriteLine(line.Json);
            }
            catch (IOException)
            {
                // A full disk must not break the game; the log changes nothing it does.
            }
        }
    }

    /// <summary>Logs named fields as a JSON object (strings, numbers, booleans, nulls).</summary>
    public static void Write(string direction, string kind, params (string Name, object? Value)[] fields)
    {
        if (!enabled) return;
        Write(direction, kind, Object(fields));
    }

    /// <summary>The fields as one compact JSON object.</summary>
    public static string Object(params (string Name, object? Value)[] fields)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (name, value) in fields)
            {
                w.WritePropertyName(name);
                switch (value)
                {
                    case null: w.WriteNullValue(); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case int i: w.WriteNumberValue(i); break;
                    case long l: w.WriteNumberValue(l); break;
                    case float f: w.WriteNumberValue(f); break;
                    case double d: w.WriteNumberValue(d); break;
                    case decimal m: w.WriteNumberValue(m); break;
                    default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal static string Format(DateTime time, string direction, string kind, string url, string payload)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("direction", direction);
            w.WriteString("kind", kind);
            w.WriteString("url", WellFormed(url));
            w.WritePropertyName("payload");
            payload = WellFormed(payload);
            if (CompactJson(payload) is { } json) w.WriteRawValue(json, skipInputValidation: true);
            else w.WriteStringValue(payload);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // Only objects and arrays are embedded: a page's bare "true" or "12" stays the text it sent. Written again
    // rather than copied, so a page's indented JSON still makes one line; JSON that cannot be (an escaped lone
    // surrogate) stays text.
    private static string? CompactJson(string text)
    {
        var t = text.AsSpan().Trim();
        if (t.Length < 2 || !((t[0] == '{' && t[^1] == '}') || (t[0] == '[' && t[^1] == ']'))) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                doc.RootElement.WriteTo(w);
            }
            return Encoding.UTF8.GetString(buffer.ToArray());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    // A page's string cut inside a surrogate pair cannot be written as UTF-8; the lone half becomes U+FFFD.
    private static string WellFormed(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            if (char.IsSurrogate(text[i]) && !(char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))) break;
            i += char.IsHighSurrogate(text[i]) ? 2 : 1;
        }
        if (i >= text.Length) return text;
        var sb = new StringBuilder(text.Length);
        for (int j = 0; j < text.Length; j++)
        {
            char c = text[j];
            if (char.IsHighSurrogate(c) && j + 1 < text.Length && char.IsLowSurrogate(text[j + 1])) sb.Append(c).Append(text[++j]);
            else sb.Append(char.IsSurrogate(c) ? '\ufffd' : c);
        }
        return sb.ToString();
    }

    private static void CloseWriter()
    {
        try { writer?.Dispose(); } catch (IOException) { }
        writer = null;
        filePath = null;
    }
}
