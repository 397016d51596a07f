using System.Text;
using System.Text.Json;

namespace Orvane.Presentation.Screens.Main;

/// <summary>A page's bridge call: destination, call id and arguments, read from its JSON text.</summary>
internal sealed class BridgeCall
{
    private readonly JsonElement root;
    private readonly JsonElement? arguments;

    private BridgeCall(JsonElement root, JsonElement? arguments)
    {
        this.root = root;
        this.arguments = arguments;
    }

    public string Dest { get; private init; } = string.Empty;

    public bool IsErrorReport { get; private init; }

    public string Code => Text(root, "code") ?? string.Empty;

    public string ErrorMessage => Text(root, "message") ?? string.Empty;

    /// <summary>Parses a call; a text that is no call at all throws, which the shell reports as an unknown failure.</summary>
    public static BridgeCall Parse(string text)
    {
        JsonElement root;
        try
        {
            root = ReadJson(text);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("Bridge call is not JSON: " + e.Message, e);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("Bridge call is not a JSON object.");
        if (root.TryGetProperty("code", out _) && root.TryGetProperty("message", out _))
        {
            return new BridgeCall(root, null) { IsErrorReport = true };
        }
        var dest = Text(root, "dest") ?? throw new InvalidDataException("Bridge call has no dest.");
        JsonElement args;
        if (!root.TryGetProperty("params", out args) && !root.TryGetProperty("result", out args))
        {
            throw new InvalidDataException("Bridge call has neither params nor result.");
        }
        return new BridgeCall(root, args.ValueKind == JsonValueKind.Object ? args : null) { Dest = dest };
    }

    /// <summary>
    /// Reads a page's JSON text. A page string cut inside a surrogate pair holds a lone surrogate, raw or (as
    /// JSON.stringify writes it) escaped: that is valid JSON, and it is read as the page meant it, with the lone
    /// half replaced by U+FFFD.
    /// </summary>
    internal static JsonElement ReadJson(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(WellFormed(text));
            return doc.RootElement.Clone();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw new JsonException(e.Message, e);
        }
    }

    /// <summary>The text with every lone surrogate, raw or as a \u escape inside a string, made U+FFFD.</summary>
    internal static string WellFormed(string text)
    {
        if (!NeedsRepair(text)) return text;
        var sb = new StringBuilder(text.Length);
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (char.IsSurrogate(c))
            {
                sb.Append('\ufffd');
                continue;
            }
            if (c == '"') inString = !inString;
            if (!inString || c != '\\' || i + 1 >= text.Length)
            {
                sb.Append(c);
                continue;
            }
            if (EscapedUnit(text, i) is not { } unit || !char.IsSurrogate(unit))
            {
                // Any other escape, copied whole so that an escaped quote or backslash is not taken for more.
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (char.IsHighSurrogate(unit) && EscapedUnit(text, i + 6) is { } low && char.IsLowSurrogate(low))
            {
                sb.Append(text, i, 12);
                i += 11;
                continue;
            }
            sb.Append("\\ufffd");
            i += 5;
        }
        return sb.ToString();
    }

    private static bool NeedsRepair(string text)
    {
        foreach (char c in text)
        {
            if (char.IsSurrogate(c)) return true;
        }
        return text.Contains("\\ud", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The code unit of a \uXXXX escape starting at <paramref name="at"/>, if there is one.</summary>
    private static char? EscapedUnit(string text, int at)
    {
        if (at + 6 > text.Length || text[at] != '\\' || text[at + 1] != 'u') return null;
        return ushort.TryParse(text.AsSpan(at + 2, 4), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var v) ? (char)v : null;
    }

    public string RequireId() => Text(root, "id") ?? throw new InvalidDataException("Bridge call to " + Dest + " has no id.");

    /// <summary>The argument's text form, or null when it is missing.</summary>
    public string? ArgumentText(string name) => arguments is { } a ? Text(a, name) : null;

    public string RequireArgumentText(string name) =>
        ArgumentText(name) ?? throw new InvalidDataException("Bridge call to " + Dest + " has no " + name + ".");

    private static string? Text(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            JsonValueKind.Null or JsonValueKind.Undefined => null,
            _ => v.GetRawText(),
        };
    }

    /// <summary>The answer envelope, compact, members in the order the page library expects.</summary>
    public static string Envelope(string id, IDictionary<string, object?>? result)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("bridge", "1.1");
            w.WritePropertyName("result");
            JsonSerializer.Serialize(w, result ?? new Dictionary<string, object?>());
            w.WriteString("id", id);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
