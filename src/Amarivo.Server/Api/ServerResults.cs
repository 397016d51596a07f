using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Amarivo.Server.Api;

/// <summary>How a rejected access token is answered: a JSON error body, or an HTML page (both with the
/// bearer challenge whose only quoted value is the reason).</summary>
internal enum RejectionForm { Json, Html }

/// <summary>The error body of a refused request: an OAuth error code and its description.</summary>
internal sealed record ErrorBody(
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("error_description")] string Description);

/// <summary>The answers the three servers give, in their exact JSON form.</summary>
internal static class ServerResults
{
    /// <summary>Exact member names; non-ASCII text as is (HTML-sensitive characters stay escaped).</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = null,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };

    // Typed as IResult: most bodies are anonymous, which a generated handler cannot name.
    public static IResult Ok<T>(T body) => TypedResults.Json(body, Json);

    public static IResult Status<T>(T body, int status) => TypedResults.Json(body, Json, statusCode: status);

    /// <summary>An OAuth 2.0 token-endpoint error (always 400, the form the app classifies).</summary>
    public static IResult OAuthError(string error, string description) =>
        new NoStore(TypedResults.Json(new ErrorBody(error, description), Json, statusCode: 400));

    public static JsonHttpResult<ErrorBody> InvalidRequest(string description, int status = 400) =>
        TypedResults.Json(new ErrorBody("invalid_request", description), Json, statusCode: status);

    public static IResult Unauthorized(string reason, RejectionForm form) => new Rejection(reason, form);

    public static ContentHttpResult Html(string html, int status = 200) => TypedResults.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);

    public static IResult Redirect(string location) => new NoStore(TypedResults.Redirect(location, permanent: false));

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
