using System.Text.Json;

namespace Orvane.Interface.GameApi;

/// <summary>
/// The JSON reader and writer of the request layer: members bind to fields and properties by their exact
/// name, missing members keep their defaults, unknown members are ignored, output is compact.
/// </summary>
public static class ApiJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads <paramref name="text"/> into a new T; fails (see <see cref="IsParseFailure"/>) when it holds no T.</summary>
    public static T Parse<T>(string text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) throw new JsonException("The body is empty.");
        return JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("The body holds no object.");
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The failures of <see cref="Parse{T}"/> that mean "this text is not a T".</summary>
    public static bool IsParseFailure(Exception e) => e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException or FormatException;
}
