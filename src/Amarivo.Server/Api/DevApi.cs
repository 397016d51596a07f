/*
 * Gives a developer's tools and the desktop shell a way to read and change the running server. The
 * routes hang under one group whose filter checks the caller, the host name, the secret and the
 * body type before a handler runs. Handlers mostly read or set the ServerControls object held by
 * the shared state, which the game endpoints consult on later requests, so a switch takes effect
 * without a restart. Body and Written adapt small functions into request delegates that read the
 * JSON and write the result.
 */
using System.Net;
using System.Text.Json.Nodes;
using Amarivo.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Amarivo.Server.Api;

/// <summary>Development endpoints on the game server: the local analytics, attribution, crash, remote-config
/// and push services of the desktop shell, and the switches under /dev/control. Only mapped in development
/// mode, and only loopback callers are served.</summary>
internal static class DevApi
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var state = app.ServiceProvider.GetRequiredService<SharedServerState>();
        // Routes must be mapped from this group, or from a group made from it, to get these
        // checks; one mapped on app directly would be open to callers from elsewhere.
        var dev = app.MapGroup("/dev").AddEndpointFilter(async (context, next) =>
        {
            var ctx = context.HttpContext;
            var remote = ctx.Connection.RemoteIpAddress;
            // A connection without a known remote address is refused like a remote one.
            if (remote is null || !IPAddress.IsLoopback(remote)) return TypedResults.StatusCode(403);
            // A page elsewhere on this machine reaches loopback too: a rebound name gives itself away by its
            // Host, a simple cross-site post by its content type, and neither knows this start's secret.
            if (!IsOwnHost(ctx.Request.Host.Value, state.GameUrl)) return ServerResults.InvalidRequest("this server answers for " + new Uri(state.GameUrl).Authority + " only", 403);
            if (!HasSecret(ctx, state.DevSecret)) return TypedResults.StatusCode(403);
            // A request counts as having a body if it shows a length, a transfer encoding or a
            // content type. A plain GET or DELETE shows none and passes, while a chunked post
            // without a content type is answered 415.
            if (ctx.Request.ContentLength > 0 || ctx.Request.Headers.TransferEncoding.Count > 0 || ctx.Request.ContentType != null)
            {
                if (!IsJson(ctx.Request.ContentType)) return ServerResults.InvalidRequest("expected an application/json body", 415);
            }
            return await next(context);
        });
        // The handlers below close over this one instance, so what one request sets the next one
        // reads.
        var c = state.Controls;

        MapLog(dev, "/analytics", c.Analytics);
        MapLog(dev, "/attribution", c.Attribution);
        MapLog(dev, "/crash", c.CrashReports);

        dev.MapGet("/remote-config", () => Json(c.RemoteConfig));

        dev.MapGet("/push/poll", Written(async ctx =>
        {
            var token = ctx.Request.Query["token"].ToString();
            if (token.Length == 0) return ServerResults.InvalidRequest("token is required");
            // The wait is in seconds: 45 becomes 30, -1 becomes 0, and a missing or unreadable
            // value means no wait. The invariant culture makes 2.5 read the same on a machine that
            // writes decimals with a comma.
            var wait = double.TryParse(ctx.Request.Query["wait"], System.Globalization.CultureInfo.InvariantCulture, out var w) ? Math.Clamp(w, 0, 30) : 0;
            // The request's abort token goes along, so a caller that hangs up can end the wait.
            var messages = await c.Push.TakeAsync(token, TimeSpan.FromSeconds(wait), ctx.RequestAborted);
            return Json(new JsonObject { ["messages"] = new JsonArray([.. messages]) });
        }));

        dev.MapPost("/push/send", Written(async ctx =>
        {
            var body = await RequestFields.ReadJsonObjectAsync(ctx);
            if (body is null) return ServerResults.InvalidRequest("expected a JSON object with title, body and token or username");
            // The token wins over the user name when both are given. An unknown user name gives an
            // empty list and does not fall through to the last branch, which asks the store for
            // tokens without naming a user.
            List<string> targets;
            if (RequestFields.Text(body, "token") is { Length: > 0 } token) targets = [token];
            else if (RequestFields.Text(body, "username") is { Length: > 0 } userName)
                targets = state.Store.FindUserByName(userName) is { } user ? state.Store.DeviceTokens(user.Id) : [];
            else targets = state.Store.DeviceTokens(null);
            foreach (var target in targets)
            {
                // The message is built anew for each target and its data cloned, because a JSON
                // node can have only one parent: adding body["data"] itself would throw, as it
                // already belongs to the request body.
                c.Push.Enqueue(target, new JsonObject
                {
                    ["title"] = RequestFields.Text(body, "title") ?? "",
                    ["body"] = RequestFields.Text(body, "body") ?? "",
                    ["data"] = body["data"] is JsonObject data ? data.DeepClone() : new JsonObject(),
                    ["sentAt"] = state.Now,
                });
            }
            // Having no target is no error: the answer is still 200, with result false and sent 0.
            return ServerResults.Ok(new { result = targets.Count > 0, sent = targets.Count });
        }));

        // Nested in the /dev group, so the filter above guards these switches too.
        var control = dev.MapGroup("/control");

        control.MapGet("/maintenance", () => ServerResults.Ok(new { enabled = c.Maintenance }));
        control.MapPost("/maintenance", Body(b =>
        {
            // Only a JSON true or false is taken; the string "true" or the number 1 gets the 400.
            if (b["enabled"] is not JsonValue v || !v.TryGetValue<bool>(out var on)) return ServerResults.InvalidRequest("expected {\"enabled\": true|false}");
            c.Maintenance = on;
            return ServerResults.Ok(new { enabled = on });
        }));

        control.MapGet("/min-version", () => ServerResults.Ok(new { version = c.MinimumVersion }));
        control.MapPost("/min-version", Body(b =>
        {
            var version = RequestFields.Text(b, "version");
            // The parse is only a check. The text is stored as sent and parsed again by the game
            // API's version check, which does not look at whether that parse succeeded, so
            // unreadable text must stop here.
            if (!AppVersion.TryParse(version, out _)) return ServerResults.InvalidRequest("expected {\"version\": \"2.0.7\"}");
            c.MinimumVersion = version!;
            return ServerResults.Ok(new { version });
        }));

        control.MapGet("/token-lifetime", () => ServerResults.Ok(Lifetimes(c)));
        control.MapPost("/token-lifetime", Body(b =>
        {
            var access = Number(b, "seconds");
            var refresh = Number(b, "refreshSeconds");
            // A comparison with null is false, so an absent field passes the range tests and only
            // the first test catches both being absent. {"seconds": 60} alone is accepted, and
            // zero is allowed.
            if (access is null && refresh is null || access < 0 || refresh < 0)
                return ServerResults.InvalidRequest("expected {\"seconds\": N} and/or {\"refreshSeconds\": N}, N >= 0");
            // Only the lifetimes given are changed, and token issuing reads them per request, so
            // they count from the next token on.
            if (access is { } a) c.AccessTokenLifetime = TimeSpan.FromSeconds(a);
            if (refresh is { } r) c.RefreshTokenLifetime = TimeSpan.FromSeconds(r);
            return ServerResults.Ok(Lifetimes(c));
        }));

        control.MapGet("/faults", () => ServerResults.Ok(new { faults = c.Faults.Select(Describe) }));
        control.MapPost("/faults", Body(b =>
        {
            var path = RequestFields.Text(b, "path");
            var count = Number(b, "count") ?? 1;
            var status = Number(b, "status");
            var delay = Number(b, "delayMs") ?? 0;
            var drop = b["drop"] is JsonValue dv && dv.TryGetValue<bool>(out var d) && d;
            // A rule must do something: without a status it needs a drop or a delay above zero, so
            // a path alone is refused. An absent status passes the 100 to 599 test because null
            // matches neither pattern. The delay may be at most 600,000 ms, which is ten minutes.
            if (path is not { Length: > 0 } || !path.StartsWith('/') || count < 1 || delay < 0 || delay > 600_000 ||
                status is < 100 or > 599 || status is null && !drop && delay == 0)
                return ServerResults.InvalidRequest("expected {\"path\": \"/…\", \"count\": N, and \"status\" (with \"body\"), \"delayMs\" or \"drop\"}");
            // Header values that are plain JSON values are turned into text, so 5 becomes "5";
            // nulls, arrays and objects are left out.
            var headers = b["headers"] is JsonObject h
                ? h.Where(kv => kv.Value is JsonValue).ToDictionary(kv => kv.Key, kv => kv.Value!.ToString())
                : null;
            var rule = new FaultRule
            {
                Path = path,
                Server = RequestFields.Text(b, "server"),
                Count = (int)count,
                Status = (int?)status,
                Body = RequestFields.Text(b, "body"),
                ContentType = RequestFields.Text(b, "contentType"),
                Headers = headers,
                DelayMs = (int)delay,
                Drop = drop,
            };
            c.AddFault(rule);
            return ServerResults.Ok(Describe(rule));
        }));
        control.MapDelete("/faults", () => { c.ClearFaults(); return ServerResults.Ok(new { result = true }); });

        control.MapPost("/remote-config", Body(b =>
        {
            foreach (var (name, value) in b) c.SetRemoteConfig(name, value);
            return Json(c.RemoteConfig);
        }));
        control.MapDelete("/remote-config", () => { c.ResetRemoteConfig(); return Json(c.RemoteConfig); });

        control.MapGet("/store-key", () => ServerResults.Ok(new { publicKeyPem = c.StorePublicKeyPem }));
        control.MapPost("/store-key", Body(b =>
        {
            // Setting the key is also the test of it: an argument or cryptographic exception from
            // the setter becomes a 400, and any other exception goes on up.
            try { c.SetStorePublicKey(RequestFields.Text(b, "publicKeyPem") ?? ""); }
            catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
            {
                return ServerResults.InvalidRequest("expected {\"publicKeyPem\": \"-----BEGIN PUBLIC KEY-----…\"} with an RSA key");
            }
            return ServerResults.Ok(new { publicKeyPem = c.StorePublicKeyPem });
        }));
        control.MapDelete("/store-key", () => { c.ResetStorePublicKey(); return ServerResults.Ok(new { publicKeyPem = c.StorePublicKeyPem }); });

        control.MapGet("/clock", () => ServerResults.Ok(new { now = state.Now }));
        control.MapPost("/clock", Body(b =>
        {
            // Negative steps are refused, so this route cannot turn the clock back. Number has
            // already cut fractions: 1.9 advances by one second.
            if (Number(b, "advanceSeconds") is not { } s || s < 0) return ServerResults.InvalidRequest("expected {\"advanceSeconds\": N}, N >= 0");
            c.AdvanceClock(TimeSpan.FromSeconds(s));
            return ServerResults.Ok(new { now = state.Now });
        }));

        // The object replaces the earlier override as a whole; names set before and absent now
        // fall back to their defaults.
        control.MapPost("/notice-counts", Body(b => { c.NoticeCountsOverride = b; return Json(b); }));
        // Reset to an empty object and not to null, because the notice counts loop over the
        // override and look names up in it without a null check.
        control.MapDelete("/notice-counts", () => { c.NoticeCountsOverride = new JsonObject(); return ServerResults.Ok(new { result = true }); });

        control.MapPost("/stamina", Body(b =>
        {
            var user = RequestFields.Text(b, "username") is { } name ? state.Store.FindUserByName(name) : null;
            // A missing or unknown user name and a bad number share one answer. The range test
            // also makes the cast to int below exact.
            if (user is null || Number(b, "stamina") is not { } s || s < 0 || s > GameStore.MaxStamina)
                return ServerResults.InvalidRequest("expected {\"username\": \"…\", \"stamina\": 0..100}");
            state.Store.SetStamina(user.Id, (int)s, state.Now);
            return ServerResults.Ok(new { username = user.UserName, stamina = (int)s });
        }));
    }

    /// <summary>
    /// Gives one event log its three routes: post adds the JSON object sent, get returns a snapshot
    /// under "events", delete empties the log.
    /// </summary>
    private static void MapLog(RouteGroupBuilder dev, string path, EventLog log)
    {
        dev.MapPost(path, Body(b => { log.Add(b); return ServerResults.Ok(new { result = true }); }));
        dev.MapGet(path, () => Json(new JsonObject { ["events"] = new JsonArray([.. log.Snapshot()]) }));
        dev.MapDelete(path, () => { log.Clear(); return ServerResults.Ok(new { result = true }); });
    }

    private static object Lifetimes(ServerControls c) => new { seconds = c.AccessTokenLifetime.TotalSeconds, refreshSeconds = c.RefreshTokenLifetime.TotalSeconds };

    private static object Describe(FaultRule r) => new { path = r.Path, server = r.Server, count = r.Count, status = r.Status, body = r.Body, delayMs = r.DelayMs, drop = r.Drop };

    private static ContentHttpResult Json(JsonNode node) => TypedResults.Content(node.ToJsonString(ServerResults.Json), "application/json; charset=utf-8");

    /// <summary>
    /// Reads a JSON number as a whole number, or null when it is absent, not a number or 1e12 and
    /// beyond in size. The bound keeps the cast within a long. The cast cuts toward zero, so 1.9
    /// gives 1 and -0.5 gives 0, which then passes a caller's test for negatives.
    /// </summary>
    private static long? Number(JsonObject o, string name) =>
        o[name] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) < 1e12 ? (long)d : null;

    public const string SecretHeader = "X-Dev-Secret";

    /// <summary>
    /// The authority includes the port unless it is the scheme's default, so the right name with
    /// another port is refused. Letter case does not matter.
    /// </summary>
    private static bool IsOwnHost(string? host, string gameUrl) =>
        host != null && string.Equals(host, new Uri(gameUrl).Authority, StringComparison.OrdinalIgnoreCase);

    private static bool HasSecret(HttpContext ctx, string secret)
    {
        var given = ctx.Request.Headers[SecretHeader];
        // The header must come exactly once; a repeated one is refused even if one of its values
        // is right.
        if (given.Count != 1 || given[0] is not { } text) return false;
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(text), System.Text.Encoding.UTF8.GetBytes(secret));
    }

    /// <summary>
    /// Only the media type counts: "application/json; charset=utf-8" passes, and a null or
    /// unreadable type does not.
    /// </summary>
    private static bool IsJson(string? contentType) =>
        System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)
        && string.Equals(media.MediaType, "application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>An async handler whose result is written (a bare HttpContext lambda would be taken as a
    /// RequestDelegate, and its result dropped). A plain request delegate: nothing is compiled for it at start.</summary>
    private static RequestDelegate Written(Func<HttpContext, Task<IResult>> handler) => async ctx =>
    {
        var result = await handler(ctx);
        await result.ExecuteAsync(ctx);
    };

    /// <summary>A handler of a JSON-object body; anything else is answered 400.</summary>
    private static RequestDelegate Body(Func<JsonObject, IResult> handle) => Written(async ctx =>
    {
        var body = await RequestFields.ReadJsonObjectAsync(ctx);
        return body is null ? ServerResults.InvalidRequest("expected a JSON object") : handle(body);
    });
}
