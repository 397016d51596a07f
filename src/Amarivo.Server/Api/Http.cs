using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Amarivo.Server.Data;
using Microsoft.AspNetCore.Http;

namespace Amarivo.Server.Api;

/// <summary>How a rejected access token is answered: a JSON error body, or an HTML page (both with the
/// bearer challenge whose only quoted value is the reason).</summary>
internal enum RejectionForm { Json, Html }

internal static class Http
{
    /// <summary>Exact member names; non-ASCII text as is (HTML-sensitive characters stay escaped).</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = null,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };

    /// <summary>An async route handler whose result is written (a bare HttpContext lambda would be taken as a
    /// RequestDelegate, and its result dropped). A plain request delegate: nothing is compiled for it at start.</summary>
    public static RequestDelegate Async(Func<HttpContext, Task<IResult>> handler) => async ctx =>
    {
        var result = await handler(ctx);
        await result.ExecuteAsync(ctx);
    };

    public static IResult Ok(object body) => Results.Json(body, Json);

    public static IResult Status(object body, int status) => Results.Json(body, Json, statusCode: status);

    /// <summary>An OAuth 2.0 token-endpoint error (always 400, the form the app classifies).</summary>
    public static IResult OAuthError(string error, string description) =>
        new NoStore(Results.Json(new { error, error_description = description }, Json, statusCode: 400));

    public static IResult InvalidRequest(string description, int status = 400) =>
        Results.Json(new { error = "invalid_request", error_description = description }, Json, statusCode: status);

    public static IResult Unauthorized(string reason, RejectionForm form) => new Rejection(reason, form);

    public static IResult Html(string html, int status = 200) => Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);

    public static IResult Redirect(string location) => new NoStore(Results.Redirect(location, permanent: false));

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

    private sealed class NoStore(IResult inner) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.Headers.Pragma = "no-cache";
            return inner.ExecuteAsync(ctx);
        }
    }

    private sealed class Rejection(string reason, RejectionForm form) : IResult
    {
        public async Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = 401;
            ctx.Response.Headers.WWWAuthenticate = $"Bearer realm=\"{reason}\"";
            ctx.Response.Headers.CacheControl = "no-store";
            if (form == RejectionForm.Json)
            {
                ctx.Response.ContentType = "application/json; charset=utf-8";
                await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { error = reason }, Json));
            }
            else
            {
                ctx.Response.ContentType = "text/html; charset=utf-8";
                await ctx.Response.WriteAsync(Pages.Layout.AuthErrorHtml(reason));
            }
        }
    }
}
