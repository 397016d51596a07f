using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// The logging facade of all own code. Off unless switched on (the shell's --log flag): then every call does
/// nothing and <see cref="IsEnable"/> answers false. When on, every line is redacted before it is written:
/// access tokens, refresh tokens, passwords and the client secret never reach a log, whatever the caller passed.
/// </summary>
public static partial class Debug
{
    public const string Mask = "***";

    /// <summary>Shorter values are not registered as secrets: replacing them would garble ordinary text.</summary>
    public const int MinimumSecretLength = 4;

    private const int MaxSecrets = 256;

    private static readonly object gate = new();
    private static volatile bool enabled;
    private static TextWriter? writer;
    private static Action<string>? sink;
    private static string? logFilePath;
    private static string[] secrets = Array.Empty<string>();

    static Debug() => Vexa.Hosting.Engine.RegisterReset(static () =>
    {
        Disable();
        lock (gate) secrets = Array.Empty<string>();
    });

    private const string Names = @"(?:access_?token|refresh_?token|password|client_?secret)";

    // The patterns are compiled at build time: the class is touched by the first log call even when logging
    // is off, and six regular expressions compiled at run time cost a start of the shell tens of milliseconds.

    // name=value in queries, form bodies and key=value text.
    [GeneratedRegex(@"(" + Names + @"=)[^&\s""'<>]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QueryField { get; }

    // The same inside a percent-encoded URL (a redirect target carried in a query).
    [GeneratedRegex(@"(" + Names + @"%3D)(?:[^&%\s""']|%(?!26)[0-9A-Fa-f]{2})*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex EncodedQueryField { get; }

    [GeneratedRegex(@"(""" + Names + @"""\s*:\s*)""(?:[^""\\]|\\.)*""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonString { get; }

    [GeneratedRegex(@"(""" + Names + @"""\s*:\s*)-?\d[\d.eE+\-]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonNumber { get; }

    // JSON text carried inside a JSON string: \"password\":\"...\"
    [GeneratedRegex(@"(\\""" + Names + @"\\""\s*:\s*)\\""(?:(?!\\"").)*\\""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex EscapedJsonString { get; }

    [GeneratedRegex(@"(\bBearer\s+)[A-Za-z0-9\-._~+/]+=*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Bearer { get; }

    public static bool IsEnable() => enabled;

    /// <summary>The file that <see cref="EnableFileLog"/> writes to, or null.</summary>
    public static string? LogFilePath => logFilePath;

    public static void Log(object? message) => Write("Log", message, null);

    public static void Log(object? message, object? context) => Write("Log", message, context);

    public static void LogWarning(object? message) => Write("Warning", message, null);

    public static void LogWarning(object? message, object? context) => Write("Warning", message, context);

    public static void LogError(object? message) => Write("Error", message, null);

    public static void LogError(object? message, object? context) => Write("Error", message, context);

    public static void LogException(Exception exception) => Write("Exception", exception, null);

    public static void LogException(Exception exception, object? context) => Write("Exception", exception, context);

    public static void Break() => Write("Break", "Break", null);

    /// <summary>
    /// Switches logging on, appending to "logs/amarivo.log" in the device folder. Returns the file's path.
    /// <paramref name="openAppend"/> is the platform's one way of opening a log file (owner-only, an existing file
    /// open to others tightened).
    /// </summary>
    public static string EnableFileLog(string deviceFolder, Func<string, Stream> openAppend)
    {
        var path = Path.Combine(deviceFolder, "logs", "amarivo.log");
        lock (gate)
        {
            CloseWriter();
            var info = new FileInfo(path);
            if (info.Exists && info.Length > 8 * 1024 * 1024) File.Move(path, path + ".1", overwrite: true);
            writer = new StreamWriter(openAppend(path), new UTF8Encoding(false)) { AutoFlush = true };
            logFilePath = path;
            enabled = true;
        }
        return path;
    }

    /// <summary>Switches logging on with lines handed to <paramref name="lineSink"/> (already redacted).</summary>
    public static void EnableSink(Action<string> lineSink)
    {
        lock (gate)
        {
            sink = lineSink;
            enabled = true;
        }
    }

    /// <summary>Back to the shipped state: nothing is written.</summary>
    public static void Disable()
    {
        lock (gate)
        {
            enabled = false;
            sink = null;
            CloseWriter();
        }
    }

    /// <summary>
    /// Registers a value that must never appear in a log (the client secret, issued tokens, passwords), along
    /// with its URL-encoded forms. Works whether logging is on or off.
    /// </summary>
    public static void AddSecret(string? value)
    {
        if (value == null || value.Length < MinimumSecretLength) return;
        var forms = new[] { value, Uri.EscapeDataString(value), WebUtility.UrlEncode(value) };
        lock (gate)
        {
            var list = new List<string>(secrets);
            foreach (var f in forms)
            {
                if (f.Length >= MinimumSecretLength && !list.Contains(f)) list.Add(f);
            }
            while (list.Count > MaxSecrets) list.RemoveAt(0);
            // Longest first, so a secret that contains another is masked whole.
            secrets = list.OrderByDescending(static s => s.Length).ToArray();
        }
    }

    /// <summary>The text with every credential masked; what the facade writes. Other log writers use it too.</summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        var known = secrets;
        foreach (var s in known)
        {
            if (text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, Mask, StringComparison.Ordinal);
        }
        text = QueryField.Replace(text, "$1" + Mask);
        text = EncodedQueryField.Replace(text, "$1" + Mask);
        text = JsonString.Replace(text, "$1\"" + Mask + "\"");
        text = JsonNumber.Replace(text, "$1\"" + Mask + "\"");
        text = EscapedJsonString.Replace(text, "$1\\\"" + Mask + "\\\"");
        text = Bearer.Replace(text, "$1" + Mask);
        return text;
    }

    /// <summary>
    /// The text as one line: line breaks and other control characters (a deep link's decoded query may hold them)
    /// become escapes, so that no text can forge a line of its own. A stack trace becomes one line as well.
    /// </summary>
    public static string OneLine(string text)
    {
        int first = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text[i])) { first = i; break; }
        }
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => c < 0x20 || c is '\u007f' or '\u0085' or '\u2028' or '\u2029';

    private static void Write(string level, object? message, object? context)
    {
        if (!enabled) return;
        string body = message switch
        {
            null => "Null",
            Exception e => e.ToString(),
            _ => Convert.ToString(message, CultureInfo.InvariantCulture) ?? "Null",
        };
        if (context != null) body += " (context: " + context + ")";
        string line = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
            + " [" + level + "] " + OneLine(Redact(body));
        lock (gate)
        {
            if (!enabled) return;
            try
            {
                writer?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not break the caller; logging changes no behaviour.
            }
            sink?.Invoke(line);
        }
    }

    private static void CloseWriter()
    {
        try { writer?.Dispose(); } catch (IOException) { }
        writer = null;
        logFilePath = null;
    }
}
