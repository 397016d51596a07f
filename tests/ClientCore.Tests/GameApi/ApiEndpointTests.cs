/*
 * Runs the client's API calls against two local scripted HTTP servers, one in the role of the game
 * host and one of the account host, and checks the requests sent, the objects bound from the
 * answers and the callback that runs. xUnit creates a new instance for each test case, so servers,
 * sign-in and default script start afresh. A test sets a server's Script, starts a call, steps the
 * bed until a callback or another visible effect appears, and then reads the recorded requests and
 * outcomes. The token renewal tests share TokenServer, which remembers the one token it accepts
 * and counts version checks and grants.
 */
using System.Collections.Specialized;
using Orvane.Entity;
using Orvane.Framework;
using Orvane.Interface.GameApi;
using Orvane.Interface.GameApi.Formats.Response;
using Vexa.Net;
using static Orvane.Interface.GameApi.APIRequester;

namespace ClientCore.Tests.GameApi;

/// <summary>Every endpoint's exact request, its adapters and its error branch, against scripted servers.</summary>
public sealed class ApiEndpointTests : IDisposable
{
    private const string Secret = ApiTestBed.ClientSecret;
    private const string Id = ApiTestBed.ClientId;

    /// <summary>
    /// Two separate servers let a test prove which host a call went to, because the other one must
    /// record no request.
    /// </summary>
    private readonly ScriptedHttpServer game = new();
    private readonly ScriptedHttpServer account = new();
    private readonly ApiTestBed bed;

    public ApiEndpointTests()
    {
        // The base URLs exist by now because field initializers run before the constructor body.
        bed = new ApiTestBed(game.BaseUrl, account.BaseUrl);
        // The tests rely on the signed-in state: access token TOK-1, and account user1 with pass1
        // for password grants.
        bed.SignIn();
        bed.SetUserAgent("Agent/1");
        // An empty JSON object with status 200 is the default answer on both servers; tests that
        // need other behaviour replace Script before they start a call.
        game.Script = account.Script = _ => ScriptedResponse.Json(200, "{}");
    }

    public void Dispose()
    {
        // The bed goes first, so that the client side is shut down while the servers it talks to
        // still exist.
        bed.Dispose();
        game.Dispose();
        account.Dispose();
    }

    /// <summary>
    /// Attribute arguments must be constants, so the InlineData rows name a call by key and the
    /// delegate is looked up here. The same done action is passed as success and error callback, so
    /// a run of it shows only that the call ended, not how. A suffix such as -empty or -full
    /// separates argument sets of one endpoint.
    /// </summary>
    private static readonly Dictionary<string, Action<Action>> Operations = new()
    {
        ["CreateToken"] = done => API.CreateToken("user1", "pass 1", _ => done(), _ => done()),
        ["RefreshToken"] = done => API.RefreshToken("REF-1", _ => done(), _ => done()),
        ["CheckAppVersion"] = done => API.CheckAppVersion(_ => done(), _ => done()),
        ["CreateUser"] = done => API.CreateUser(_ => done(), _ => done()),
        ["DeviceRegister"] = done => API.DeviceRegister("user1", "dev-token", _ => done(), _ => done()),
        ["AssignGroupId-empty"] = done => API.AssignGroupId("", new List<string>(), "user1", "pass1", _ => done(), _ => done()),
        ["AssignGroupId-full"] = done => API.AssignGroupId("g1", ["app.a", "app.b"], "user1", "pass1", _ => done(), _ => done()),
        ["AssignDeviceGroupId-none"] = done => API.AssignDeviceGroupId("", null, "user1", "pass1", _ => done(), _ => done()),
        ["AssignDeviceGroupId-empty"] = done => API.AssignDeviceGroupId("d1", "", "user1", "pass1", _ => done(), _ => done()),
        ["GetInquiryCode"] = done => API.GetInquiryCode("TOK-X", _ => done(), _ => done()),
        ["ExecuteDataTransfer"] = done => API.ExecuteDataTransfer("olduser", "oldkey", _ => done(), done, _ => done()),
        ["GetUserStatus"] = done => API.GetUserStatus(_ => done(), _ => done()),
        ["GetSettingInfo"] = done => API.GetSettingInfo(_ => done(), _ => done()),
        ["SaveVoiceSetting"] = done => API.SaveVoiceSetting("Off", _ => done(), _ => done()),
        ["SaveRecoverStaminaNotice"] = done => API.SaveRecoverStaminaNotice("On", _ => done(), _ => done()),
        ["SaveSoundSetting"] = done => API.SaveSoundSetting("BgmOnly", _ => done(), _ => done()),
        ["SaveAutoPlaySpeed"] = done => API.SaveAutoPlaySpeed("Fast", _ => done(), _ => done()),
        ["SaveSpeakSpeed"] = done => API.SaveSpeakSpeed("Slow", _ => done(), _ => done()),
        ["SaveAvatarDefaultView"] = done => API.SaveAvatarDefaultView("Tryst", _ => done(), _ => done()),
        ["GetDeveloperPayload"] = done => API.GetDeveloperPayload("coin_100", _ => done(), _ => done()),
        ["SendPurchaseResult"] = done => API.SendPurchaseResult("{\"orderId\":\"1\"}", "c2ln", _ => done(), _ => done()),
        ["GetNoticeCounts"] = done => API.GetNoticeCounts(_ => done(), _ => done()),
        ["GetBannerImage"] = done => API.GetBannerImage("/images/banner.gif", _ => done(), _ => done()),
        ["GetStamina"] = done => API.GetStamina(_ => done(), _ => done()),
        ["SendCollaborationConversion-4"] = done => API.SendCollaborationConversion("sg_user1", "adid1", "", "top", done, _ => done()),
        ["SendCollaborationConversion-5"] = done => API.SendCollaborationConversion("sg_user1", "adid1", "gps1", "top", done, _ => done()),
        ["GetCroproCampaignCode"] = done => API.GetCroproCampaignCode("c9", _ => done(), _ => done()),
    };

    /// <summary>
    /// Expected headers are packed as name=value pairs joined by a vertical bar, since an attribute
    /// can hold this as one constant string. The request test splits them again.
    /// </summary>
    private const string AccountHeaders = "Content-Type=application/x-www-form-urlencoded|X-APP-VERSION=2.0.7|X-APP-CODE=sorvale|X-APP-PLATFORM=Android|User-Agent=Agent/1";
    private const string Json = "Content-Type=application/json|User-Agent=Agent/1";
    private const string UA = "User-Agent=Agent/1";

    /// <summary>
    /// The columns are operation key, server, method, path with query, body and headers. Field
    /// order and encoding count: "pass 1" must arrive as pass+1 and the brackets of installingApp[]
    /// as %5B%5D. The paired rows fix which optional fields are left out: an empty group id, an
    /// empty app list, an empty device group id with a null adid, and an empty gps id are dropped,
    /// while an empty adid sent with d1 stays as "adid=". GetInquiryCode must send the token it is
    /// given, TOK-X, and not the signed-in TOK-1.
    /// </summary>
    [Theory]
    [InlineData("CreateToken", "game", "POST", "/api/token/issue", "grant_type=password&username=user1&password=pass+1&client_id=" + Id + "&client_secret=" + Secret, "")]
    [InlineData("RefreshToken", "game", "POST", "/api/token/issue", "grant_type=refresh_token&refresh_token=REF-1&client_id=" + Id + "&client_secret=" + Secret, "")]
    [InlineData("CheckAppVersion", "game", "GET", "/api/version/check?version=2.0.7", "", "")]
    [InlineData("CreateUser", "game", "POST", "/api/user/create", "", "")]
    [InlineData("DeviceRegister", "game", "POST", "/api/device/register?access_token=TOK-1", "username=user1&registrationId=dev-token", "")]
    [InlineData("AssignGroupId-empty", "account", "POST", "/api/groupId/assign", "userId=user1&appId=" + Id + "&client_id=" + Id + "&client_secret=" + Secret + "&access_token=pass1", AccountHeaders)]
    [InlineData("AssignGroupId-full", "account", "POST", "/api/groupId/assign", "userId=user1&appId=" + Id + "&client_id=" + Id + "&client_secret=" + Secret + "&access_token=pass1&groupId=g1&installingApp%5B%5D=app.a&installingApp%5B%5D=app.b", AccountHeaders)]
    [InlineData("AssignDeviceGroupId-none", "account", "POST", "/api/deviceGroupId/assign", "userId=user1&appId=" + Id + "&client_id=" + Id + "&client_secret=" + Secret + "&access_token=pass1", AccountHeaders)]
    [InlineData("AssignDeviceGroupId-empty", "account", "POST", "/api/deviceGroupId/assign", "userId=user1&appId=" + Id + "&client_id=" + Id + "&client_secret=" + Secret + "&access_token=pass1&deviceGroupId=d1&adid=", AccountHeaders)]
    [InlineData("GetInquiryCode", "account", "GET", "/api/inquiryCode?identifier=" + Id + "&access_token=TOK-X", "", "X-APP-PLATFORM=Android|User-Agent=Agent/1")]
    [InlineData("ExecuteDataTransfer", "game", "POST", "/dataTransfer/execute?access_token=TOK-1", "user=olduser&key=oldkey", UA)]
    [InlineData("GetUserStatus", "game", "GET", "/userRoom/statusInfo?access_token=TOK-1", "", UA)]
    [InlineData("GetSettingInfo", "game", "GET", "/user/settings/info?access_token=TOK-1", "", UA)]
    [InlineData("SaveVoiceSetting", "game", "POST", "/user/settings/update/voice?access_token=TOK-1", "{\"voice\":\"Off\"}", Json)]
    [InlineData("SaveRecoverStaminaNotice", "game", "POST", "/user/settings/update/staminaPush?access_token=TOK-1", "{\"staminaPush\":\"On\"}", Json)]
    [InlineData("SaveSoundSetting", "game", "POST", "/user/settings/update/soundSetting?access_token=TOK-1", "{\"soundSetting\":\"BgmOnly\"}", Json)]
    [InlineData("SaveAutoPlaySpeed", "game", "POST", "/user/settings/update/autoplaySpeed?access_token=TOK-1", "{\"autoplaySpeed\":\"Fast\"}", Json)]
    [InlineData("SaveSpeakSpeed", "game", "POST", "/user/settings/update/speakSpeed?access_token=TOK-1", "{\"speakSpeed\":\"Slow\"}", Json)]
    [InlineData("SaveAvatarDefaultView", "game", "POST", "/user/settings/update/avatarDefaultView?access_token=TOK-1", "{\"avatarDefaultView\":\"Tryst\"}", Json)]
    [InlineData("GetDeveloperPayload", "game", "GET", "/api/googleplay/purchase/start?access_token=TOK-1&itemId=coin_100", "", UA)]
    [InlineData("SendPurchaseResult", "game", "POST", "/api/googleplay/purchase?access_token=TOK-1", "purchaseData=%7B%22orderId%22%3A%221%22%7D&dataSignature=c2ln", UA)]
    [InlineData("GetNoticeCounts", "game", "GET", "/mypage/noticeCounts?access_token=TOK-1", "", UA)]
    [InlineData("GetBannerImage", "game", "GET", "/images/banner.gif", "", UA)]
    [InlineData("GetStamina", "game", "GET", "/stamina/push/notice/settings?access_token=TOK-1&userId=sg_user1&version=2.0.7", "", UA)]
    [InlineData("SendCollaborationConversion-4", "account", "POST", "/api/collaboration/conversion?access_token=TOK-1", "userId=sg_user1&adid=adid1&conversionTitle=sorvale&conversionLocations=top", UA)]
    [InlineData("SendCollaborationConversion-5", "account", "POST", "/api/collaboration/conversion?access_token=TOK-1", "userId=sg_user1&adid=adid1&conversionTitle=sorvale&conversionLocations=top&gps_adid=gps1", UA)]
    [InlineData("GetCroproCampaignCode", "game", "GET", "/rizovCollabo/entryParam?access_token=TOK-1&rizovCollaboId=c9", "", UA)]
    public void Each_endpoint_sends_its_exact_request(string operation, string server, string method, string target, string body, string headers)
    {
        int done = 0;
        Operations[operation](() => done++);
        // The data transfer ending at neither kind of page runs no callback at all.
        bool silent = operation == "ExecuteDataTransfer";
        // The request count is part of the condition because zero live requesters alone would not
        // show that anything was sent. For the silent case the end of the requester replaces the
        // callback as the sign of completion.
        Assert.True(bed.StepUntil(() => game.RequestCount + account.RequestCount > 0 && (silent ? bed.LiveRequesters == 0 : done > 0)));

        // Single below also fails if the call was sent twice, so a row proves one request to the
        // right server and none to the other.
        var (expected, other) = server == "game" ? (game, account) : (account, game);
        Assert.Equal(0, other.RequestCount);
        var r = expected.Requests.Single();
        Assert.Equal((method, target), (r.Method, r.Target));
        Assert.Equal(body, r.BodyText);
        foreach (var h in headers.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // The limit of 2 splits at the first equals sign only, so a value containing another
            // one would stay whole.
            var (name, value) = (h.Split('=', 2)[0], h.Split('=', 2)[1]);
            Assert.Equal(value, r.Header(name));
        }
        // The constructor sets an agent for the client, so a row that lists no User-Agent shows
        // that the call goes out without it. An empty header column is therefore a real
        // expectation, not an unchecked one.
        if (!headers.Contains("User-Agent")) Assert.Null(r.Header("User-Agent"));
        // This also covers CreateUser, whose empty body must be announced with a Content-Length of
        // 0.
        if (method == "POST") Assert.Equal(r.Body.Length.ToString(), r.Header("Content-Length"));
    }

    [Fact]
    public void Answers_are_bound_by_exact_field_name()
    {
        // The status answer carries traps: "Coin":5 differs from "coin":120 only in case and must
        // not overwrite it, and the unknown "extra" array must not stop the binding. Paths not
        // listed get the settings answer, which leaves out staminaPush on purpose for the default
        // check below.
        game.Script = r => r.Path switch
        {
            "/userRoom/statusInfo" => ScriptedResponse.Json(200, "{\"userId\":\"sg_user1\",\"coin\":120,\"Coin\":5,\"extra\":[1,2],\"settings\":{\"introduction\":\"こんにちは\"}}"),
            "/mypage/noticeCounts" => ScriptedResponse.Json(200, "{\"approvedFriendCount\":2,\"friendOrderCount\":3,\"campaignImagePath\":\"/img/b.gif\",\"campaignUrl\":\"/event\",\"isOpenInviteFriend\":true}"),
            "/stamina/push/notice/settings" => ScriptedResponse.Json(200, "{\"noticeFlag\":true,\"stamina\":42}"),
            _ => ScriptedResponse.Json(200, "{\"settings\":{\"voice\":\"Off\",\"trystVoiceId\":3,\"speakSpeed\":\"Fast\"}}"),
        };
        UserStatus? status = null;
        Orvane.Presentation.Parts.Menu.NoticeCounts? counts = null;
        Orvane.Presentation.Contents.StaminaNotificationContent.StaminaStatus? stamina = null;
        Orvane.Presentation.Screens.Setting.SettingScreen.SettingInfo? settings = null;

        API.GetUserStatus(s => status = s, null);
        API.GetNoticeCounts(c => counts = c, null);
        API.GetStamina(s => stamina = s);
        API.GetSettingInfo(s => settings = s, null);
        Assert.True(bed.StepUntil(() => status != null && counts != null && stamina != null && settings != null));

        // The answer has no "parameter" object, yet status.parameter.userName must be an empty
        // string, so callers can read the nested object without a null check. The staminaPush
        // check below holds the same rule for a missing field.
        Assert.Equal((120, "こんにちは", ""), (status!.coin, status.settings.introduction, status.parameter.userName));
        Assert.Equal((2, 3, "/img/b.gif", true), (counts!.approvedFriendCount, counts.friendOrderCount, counts.campaignImagePath, counts.isOpenInviteFriend));
        Assert.Equal((true, 42), (stamina!.noticeFlag, stamina.stamina));
        Assert.Equal(("Off", 3, "Fast", ""), (settings!.settings.voice, settings.settings.trystVoiceId, settings.settings.speakSpeed, settings.settings.staminaPush));
    }

    /// <summary>
    /// A server error or an unreadable body must reach the success callback with result true, so a
    /// broken version endpoint does not lock players out. Only a readable answer that says false
    /// gives false.
    /// </summary>
    [Theory]
    [InlineData(500, "oops", true)]
    [InlineData(200, "not json", true)]
    [InlineData(200, "{\"result\":false}", false)]
    public void Version_check_fails_open_except_on_timeout_or_offline(int status, string body, bool expected)
    {
        game.Script = _ => ScriptedResponse.Json(status, body);
        var outcome = new Outcome<SimpleResult>();

        API.CheckAppVersion(outcome.Success, outcome.Error);
        Assert.True(bed.StepUntil(() => outcome.Calls > 0));

        Assert.Equal(expected, outcome.Successes.Single().result);
    }

    [Fact]
    public void Version_check_timeout_and_offline_are_errors_whose_recovery_checks_again()
    {
        // Status 408 is the exception to failing open: it must arrive as a RequestTimeout error
        // and not as a passed check.
        game.Script = _ => ScriptedResponse.Text(408, "slow");
        var outcome = new Outcome<SimpleResult>();

        API.CheckAppVersion(outcome.Success, outcome.Error);
        Assert.True(bed.StepUntil(() => outcome.Calls > 0));
        Assert.Equal(APIRequester.ErrorStatus.RequestTimeout, outcome.RequestError.Status);

        // The script has to change before Recovery runs, because Recovery sends a new request. The
        // count of 2 is the timed-out check plus the repeated one.
        game.Script = _ => ScriptedResponse.Json(200, "{\"result\":true}");
        outcome.Errors.Single().Recovery();
        Assert.True(bed.StepUntil(() => outcome.Successes.Count == 1));
        Assert.Equal(2, game.RequestCount);

        // Going offline comes last because the checks above need the network. The request count
        // staying at 2 shows that the offline error is raised without contacting the server.
        NetworkReachability.Offline = true;
        var offline = new Outcome<SimpleResult>();
        API.CheckAppVersion(offline.Success, offline.Error);
        Assert.True(bed.StepUntil(() => offline.Calls > 0));
        Assert.Equal((ErrorStatus.Offline, "Network is offline."), (offline.RequestError.Status, offline.Errors.Single().Message));
        Assert.Equal(2, game.RequestCount);
    }

    /// <summary>A game server whose token endpoint and version check behave, and whose /data needs the token.</summary>
    private sealed class TokenServer
    {
        /// <summary>
        /// The counters are raised with Interlocked, so grants and checks answered at the same
        /// moment are not lost from the totals.
        /// </summary>
        public int VersionChecks;
        public int PasswordGrants;
        public int RefreshGrants;
        public int Issued;
        /// <summary>
        /// The one token that data paths accept, replaced at each successful grant. It starts equal
        /// to the client's signed-in token, so a test that wants a rejection sets another value
        /// before it sends a request.
        /// </summary>
        public string Valid = "TOK-1";
        /// <summary>
        /// The error code in the 401 body, from which the client chooses between a refresh and a
        /// password grant.
        /// </summary>
        public string RejectReason = "expired_token";
        public bool RefreshRejected;
        /// <summary>
        /// Targets in order of arrival, rejected ones included, so a call that is renewed and
        /// repeated leaves two entries.
        /// </summary>
        public readonly List<string> DataTargets = new();

        public ScriptedResponse Answer(RecordedRequest r)
        {
            switch (r.Path)
            {
                case "/api/version/check":
                    Interlocked.Increment(ref VersionChecks);
                    return ScriptedResponse.Json(200, "{\"result\":true}");
                case "/api/token/issue":
                    var form = r.Form();
                    var grant = form.First(f => f.Key == "grant_type").Value;
                    if (grant == "refresh_token")
                    {
                        Interlocked.Increment(ref RefreshGrants);
                        // Returning here leaves Issued and Valid unchanged, so the password grant
                        // that follows a refused refresh still issues TOK-NEW-1.
                        if (RefreshRejected) return ScriptedResponse.Json(400, "{\"error\":\"invalid_grant\"}");
                    }
                    else
                    {
                        Interlocked.Increment(ref PasswordGrants);
                    }
                    // Issued and Valid change under one lock, so the number in the access token
                    // matches the one in the refresh token, and a data request never compares
                    // against a half-finished renewal.
                    lock (this)
                    {
                        Issued++;
                        Valid = "TOK-NEW-" + Issued;
                        return ScriptedResponse.Json(200, "{\"token_type\":\"bearer\",\"access_token\":\"" + Valid + "\",\"expires_in\":3600,\"refresh_token\":\"REF-NEW-" + Issued + "\"}");
                    }
                default:
                    lock (this) DataTargets.Add(r.Target);
                    var token = r.QueryPairs().FirstOrDefault(p => p.Key == "access_token").Value;
                    lock (this)
                    {
                        if (token != Valid) return ScriptedResponse.Json(401, "{\"error\":\"" + RejectReason + "\"}");
                    }
                    // The requested id is echoed as the campaign code, which lets a test match an
                    // answer to the request that caused it.
                    return ScriptedResponse.Json(200, "{\"campaignCode\":\"" + r.QueryPairs().First(p => p.Key == "rizovCollaboId").Value + "\"}");
            }
        }
    }

    /// <summary>
    /// The last two columns are the expected password and refresh grants. An expired token, or one
    /// reported as Need_Authentication_Contents, is renewed with the refresh token, while
    /// invalid_token makes the client log in again with the password.
    /// </summary>
    [Theory]
    [InlineData("expired_token", 0, 1)]
    [InlineData("Need_Authentication_Contents", 0, 1)]
    [InlineData("invalid_token", 1, 0)]
    public void A_rejected_token_is_renewed_once_and_the_call_sent_again(string reason, int passwordGrants, int refreshGrants)
    {
        // The client holds TOK-1, so TOK-OTHER makes its first data request fail with the reason
        // under test.
        var server = new TokenServer { RejectReason = reason, Valid = "TOK-OTHER" };
        game.Script = server.Answer;
        var outcome = new Outcome<CroproCampaignCode>();

        API.GetCroproCampaignCode("c1", outcome.Success, outcome.Error);
        Assert.True(bed.StepUntil(() => outcome.Calls > 0));
        // Extra stepping gives a surplus retry or a second callback time to show up before the
        // counts are checked.
        bed.StepFor(0.1);

        Assert.Equal("c1", outcome.Successes.Single().campaignCode);
        Assert.Empty(outcome.Errors);
        Assert.Equal((1, passwordGrants, refreshGrants), (server.VersionChecks, server.PasswordGrants, server.RefreshGrants));
        Assert.Equal(["/rizovCollabo/entryParam?access_token=TOK-1&rizovCollaboId=c1", "/rizovCollabo/entryParam?access_token=TOK-NEW-1&rizovCollaboId=c1"], server.DataTargets);
        // The new token must also be stored in the user's state; otherwise the next call would go
        // out with the old one and be rejected again.
        Assert.Equal("TOK-NEW-1", bed.UserAccess.UserAuth.Value.AccessToken);
    }

    [Fact]
    public void Insufficient_scope_and_plain_failures_reach_the_caller_with_a_retry()
    {
        game.Script = _ => ScriptedResponse.Json(401, "{\"error\":\"insufficient_scope\"}");
        var outcome = new Outcome<CroproCampaignCode>();

        API.GetCroproCampaignCode("c1", outcome.Success, outcome.Error);
        Assert.True(bed.StepUntil(() => outcome.Calls > 0));
        Assert.Equal(ErrorStatus.InsufficientScope, outcome.RequestError.Status);
        // One request in total means that insufficient_scope starts neither a version check nor a
        // token exchange. The error goes straight to the caller, whose Recovery then repeats the
        // call.
        Assert.Equal(1, game.RequestCount);

        game.Script = _ => ScriptedResponse.Json(200, "{\"campaignCode\":\"ok\"}");
        outcome.Errors.Single().Recovery();
        Assert.True(bed.StepUntil(() => outcome.Successes.Count == 1));
        Assert.Equal(2, game.RequestCount);
    }

    [Fact]
    public void A_rejected_refresh_token_falls_back_to_a_password_grant_with_the_current_account()
    {
        // With refresh refused, the client has to move on to a password grant by itself; the
        // caller sees only the final success.
        var server = new TokenServer { RefreshRejected = true };
        game.Script = server.Answer;
        var outcome = new Outcome<AuthToken>();

        API.RefreshToken("REF-OLD", outcome.Success, outcome.Error);
        Assert.True(bed.StepUntil(() => outcome.Calls > 0));

        Assert.Equal("TOK-NEW-1", outcome.Successes.Single().access_token);
        var grant = game.RequestsTo("/api/token/issue").Last().Form();
        // The first three fields identify the grant and the account. Take(3) leaves out the client
        // id and secret that follow them, which the request test already checks.
        Assert.Equal(["grant_type=password", "username=user1", "password=pass1"], grant.Take(3).Select(f => f.Key + "=" + f.Value));
    }

    [Fact]
    public void Fifty_requests_rejected_together_share_one_version_check_and_one_refresh_then_go_again_in_order()
    {
        var server = new TokenServer();
        game.Script = r =>
        {
            // Hold the rejections a little so that all fifty are in flight with the same old token.
            var answer = server.Answer(r);
            return answer.Status == 401 ? answer.After(TimeSpan.FromMilliseconds(50)) : answer;
        };
        // No issued token has this value, so the fifty requests carrying TOK-1 are rejected until
        // a grant replaces it.
        server.Valid = "TOK-EXPIRED-ON-SERVER";
        var results = new List<string>();
        var errors = 0;
        for (int i = 0; i < 50; i++) API.GetCroproCampaignCode("c" + i, r => results.Add(r.campaignCode), _ => errors++);

        Assert.True(bed.StepUntil(() => results.Count + errors == 50, 30));
        bed.StepFor(0.2);

        Assert.Equal(0, errors);
        Assert.Equal((1, 1, 0), (server.VersionChecks, server.RefreshGrants, server.PasswordGrants));
        // Fifty rejected sends plus fifty repeats; a higher number would mean that some call was
        // repeated more than once.
        Assert.Equal(100, server.DataTargets.Count);
        // Renewal completions run in the order the rejections asked for them, so the calls go again in that order.
        static string Id(string line) => System.Text.RegularExpressions.Regex.Match(line, "rizovCollaboId=(c[0-9]+)").Groups[1].Value;
        // The order is read from the client's log, because requests sent over parallel connections
        // need not reach the server in the order they were sent. The first fifty request lines are
        // the original sends, so skipping them leaves the repeats. The local Id function hides the
        // class constant of the same name in this method.
        var logs = bed.Logs();
        var rejected = logs.Where(l => l.Contains("] Error:") && l.Contains("/rizovCollabo/")).Select(Id).ToList();
        var retried = logs.Where(l => l.Contains("[Request]") && l.Contains("/rizovCollabo/")).Skip(50).Select(Id).ToList();
        Assert.Equal(50, rejected.Distinct().Count());
        Assert.Equal(rejected, retried);
        Assert.All(server.DataTargets.Skip(50), t => Assert.StartsWith("/rizovCollabo/entryParam?access_token=TOK-NEW-1&", t));
        // Since the server echoes the id, fifty distinct results show that no caller received
        // another caller's answer.
        Assert.Equal(50, results.Distinct().Count());
    }

    [Fact]
    public void A_late_rejection_of_the_replaced_token_is_sent_again_without_a_new_exchange()
    {
        var server = new TokenServer();
        game.Script = server.Answer;
        server.Valid = "TOK-EXPIRED-ON-SERVER";
        var first = new Outcome<CroproCampaignCode>();
        // This first call performs the real renewal, after which the client holds TOK-NEW-1 and
        // TOK-1 is the replaced token.
        API.GetCroproCampaignCode("a", first.Success, first.Error);
        Assert.True(bed.StepUntil(() => first.Calls > 0));

        // A request that left with the old token before the renewal and is rejected only now.
        var late = new Outcome<CroproCampaignCode>();
        // The last argument is the token the rejected request was sent with. It differs from the
        // current TOK-NEW-1, so Reauthentication runs the retry at once instead of renewing again.
        var error = new APIRequester.RequestError(ErrorStatus.ExpiredToken, "late", null, "TOK-1");
        API.Reauthentication(error, () => API.GetCroproCampaignCode("b", late.Success, late.Error), late.Error);
        Assert.True(bed.StepUntil(() => late.Calls > 0));

        Assert.Equal("b", late.Successes.Single().campaignCode);
        // Both counts come from the first call; a needless second exchange would raise them to 2.
        Assert.Equal((1, 1), (server.VersionChecks, server.RefreshGrants));
        Assert.Contains(bed.Logs(), l => l.Contains("AccessToken is refreshed already."));
    }

    [Theory]
    [InlineData("application://transfer?username=new%2Buser&password=p%26w+1", "success")]
    [InlineData("{game}/transfer/input?hasError=true", "failure")]
    [InlineData("{game}/transfer/done", "none")]
    [InlineData("other://x?hasError=true", "none")]
    [InlineData("500", "error")]
    [InlineData("drop", "error")]
    public void Data_transfer_branches_on_the_url_it_ends_at(string location, string expected)
    {
        const string Moved = "application://transfer?username=new%2Buser&password=p%26w+1";
        // Redirects that lead back to the game server need a page to land on, so paths other than
        // the transfer itself answer 200.
        game.Script = request => request.Path != "/dataTransfer/execute" ? ScriptedResponse.Text(200, "a page") : location switch
        {
            "500" => ScriptedResponse.Text(500, "oops"),
            "drop" => new ScriptedResponse { Drop = true },
            _ => ScriptedResponse.Redirect(location.Replace("{game}", game.BaseUrl)),
        };
        NameValueCollection? moved = null;
        int failures = 0;
        var errors = new List<ApplicationRecoverableError>();

        API.ExecuteDataTransfer("olduser", "oldkey", v => moved = v, () => failures++, errors.Add);
        // Following the redirect may take a while on a loaded machine; a case that calls nothing gets a moment.
        if (expected == "none") bed.StepFor(0.4);
        else Assert.True(bed.StepUntil(() => moved != null || failures + errors.Count > 0), "no callback");

        Assert.Equal(expected == "success", moved != null);
        Assert.Equal(expected == "failure" ? 1 : 0, failures);
        Assert.Equal(expected == "error" ? 1 : 0, errors.Count);
        if (expected == "error")
        {
            // The error's recovery sends the same transfer again.
            int before = game.Requests.Count(r => r.Path == "/dataTransfer/execute");
            game.Script = _ => ScriptedResponse.Redirect(Moved);
            errors[0].Recovery();
            Assert.True(bed.StepUntil(() => moved != null));
            Assert.Equal("user=olduser&key=oldkey", game.Requests.Last(r => r.Path == "/dataTransfer/execute").BodyText);
            Assert.Equal(before + 1, game.Requests.Count(r => r.Path == "/dataTransfer/execute"));
        }
        // Values must be decoded once: %2B becomes a plus sign, %26 an ampersand and a bare plus a
        // space, so p%26w+1 reads "p&w 1".
        if (moved != null) Assert.Equal(("new+user", "p&w 1"), (moved["username"], moved["password"]));
        // The new password must not appear in the log, neither in its encoded form from the URL
        // nor decoded.
        Assert.DoesNotContain(bed.Logs(), l => l.Contains("p%26w") || l.Contains("p&w"));
    }

    /// <summary>
    /// An application URL without developerPayload is still a success, with null as the payload;
    /// ending at any other kind of URL is an error. The .invalid domain is reserved and never
    /// resolves, so that row contacts no real site.
    /// </summary>
    [Theory]
    [InlineData("application://purchase?developerPayload=pay%3Aload", "pay:load", false)]
    [InlineData("application://purchase?other=1", null, false)]
    [InlineData("https://example.invalid/elsewhere", null, true)]
    public void Developer_payload_comes_from_the_application_url(string location, string? payload, bool error)
    {
        game.Script = _ => ScriptedResponse.Redirect(location);
        var outcome = new Outcome<string?>();

        API.GetDeveloperPayload("coin_100", outcome.Success, outcome.Error);
        Assert.True(bed.StepUntil(() => outcome.Calls > 0));
        bed.StepFor(0.05);

        Assert.Equal(1, outcome.Calls);
        if (error)
        {
            Assert.Single(outcome.Errors);
        }
        else
        {
            Assert.Equal(payload, outcome.Successes.Single());
        }
    }

    [Fact]
    public void Purchase_result_false_is_a_success_and_invalid_token_sends_the_receipt_again()
    {
        var server = new TokenServer { RejectReason = "invalid_token", Valid = "TOK-OTHER" };
        // Purchases are answered here because TokenServer's data branch looks for a
        // rizovCollaboId, which a receipt does not carry. Valid is read again at each request, so
        // the receipt is refused with TOK-1 and accepted once the password grant has issued a new
        // token.
        game.Script = r => r.Path == "/api/googleplay/purchase"
            ? (r.QueryPairs().First(p => p.Key == "access_token").Value == server.Valid ? ScriptedResponse.Json(200, "{\"result\":false}") : ScriptedResponse.Json(401, "{\"error\":\"invalid_token\"}"))
            : server.Answer(r);
        var outcome = new Outcome<SimpleResult>();

        API.SendPurchaseResult("{\"orderId\":\"1\"}", "sig", outcome.Success, outcome.Error);
        Assert.True(bed.StepUntil(() => outcome.Calls > 0));

        // A result of false is the server's answer about the purchase, not a failed call, so it
        // must come through the success callback.
        Assert.False(outcome.Successes.Single().result);
        Assert.Equal(1, server.PasswordGrants);
        var receipts = game.RequestsTo("/api/googleplay/purchase").ToList();
        Assert.Equal(2, receipts.Count);
        // The repeat must carry the same receipt and signature; only the access token in the query
        // differs.
        Assert.Equal(receipts[0].BodyText, receipts[1].BodyText);
    }

    [Fact]
    public void Maintenance_on_a_token_request_runs_no_callback()
    {
        game.Script = _ => ScriptedResponse.Text(503, "maintenance");
        var outcome = new Outcome<AuthToken>();

        API.CreateToken("user1", "pass1", outcome.Success, outcome.Error);
        // Status 503 leads to the maintenance handling instead of a callback, so the bed's counter
        // is the only signal to wait for. The stepping after it gives a wrongly run callback time
        // to appear.
        Assert.True(bed.StepUntil(() => bed.MaintenanceRequests > 0));
        bed.StepFor(0.1);

        Assert.Equal(0, outcome.Calls);
    }
}
