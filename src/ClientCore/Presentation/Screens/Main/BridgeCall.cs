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
    /// Reads a page's JSON text. Text that is not well-formed UTF-16 (a lone surrogate, raw or escaped) cannot
    /// be read as text later, so it is refused here like any other broken JSON.
    /// </summary>
    internal static JsonElement ReadJson(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement.Clone();
            CheckStrings(root);
            return root;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw new JsonException(e.Message, e);
        }
    }

    private static void CheckStrings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    CheckStrings(p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) CheckStrings(item);
                break;
            case JsonValueKind.String:
                _ = e.GetString();
                break;
        }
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
