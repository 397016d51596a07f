using Amarivo.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Amarivo.Server.Api;

/// <summary>The shared account API server: group assignment, inquiry codes and campaign conversions.</summary>
internal static class AccountApi
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", () => Http.Ok(new { service = "account" }));
        app.MapPost("/api/groupId/assign", (HttpContext ctx, SharedServerState state) => AssignGroup(ctx, state, device: false));
        app.MapPost("/api/deviceGroupId/assign", (HttpContext ctx, SharedServerState state) => AssignGroup(ctx, state, device: true));
        // The client is checked before the player.
        app.MapGet("/api/inquiryCode", InquiryCode)
            .AddEndpointFilter((context, next) =>
            {
                var identifier = context.HttpContext.Request.Query["identifier"];
                return identifier.Count == 1 && identifier[0] == SharedServerState.ClientId
                    ? next(context)
                    : ValueTask.FromResult<object?>(Http.Status(new { error = "invalid_client" }, 400));
            })
            .RequirePlayer(write: false, reason => Http.Unauthorized(reason, RejectionForm.Json));
        app.MapPost("/api/collaboration/conversion", Conversion)
            .RequirePlayer(write: true, reason => Http.Unauthorized(reason, RejectionForm.Html));
    }

    /// <summary>Both assignments authenticate the client by id and secret and the user by name and password
    /// (the password travels in the access_token field).</summary>
    private static async Task<IResult> AssignGroup(HttpContext ctx, SharedServerState state, bool device)
    {
        var form = await Http.ReadFormAsync(ctx);
        if (Http.Single(form, "client_id") != SharedServerState.ClientId || !Secrets.FixedTimeEquals(Http.Single(form, "client_secret"), state.ClientSecret))
            return Http.Status(new { error = "invalid_client" }, 400);
        if (Http.Single(form, "appId") != SharedServerState.ClientId) return Http.InvalidRequest("appId is not this client's");
        var userName = Http.Single(form, "userId");
        var password = Http.Single(form, "access_token");
        UserRecord? user = userName is null || password is null ? null : state.Store.CheckPassword(userName, password);
        if (user is null) return Http.Unauthorized("invalid_token", RejectionForm.Json);

        if (device)
        {
            var requested = Http.Single(form, "deviceGroupId");
            // adid is optional; an empty one is kept as empty.
            string? adid = form.TryGetValue("adid", out var a) ? a.ToString() : null;
            var id = state.Store.AssignDeviceGroup(user.Id, requested, adid, state.Now);
            return Http.Ok(new { deviceGroupId = id });
        }
        var apps = form.TryGetValue("installingApp[]", out var list) ? list.Where(x => !string.IsNullOrEmpty(x)).Select(x => x!).ToList() : [];
        var groupId = state.Store.AssignGroup(user.Id, Http.Single(form, "groupId"), apps, state.Now);
        return Http.Ok(new { groupId });
    }

    private static IResult InquiryCode(HttpContext ctx) => Http.Ok(new { inquiryCode = SignedInPlayer.Of(ctx).User.InquiryCode });

    private static async Task<IResult> Conversion(HttpContext ctx, SharedServerState state)
    {
        var caller = SignedInPlayer.Of(ctx);
        var form = await Http.ReadFormAsync(ctx);
        var userId = Http.Single(form, "userId");
        var adid = Http.Single(form, "adid");
        var title = Http.Single(form, "conversionTitle");
        var locations = Http.Single(form, "conversionLocations");
        if (userId is null || adid is null || title is null || locations is null)
            return Http.InvalidRequest("userId, adid, conversionTitle and conversionLocations are required");
        if (userId != caller.User.SgUserId) return Http.InvalidRequest("userId does not belong to the access token");
        state.Store.RecordConversion(caller.User.Id, adid, Http.Single(form, "gps_adid"), title, locations, state.Now);
        return Http.Ok(new { result = true });
    }
}
