using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Amarivo.Server.Api;

/// <summary>Reads a request's form fields and JSON body as the endpoints accept them: a field given twice, or a
/// body that is not one JSON object, counts as absent.</summary>
internal static class RequestFields
{
    /// <summary>One form field; null when absent, empty or given more than once.</summary>
    public static string? Single(IFormCollection form, string name) =>
        form.TryGetValue(name, out var v) && v.Count == 1 && !string.IsNullOrEmpty(v[0]) ? v[0] : null;

    public static async Task<IFormCollection> ReadFormAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return FormCollection.Empty;
        try { return await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
        catch (InvalidDataException) { return FormCollection.Empty; }
        catch (IOException) { return FormCollection.Empty; }
    }

    /// <summary>A member named twice is refused, at any depth: which one would count is anybody's guess.</summary>
    private static readonly JsonDocumentOptions StrictDocument = new() { AllowDuplicateProperties = false };

    /// <summary>The body as a JSON object, or null when it is not one (or names a member twice).</summary>
    public static async Task<JsonObject?> ReadJsonObjectAsync(HttpContext ctx)
    {
        try
        {
            var node = await JsonNode.ParseAsync(ctx.Request.Body, documentOptions: StrictDocument, cancellationToken: ctx.RequestAborted);
            return node as JsonObject;
        }
        catch (JsonException) { return null; }
        catch (IOException) { return null; }
    }

    public static string? Text(JsonObject o, string name) =>
        o.TryGetPropertyValue(name, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : null;
}
