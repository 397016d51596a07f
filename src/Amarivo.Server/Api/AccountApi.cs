/*
 * Answers four account endpoints and a root route that names the service. The two group
 * assignments share one handler and carry their credentials in the form, so they are mapped
 * without a player check. The inquiry code and the conversion sit behind RequirePlayer, and their
 * handlers then take the caller from SignedInPlayer. Assigned groups and conversions go to the
 * store in the shared state, stamped with that state's clock.
 */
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
        app.MapGet("/", () => ServerResults.Ok(new { service = "account" }));
        app.MapPost("/api/groupId/assign", (HttpContext ctx, SharedServerState state) => AssignGroup(ctx, state, device: false));
        app.MapPost("/api/deviceGroupId/assign", (HttpContext ctx, SharedServerState state) => AssignGroup(ctx, state, device: true));
        // The client is checked before the player.
        app.MapGet("/api/inquiryCode", InquiryCode)
            .AddEndpointFilter((context, next) =>
            {
                // A missing identifier has a count of 0 and a repeated one 2 or more, so both get
                // the same 400 as a wrong value.
                var identifier = context.HttpContext.Request.Query["identifier"];
                return identifier.Count == 1 && identifier[0] == SharedServerState.ClientId
                    ? next(context)
                    : ValueTask.FromResult<object?>(ServerResults.Status(new { error = "invalid_client" }, 400));
            })
            .RequirePlayer(write: false, reason => ServerResults.Unauthorized(reason, RejectionForm.Json));
        app.MapPost("/api/collaboration/conversion", Conversion)
            .RequirePlayer(write: true, reason => ServerResults.Unauthorized(reason, RejectionForm.Html));
    }

    /// <summary>Both assignments authenticate the client by id and secret and the user by name and password
    /// (the password travels in the access_token field).</summary>
    private static async Task<IResult> AssignGroup(HttpContext ctx, SharedServerState state, bool device)
    {
        var form = await RequestFields.ReadFormAsync(ctx);
        // The client is settled before the user's fields are looked at, so a wrong client learns
        // nothing about the name or password.
        if (RequestFields.Single(form, "client_id") != SharedServerState.ClientId || !Secrets.FixedTimeEquals(RequestFields.Single(form, "client_secret"), state.ClientSecret))
            return ServerResults.Status(new { error = "invalid_client" }, 400);
        if (RequestFields.Single(form, "appId") != SharedServerState.ClientId) return ServerResults.InvalidRequest("appId is not this client's");
        var userName = RequestFields.Single(form, "userId");
        var password = RequestFields.Single(form, "access_token");
        // A missing name or password skips the store and ends in the same 401 as a wrong password.
        UserRecord? user = userName is null || password is null ? null : state.Store.CheckPassword(userName, password);
        if (user is null) return ServerResults.Unauthorized("invalid_token", RejectionForm.Json);

        if (device)
        {
            var requested = RequestFields.Single(form, "deviceGroupId");
            // adid is optional; an empty one is kept as empty.
            string? adid = form.TryGetValue("adid", out var a) ? a.ToString() : null;
            // The store picks the id and the answer carries its choice, which need not be the one
            // requested; the requested id may be null here.
            var id = state.Store.AssignDeviceGroup(user.Id, requested, adid, state.Now);
            return ServerResults.Ok(new { deviceGroupId = id });
        }
        // The field may be repeated, once per app. Empty entries are dropped, so "a", "" and "b"
        // give two apps, and a form without the field gives an empty list rather than null.
        var apps = form.TryGetValue("installingApp[]", out var list) ? list.Where(x => !string.IsNullOrEmpty(x)).Select(x => x!).ToList() : [];
        var groupId = state.Store.AssignGroup(user.Id, RequestFields.Single(form, "groupId"), apps, state.Now);
        return ServerResults.Ok(new { groupId });
    }

    private static IResult InquiryCode(HttpContext ctx) => ServerResults.Ok(new { inquiryCode = SignedInPlayer.Of(ctx).User.InquiryCode });

    private static async Task<IResult> Conversion(HttpContext ctx, SharedServerState state)
    {
        var caller = SignedInPlayer.Of(ctx);
        var form = await RequestFields.ReadFormAsync(ctx);
        var userId = RequestFields.Single(form, "userId");
        var adid = RequestFields.Single(form, "adid");
        var title = RequestFields.Single(form, "conversionTitle");
        var locations = RequestFields.Single(form, "conversionLocations");
        if (userId is null || adid is null || title is null || locations is null)
            return ServerResults.InvalidRequest("userId, adid, conversionTitle and conversionLocations are required");
        // The form carries the player's SgUserId, while the record below is stored under the
        // account's own Id. Comparing first keeps one player from reporting a conversion in
        // another's name.
        if (userId != caller.User.SgUserId) return ServerResults.InvalidRequest("userId does not belong to the access token");
        // gps_adid is the one optional field: it is left out of the null check above and reaches
        // the store as it came.
        state.Store.RecordConversion(caller.User.Id, adid, RequestFields.Single(form, "gps_adid"), title, locations, state.Now);
        return ServerResults.Ok(new { result = true });
    }
}
