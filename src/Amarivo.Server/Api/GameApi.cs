/*
 * Serves the game client: version check, account creation, tokens, settings, stamina, transfers
 * and purchases. A client creates an account, trades its name and password for tokens, and sends
 * the access token to the routes grouped behind RequirePlayer, whose handlers take the caller from
 * SignedInPlayer. The groups differ in read or write access and in whether a refusal is JSON or a
 * page. Handlers keep no state of their own: lasting data goes through the shared state's store,
 * and switches and overrides come from its controls. A purchase takes two steps, the start that
 * creates a payload and the receipt that brings it back.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Amarivo.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Amarivo.Server.Api;

/// <summary>The game server's API endpoints.</summary>
internal static class GameApi
{
    /// <summary>
    /// Real OAuth grants this server refuses with unauthorized_client; any other unknown name gets
    /// unsupported_grant_type instead.
    /// </summary>
    private static readonly string[] KnownUnpermittedGrants = ["client_credentials", "authorization_code", "implicit", "urn:ietf:params:oauth:grant-type:device_code"];

    /// <summary>Allowed values of the six settings the app writes.</summary>
    private static readonly IReadOnlyDictionary<string, string[]> SettingValues = new Dictionary<string, string[]>
    {
        ["staminaPush"] = ["On", "Off"],
        ["soundSetting"] = ["On", "BgmOnly", "EffectSoundOnly", "Off"],
        ["voice"] = ["On", "Off"],
        ["autoplaySpeed"] = ["Slow", "Normal", "Fast"],
        ["speakSpeed"] = ["Slow", "Normal", "Fast"],
        ["avatarDefaultView"] = ["Tryst", "Collection", "Interior", "Exterior"],
    };

    public static void Map(IEndpointRouteBuilder app)
    {
        // These routes stand outside the groups because a client has no access token yet when it
        // calls them.
        app.MapGet("/api/version/check", VersionCheck);
        app.MapPost("/api/user/create", CreateUser);
        app.MapPost("/api/token/issue", IssueToken);
        app.MapGet("/banner/campaign.gif", (SharedServerState state) => TypedResults.File(state.BannerGif, "image/gif"));

        // The empty prefix leaves the paths as written; the group exists only to share the player
        // check. A route that reads SignedInPlayer belongs in one of these groups or needs its own
        // RequirePlayer.
        var reader = app.MapGroup("").RequirePlayer(write: false, reason => ServerResults.Unauthorized(reason, RejectionForm.Json));
        reader.MapGet("/userRoom/statusInfo", StatusInfo);
        reader.MapGet("/user/settings/info", SettingsInfo);
        reader.MapGet("/mypage/noticeCounts", NoticeCounts);
        reader.MapGet("/stamina/push/notice/settings", Stamina);
        reader.MapGet("/rizovCollabo/entryParam", RizovEntryParam);

        var writer = app.MapGroup("").RequirePlayer(write: true, reason => ServerResults.Unauthorized(reason, RejectionForm.Json));
        writer.MapPost("/api/device/register", RegisterDevice);
        // A receipt is its own credential (see Purchase): the token is checked there.
        app.MapPost("/api/googleplay/purchase", Purchase);
        writer.MapPost("/stamina/spend", SpendStamina);

        // Answers a page can show: the transfer and the purchase start end in a page or a redirect.
        var pageWriter = app.MapGroup("").RequirePlayer(write: true, reason => ServerResults.Unauthorized(reason, RejectionForm.Html));
        pageWriter.MapPost("/dataTransfer/execute", ExecuteTransfer);
        pageWriter.MapGet("/api/googleplay/purchase/start", PurchaseStart);
        // An unknown setting is not found whoever asks.
        app.MapPost("/user/settings/update/{name}", UpdateSetting)
            .AddEndpointFilter((context, next) => SettingValues.ContainsKey((string)context.HttpContext.Request.RouteValues["name"]!)
                ? next(context)
                : ValueTask.FromResult<object?>(TypedResults.NotFound()))
            .RequirePlayer(write: true, reason => ServerResults.Unauthorized(reason, RejectionForm.Html));
    }

    /// <summary>The error_description of a password grant with the password an account had before it was moved to another device.</summary>
    public const string AccountMovedDescription = "account_moved";

    private static IResult VersionCheck(HttpContext ctx, SharedServerState state)
    {
        var version = ctx.Request.Query["version"];
        // A missing or repeated version is refused just like an unreadable one.
        if (version.Count != 1 || !AppVersion.TryParse(version[0], out var v))
            return ServerResults.InvalidRequest("version must be a dotted number such as 2.0.7");
        AppVersion.TryParse(state.Controls.MinimumVersion, out var min);
        // An equal version passes: 2.0.7 against a minimum of 2.0.7 compares as 0 and gives true.
        // A version that is too old is a 200 with result false, not an error.
        return ServerResults.Ok(new { result = AppVersion.Compare(v, min) >= 0 });
    }

    private static IResult CreateUser(HttpContext ctx, SharedServerState state)
    {
        // The attempt is counted before the account is made, so a refused client costs the store
        // nothing. The wait handed back becomes the Retry-After header, in seconds.
        if (!state.CreationLimit.TryTake(ctx.Connection.RemoteIpAddress, state.Now, out var retryAfter))
        {
            state.Log?.Invoke("account creation refused: too many from one client");
            ctx.Response.Headers.RetryAfter = retryAfter.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return ServerResults.Status(new { error = "too_many_requests", error_description = "too many accounts created from this client; try again later" }, 429);
        }
        var (user, password) = state.Store.CreateUser(state.Now);
        state.Log?.Invoke($"account created: id {user.Id}");
        // The plain password goes out here beside the user name, hence the answer that must not be
        // cached. The log line above names only the id.
        return new NoStoreJson(new { entry = new { id = (int)user.Id, username = user.UserName, password } });
    }

    private static async Task<IResult> IssueToken(HttpContext ctx, SharedServerState state)
    {
        if (!ctx.Request.HasFormContentType) return ServerResults.OAuthError("invalid_request", "the request must be a form post");
        var form = await RequestFields.ReadFormAsync(ctx);
        // OAuth allows a parameter only once. Refusing repeats up front means no later check has
        // to decide which of two values counts.
        foreach (var (key, values) in form)
        {
            if (values.Count > 1) return ServerResults.OAuthError("invalid_request", $"parameter {key} is repeated");
        }
        var grantType = RequestFields.Single(form, "grant_type");
        if (grantType is null) return ServerResults.OAuthError("invalid_request", "grant_type is missing");
        var clientId = RequestFields.Single(form, "client_id");
        var clientSecret = RequestFields.Single(form, "client_secret");
        // The client is authenticated before the grant type is judged, so a stranger gets
        // invalid_client whatever grant it asks for.
        if (clientId != SharedServerState.ClientId || !Secrets.FixedTimeEquals(clientSecret, state.ClientSecret))
            return ServerResults.OAuthError("invalid_client", "client authentication failed");
        if (KnownUnpermittedGrants.Contains(grantType))
            return ServerResults.OAuthError("unauthorized_client", $"this client may not use the grant type {grantType}");
        if (grantType is not ("password" or "refresh_token"))
            return ServerResults.OAuthError("unsupported_grant_type", $"grant type {grantType} is not supported");

        var requestedScope = RequestFields.Single(form, "scope");
        // Read anew for each request, so a lifetime changed under /dev/control applies to the next
        // token. Both are kept in milliseconds, the unit the store is given.
        var accessMs = (long)state.Controls.AccessTokenLifetime.TotalMilliseconds;
        var refreshMs = (long)state.Controls.RefreshTokenLifetime.TotalMilliseconds;
        IssuedTokens tokens;
        if (grantType == "password")
        {
            var userName = RequestFields.Single(form, "username");
            var password = RequestFields.Single(form, "password");
            if (userName is null || password is null) return ServerResults.OAuthError("invalid_request", "username and password are required");
            string scope;
            // No scope means full access. The match is on the whole text, so the same scopes in
            // another order or letter case are refused as unknown.
            switch (requestedScope)
            {
                case null or SharedServerState.FullScope: scope = SharedServerState.FullScope; break;
                case SharedServerState.ReadScope: scope = SharedServerState.ReadScope; break;
                default: return ServerResults.OAuthError("invalid_scope", "unknown scope");
            }
            var user = state.Store.CheckPassword(userName, password);
            // Both failures are invalid_grant and differ only in the description, so a client has
            // to read that text to tell a moved account from a mistyped password.
            if (user is null)
            {
                // The device the account was moved away from still holds the old password: it is told so, to offer a new game.
                return state.Store.FindUserByName(userName) is { } moved && state.Store.WasMovedAway(moved.Id, password)
                    ? ServerResults.OAuthError("invalid_grant", AccountMovedDescription)
                    : ServerResults.OAuthError("invalid_grant", "the user name or password is wrong");
            }
            tokens = state.Store.IssueTokens(user.Id, clientId, scope, state.Now, accessMs, refreshMs);
        }
        else
        {
            var refresh = RequestFields.Single(form, "refresh_token");
            if (refresh is null) return ServerResults.OAuthError("invalid_request", "refresh_token is missing");
            // An unknown scope stops here, before the store sees the refresh token, so the token
            // stays usable.
            if (requestedScope is not (null or SharedServerState.FullScope or SharedServerState.ReadScope)) return ServerResults.OAuthError("invalid_scope", "unknown scope");
            // A refresh keeps the token's scope; asking for another one is refused without spending the token.
            var (rotated, error) = state.Store.RotateRefreshToken(refresh, clientId, requestedScope, state.Now, accessMs, refreshMs);
            // The store says why only through the error text. A changed scope gets its own answer;
            // the other causes share one, so the client cannot tell an expired token from a used
            // one.
            if (rotated is null)
            {
                return error == "invalid_scope"
                    ? ServerResults.OAuthError("invalid_scope", "a refresh cannot change the scope")
                    : ServerResults.OAuthError("invalid_grant", "the refresh token is invalid, expired or already used");
            }
            tokens = rotated.Value;
        }
        // expires_in is in whole seconds, cut down and capped at the largest int: 90,500 ms is
        // reported as 90, and a lifetime under a second as 0.
        return new NoStoreJson(new
        {
            token_type = "bearer",
            access_token = tokens.AccessToken,
            expires_in = (int)Math.Min(int.MaxValue, accessMs / 1000),
            refresh_token = tokens.RefreshToken,
            scope = tokens.Scope,
        });
    }

    private static async Task<IResult> RegisterDevice(HttpContext ctx, SharedServerState state)
    {
        var caller = SignedInPlayer.Of(ctx);
        var form = await RequestFields.ReadFormAsync(ctx);
        var userName = RequestFields.Single(form, "username");
        var registrationId = RequestFields.Single(form, "registrationId");
        // The length limit of 4096 characters bounds what one device entry can put in the store; a
        // longer id gets the same answer as a missing one.
        if (userName is null || registrationId is null || registrationId.Length > 4096)
            return ServerResults.InvalidRequest("username and registrationId are required");
        // A name other than the token's is a 200 with result false, and nothing is stored: a
        // player can register a device only for the own account.
        if (userName != caller.User.UserName) return ServerResults.Ok(new { result = false });
        state.Store.RegisterDevice(registrationId, caller.User.Id, state.Now);
        return ServerResults.Ok(new { result = true });
    }

    private static async Task<IResult> ExecuteTransfer(HttpContext ctx, SharedServerState state)
    {
        var caller = SignedInPlayer.Of(ctx);
        var form = await RequestFields.ReadFormAsync(ctx);
        var id = RequestFields.Single(form, "user");
        var key = RequestFields.Single(form, "key");
        // Failures are redirects and not error codes; the reason added to this address is what
        // tells them apart.
        var failure = state.GameUrl + "/dataTransfer/error?hasError=true";
        if (id is null || key is null) return ServerResults.Redirect(failure + "&reason=missing");
        // Trimmed after the null check and before use, so blanks picked up when copying the id or
        // key do not make it wrong.
        id = id.Trim();
        key = key.Trim();
        // The repeated-transfer lookup runs only when the key is not the account's present
        // password. It is given the caller's id as well, so its answer can depend on who asks.
        var account = state.Store.CheckPassword(id, key) ?? state.Store.FindRepeatedTransfer(id, key, caller.User.Id, state.Now);
        if (account is null) return ServerResults.Redirect(failure + "&reason=mismatch");
        // Moving an account onto itself is stopped before TransferAccount, so the request changes
        // nothing.
        if (account.Id == caller.User.Id) return ServerResults.Redirect(failure + "&reason=same_account");
        // Another transfer of the account may have won since the key was checked: then this one was not accepted.
        var password = state.Store.TransferAccount(account.Id, account.PasswordHash, caller.User.Id, key, state.Now);
        if (password is null) return ServerResults.Redirect(failure + "&reason=mismatch");
        state.Log?.Invoke($"account {account.Id} moved to the installation of account {caller.User.Id}");
        // The password sent is the one TransferAccount returned, not the key the player typed.
        // Both values are escaped because a character such as & or + would otherwise split or
        // alter the query the app reads.
        return ServerResults.Redirect("application://dataTransfer/complete?username=" + Uri.EscapeDataString(account.UserName) +
                             "&password=" + Uri.EscapeDataString(password));
    }

    private static IResult StatusInfo(HttpContext ctx)
    {
        var caller = SignedInPlayer.Of(ctx);
        var u = caller.User;
        // Only the user id, the coins and the nickname come from the account; the other values are
        // fixed. Coins are capped at the largest int, so a greater balance is shown as
        // 2,147,483,647.
        return ServerResults.Ok(new
        {
            userId = u.SgUserId,
            intelligence = 120,
            coin = (int)Math.Min(int.MaxValue, u.Coin),
            friendCount = 3,
            parameter = new { userName = u.Nickname, totalIntelligence = 340, charm = 85, medal = 2, routeScenarioCharacterName = "玲" },
            settings = new { introduction = "よろしくお願いします！" },
            userRouteStatus = new { routeCharacterName = "玲" },
        });
    }

    private static IResult SettingsInfo(HttpContext ctx, SharedServerState state)
    {
        var caller = SignedInPlayer.Of(ctx);
        var s = state.Store.GetSettings(caller.User.Id);
        // Nine settings are shown, but only the six in SettingValues can be changed through
        // UpdateSetting. trystVoiceId is stored as text and sent as a number, with 1 standing in
        // when it does not parse.
        return ServerResults.Ok(new
        {
            settings = new
            {
                autoplaySpeed = s["autoplaySpeed"],
                avatarDefaultView = s["avatarDefaultView"],
                moveSkip = s["moveSkip"],
                pictureQuality = s["pictureQuality"],
                soundSetting = s["soundSetting"],
                speakSpeed = s["speakSpeed"],
                trystVoiceId = int.TryParse(s["trystVoiceId"], out var voiceId) ? voiceId : 1,
                voice = s["voice"],
                staminaPush = s["staminaPush"],
            },
        });
    }

    private static async Task<IResult> UpdateSetting(HttpContext ctx, SharedServerState state, string name)
    {
        // The lookup cannot fail, because the route's filter has already answered 404 for names
        // outside the table. Mapping this handler without that filter would turn an unknown name
        // into an exception.
        var allowed = SettingValues[name];
        var caller = SignedInPlayer.Of(ctx);
        var body = await RequestFields.ReadJsonObjectAsync(ctx);
        // The body repeats the setting's name as its key: a post to the voice route sends
        // {"voice": "Off"}. No body, a missing key and a value in other letter case such as "off"
        // all end in the 400 below.
        var value = body is null ? null : RequestFields.Text(body, name);
        if (value is null || !allowed.Contains(value))
            return ServerResults.InvalidRequest($"expected a JSON object {{\"{name}\": one of {string.Join(", ", allowed)}}}");
        state.Store.SetSetting(caller.User.Id, name, value);
        return ServerResults.Ok(new { result = true, name, value });
    }

    private static IResult PurchaseStart(HttpContext ctx, SharedServerState state)
    {
        var caller = SignedInPlayer.Of(ctx);
        var itemId = ctx.Request.Query["itemId"];
        // A missing or repeated itemId is handled as an unknown item.
        var product = itemId.Count == 1 ? Catalogue.ByItem(itemId[0]) : null;
        // The app only sees where the redirect ends: an unknown item ends without a payload, which it reports.
        if (product is null) return ServerResults.Redirect("application://purchase/start?error=unknown_item");
        // The payload ties the coming payment to this account and item. Purchase later hands it
        // back to the store, which is how a receipt finds its account without relying on the
        // token.
        var payload = state.Store.CreatePayload(caller.User.Id, product.ItemId, product.ProductId, state.Now);
        return ServerResults.Redirect($"application://purchase/start?developerPayload={payload}&itemId={product.ItemId}&productId={product.ProductId}");
    }

    /// <summary>
    /// Registers a store receipt. The receipt's signature proves the payment and its developer payload names the
    /// account that paid, so a good receipt is credited to that account whatever token came with it: a purchase
    /// paid just before its account moved to another device is still credited, once, and the device that paid
    /// can finish it. A receipt that credits nothing is answered by the token: a refused one gets the 401 that
    /// renews it (the receipt is then sent again), an accepted one a false result.
    /// </summary>
    private static async Task<IResult> Purchase(HttpContext ctx, SharedServerState state)
    {
        // The token is checked here and not by a filter, so that a refusal can be held back until
        // the receipt has been judged.
        var check = SignIn.Check(ctx, state, write: true);
        // A body that is no form leaves both fields null and is answered as missing data, not with
        // an exception from the form reader.
        var form = ctx.Request.HasFormContentType ? await RequestFields.ReadFormAsync(ctx) : null;
        var data = form is null ? null : RequestFields.Single(form, "purchaseData");
        var signature = form is null ? null : RequestFields.Single(form, "dataSignature");
        var who = check.Player is { } p ? "account " + p.User.Id : "a refused token";

        // Ends the cases where a receipt credits nothing. A refused token gets its 401 and no log
        // line; an accepted one gets the reason logged and a false result, without being told why.
        IResult Reject(string why)
        {
            if (check.Player is null) return ServerResults.Unauthorized(check.Reason, RejectionForm.Json);
            state.Log?.Invoke($"receipt rejected for {who}: {why}");
            return ServerResults.Ok(new { result = false });
        }

        // Missing fields are a malformed request and not a bad receipt, so an accepted token gets
        // a 400 here where Reject would answer 200.
        if (data is null || signature is null)
        {
            return check.Player is null
                ? ServerResults.Unauthorized(check.Reason, RejectionForm.Json)
                : ServerResults.InvalidRequest("purchaseData and dataSignature are required");
        }
        // The signature covers the exact text received, so it is checked on the raw string before
        // parsing; JSON that was parsed and written again could differ and fail. Nothing in the
        // data is acted on before this passes.
        if (!state.Controls.VerifyStoreSignature(data, signature)) return Reject("bad signature");
        PurchaseData? purchase;
        // Broken JSON becomes null, as does the literal null, and both are rejected as incomplete
        // on the next test.
        try { purchase = JsonSerializer.Deserialize<PurchaseData>(data); }
        catch (JsonException) { purchase = null; }
        // Besides refusing gaps, this pattern is what makes the null-forgiving marks in the
        // RegisterPurchase call hold.
        if (purchase is not { OrderId.Length: > 0, PurchaseToken.Length: > 0, DeveloperPayload.Length: > 0, ProductId.Length: > 0 })
            return Reject("incomplete purchase data");
        if (purchase.PackageName != Catalogue.PackageName) return Reject("another package");
        if (purchase.PurchaseState != 0) return Reject("not a completed purchase");
        // The coins credited come from the catalogue entry found here; the receipt only names the
        // product.
        var product = Catalogue.ByProduct(purchase.ProductId);
        if (product is null) return Reject("unknown product");
        // The caller's id is deliberately absent: the store works from the payload and reports the
        // account it credited, which may differ from the token's.
        var (outcome, reason, credited) = state.Store.RegisterPurchase(purchase.PurchaseToken!, purchase.OrderId!,
            product.ProductId, purchase.DeveloperPayload!, product.Coins, state.Now);
        // Any outcome other than Rejected is answered true, and only the logged reason tells them
        // apart.
        if (outcome == PurchaseOutcome.Rejected) return Reject(reason);
        state.Log?.Invoke($"receipt from {who} accepted for account {credited}: {product.ProductId} ({reason})");
        return ServerResults.Ok(new { result = true });
    }

    private sealed class PurchaseData
    {
        [System.Text.Json.Serialization.JsonPropertyName("orderId")] public string? OrderId { get; set; }
        [System.Text.Json.Serialization.JsonPropertyName("packageName")] public string? PackageName { get; set; }
        [System.Text.Json.Serialization.JsonPropertyName("productId")] public string? ProductId { get; set; }
        [System.Text.Json.Serialization.JsonPropertyName("purchaseTime")] public long PurchaseTime { get; set; }
        /// <summary>
        /// Starts at -1 because 0 means a completed purchase: a receipt that leaves the field out
        /// must not pass as paid.
        /// </summary>
        [System.Text.Json.Serialization.JsonPropertyName("purchaseState")] public int PurchaseState { get; set; } = -1;
        [System.Text.Json.Serialization.JsonPropertyName("developerPayload")] public string? DeveloperPayload { get; set; }
        [System.Text.Json.Serialization.JsonPropertyName("purchaseToken")] public string? PurchaseToken { get; set; }
    }

    /// <summary>
    /// Shared by FriendNotices and NoticeCounts, so the two agree as long as no override is set.
    /// </summary>
    private const int DefaultApprovedFriends = 1;
    private const int DefaultFriendOrders = 2;

    /// <summary>The friend notices the menu's badge counts, as the notice counts report them.</summary>
    internal static (int Approved, int Orders) FriendNotices(SharedServerState state)
    {
        var counts = state.Controls.NoticeCountsOverride;
        // An override that is absent or not a whole number gives the default.
        static int Read(JsonObject o, string name, int fallback) =>
            o[name] is JsonValue v && v.TryGetValue<int>(out var n) ? n : fallback;
        return (Read(counts, "approvedFriendCount", DefaultApprovedFriends), Read(counts, "friendOrderCount", DefaultFriendOrders));
    }

    private static IResult NoticeCounts(HttpContext ctx, SharedServerState state)
    {
        var caller = SignedInPlayer.Of(ctx);
        var answer = new JsonObject
        {
            ["approvedFriendCount"] = DefaultApprovedFriends,
            ["campaignImagePath"] = state.GameUrl + "/banner/campaign.gif",
            ["campaignUrl"] = state.GameUrl + "/event/?from=banner",
            ["canGetTodaySpecialLoginBonus"] = true,
            ["dotMoneyCount"] = 0,
            ["friendOrderCount"] = DefaultFriendOrders,
            ["isOpenInviteFriend"] = true,
            ["unReadMessageCount"] = 2,
            ["unreadNewsCount"] = 1,
            ["userReceivedItemCount"] = 0,
        };
        // Overrides are laid over the defaults by name and may also add names. Each value is
        // cloned because its node already belongs to the override object, and assigning it to a
        // second parent would throw. A null override is sent as null.
        foreach (var (name, value) in state.Controls.NoticeCountsOverride) answer[name] = value?.DeepClone();
        return TypedResults.Content(answer.ToJsonString(ServerResults.Json), "application/json; charset=utf-8");
    }

    private static IResult Stamina(HttpContext ctx, SharedServerState state)
    {
        var caller = SignedInPlayer.Of(ctx);
        var userId = ctx.Request.Query["userId"];
        // userId is optional: without it the answer is for the token's player, and with it the
        // first value must match that player.
        if (userId.Count > 0 && userId[0] != caller.User.SgUserId) return ServerResults.InvalidRequest("userId does not belong to the access token");
        var settings = state.Store.GetSettings(caller.User.Id);
        // Stamina is worked out for the server clock's present time, so advancing that clock under
        // /dev/control can change the answer.
        return ServerResults.Ok(new { noticeFlag = settings["staminaPush"] == "On", stamina = GameStore.CurrentStamina(caller.User, state.Now) });
    }

    private static async Task<IResult> SpendStamina(HttpContext ctx, SharedServerState state)
    {
        var caller = SignedInPlayer.Of(ctx);
        var form = await RequestFields.ReadFormAsync(ctx);
        // Without an amount, 10 is spent. Text that is no whole number, such as "10.5", and
        // amounts outside the range get the 400, so the store never sees zero or a negative amount
        // that would add stamina.
        var amountText = RequestFields.Single(form, "amount") ?? "10";
        if (!int.TryParse(amountText, out var amount) || amount is < 1 or > GameStore.MaxStamina)
            return ServerResults.InvalidRequest("amount must be between 1 and 100");
        // Whether the amount could be spent is the store's decision; either way the answer is a
        // 200 with its flag and the stamina it reports.
        var (spent, stamina) = state.Store.SpendStamina(caller.User.Id, amount, state.Now);
        return ServerResults.Ok(new { result = spent, stamina, max = GameStore.MaxStamina, recoverySeconds = GameStore.StaminaRecoveryMs / 1000 });
    }

    private static IResult RizovEntryParam(HttpContext ctx)
    {
        var caller = SignedInPlayer.Of(ctx);
        var id = ctx.Request.Query["rizovCollaboId"];
        // A missing, repeated or empty id is a bad request (400), while a well-formed id that the
        // catalogue lacks is a 404.
        if (id.Count != 1 || string.IsNullOrEmpty(id[0])) return ServerResults.InvalidRequest("rizovCollaboId is required");
        return Catalogue.RizovCampaigns.TryGetValue(id[0]!, out var code)
            ? ServerResults.Ok(new { campaignCode = code })
            : ServerResults.Status(new { error = "not_found", error_description = "unknown collaboration" }, 404);
    }

    /// <summary>JSON with credentials in it: never cached.</summary>
    private sealed class NoStoreJson(object body) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            // The headers are set before the inner result runs, because writing the body starts
            // the response and headers can no longer be changed after that.
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.Headers.Pragma = "no-cache";
            return ServerResults.Ok(body).ExecuteAsync(ctx);
        }
    }
}
