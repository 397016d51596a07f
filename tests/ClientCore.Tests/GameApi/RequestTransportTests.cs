/*
 * Drives the API request layer against a scripted HTTP server: how URLs and bodies are built, what
 * a request waits for, which ErrorStatus each answer becomes and what is logged. A test sets the
 * server's Script, builds a request with APIRequestBuilder, starts it with a Fetch or
 * Authentication call, and steps the bed's frames until a callback has run. Many tests then step a
 * few frames more, so that a second callback would show. Signing in on the bed gives the token
 * TOK-1 unless the test names another.
 */
using System.Collections.Specialized;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Screens.Main;
using Vexa.Net;
using static Orvane.Interface.GameApi.APIRequester;

namespace ClientCore.Tests.GameApi;

public sealed class RequestTransportTests : IDisposable
{
    private readonly ScriptedHttpServer server = new();
    private readonly ApiTestBed bed;

    /// <summary>
    /// Field initialisers run before the constructor body, so the server already has its address
    /// when the bed is given it.
    /// </summary>
    public RequestTransportTests() => bed = new ApiTestBed(server.BaseUrl);

    public void Dispose()
    {
        // The reverse of the order of creation: the client side ends while the server it talks to
        // still exists.
        bed.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Add keeps repeated names as separate values, and the ordinal comparer keeps names that
    /// differ only in case apart.
    /// </summary>
    private static NameValueCollection Params(params (string Name, string Value)[] pairs)
    {
        var p = new NameValueCollection(StringComparer.Ordinal);
        foreach (var (n, v) in pairs) p.Add(n, v);
        return p;
    }

    /// <summary>Sends one FetchText request and steps until its one callback has run.</summary>
    private (string? Text, RequestError? Error) Fetch(APIRequestBuilder builder, NameValueCollection? parameters = null, bool maintenance = false, bool post = false)
    {
        // Both callbacks raise the same counter, so a request that reports success and then an
        // error is caught as two calls.
        string? text = null;
        RequestError? error = null;
        int calls = 0;
        var requester = post ? builder.PostByFormData(parameters) : builder.Get(parameters);
        requester.needCheckMaintenance = maintenance;
        requester.FetchText(t => { text = t; calls++; }, e => { error = e; calls++; });
        // && binds before ||: the wait ends when a callback has run and the requester is gone, or
        // as soon as maintenance is requested, since that path runs no callback.
        Assert.True(bed.StepUntil(() => calls > 0 && bed.LiveRequesters == 0 || bed.MaintenanceRequests > 0), "no callback");
        // Two more frames give a stray second callback the chance to arrive before the count is
        // checked.
        bed.Host.Steps(2);
        // Zero calls are allowed because of the maintenance path; text and error are then both
        // null.
        Assert.True(calls <= 1, "more than one callback");
        return (text, error);
    }

    /// <summary>
    /// The token comes before the parameters, and values are not encoded: "a&amp;b" is sent as
    /// v=a&amp;b. The separator is '?' for whichever piece comes first, and nothing is added when
    /// there is neither.
    /// </summary>
    [Theory]
    [InlineData(true, "version", "1.0", "/api/x?access_token=TOK-1&version=1.0")]
    [InlineData(false, "version", "1.0", "/api/x?version=1.0")]
    [InlineData(true, null, null, "/api/x?access_token=TOK-1")]
    [InlineData(false, null, null, "/api/x")]
    [InlineData(false, "v", "a&b", "/api/x?v=a&b")]
    public void Get_url_is_base_endpoint_token_then_parameters_unencoded(bool token, string? name, string? value, string target)
    {
        // The user is signed in for every row, so the rows without a token show that it is sent
        // only when the builder asks for it.
        bed.SignIn();
        var builder = new APIRequestBuilder("/api/x");
        if (token) builder.NeedAccessToken();

        Fetch(builder, name == null ? null : Params((name, value!)));

        Assert.Equal(target, server.Requests.Single().Target);
        Assert.Equal(token ? "TOK-1" : null, builder.AccessToken);
    }

    [Fact]
    public void Form_post_encodes_values_and_keeps_the_token_in_the_url()
    {
        bed.SignIn();
        var builder = new APIRequestBuilder("/api/form").NeedAccessToken().AddHeader("X-APP-PLATFORM", "Android");

        Fetch(builder, Params(("k", "a b&c"), ("k", "2"), ("z", "")), post: true);

        var r = server.Requests.Single();
        Assert.Equal("/api/form?access_token=TOK-1", r.Target);
        // A space becomes '+', '&' becomes %26, a repeated name gives one pair per value, and an
        // empty value keeps its name and '='.
        Assert.Equal("k=a+b%26c&k=2&z=", r.BodyText);
        Assert.Equal("Android", r.Header("X-APP-PLATFORM"));
        Assert.False(r.Chunked);
    }

    /// <summary>
    /// Three requests start before there is a user agent or a token. Only the plain one may leave;
    /// the others must hold without blocking it.
    /// </summary>
    [Fact]
    public void Requests_wait_frame_by_frame_for_token_and_user_agent_and_take_the_newest_token()
    {
        var withAgent = new APIRequestBuilder("/ua").NeedUserAgent();
        var withToken = new APIRequestBuilder("/token").NeedAccessToken();
        var plain = new APIRequestBuilder("/plain");
        int done = 0;
        // Success and failure both count, so done is the number of finished requests, whatever
        // their result.
        withAgent.Get().FetchText(_ => done++, _ => done++);
        withToken.Get().FetchText(_ => done++, _ => done++);
        plain.Get().FetchText(_ => done++, _ => done++);

        Assert.True(bed.StepUntil(() => done == 1));
        // Stepping on for a while shows that the other two are really held back and not just
        // slower than the first.
        bed.StepFor(0.3);
        Assert.Equal(["/plain"], server.Requests.Select(r => r.Path));

        bed.SetUserAgent("Agent/9");
        // The token is looked up when the request leaves, not when it is built: this builder was
        // made before anyone signed in and still sends NEWEST.
        bed.SignIn(accessToken: "NEWEST");
        Assert.True(bed.StepUntil(() => done == 3));

        Assert.Equal("Agent/9", server.RequestsTo("/ua").Single().Header("User-Agent"));
        // Knowing a user agent is not enough; the header is set only for a builder that called
        // NeedUserAgent.
        Assert.Null(server.RequestsTo("/token").Single().Header("User-Agent"));
        Assert.Equal("/token?access_token=NEWEST", server.RequestsTo("/token").Single().Target);
    }

    [Fact]
    public void Offline_fails_without_sending()
    {
        // Set before the request starts. The failure still comes through the error callback,
        // without a response, and the server must have seen nothing.
        NetworkReachability.Offline = true;

        var (_, error) = Fetch(new APIRequestBuilder("/x"));

        Assert.Equal((ErrorStatus.Offline, "Network is offline."), (error!.Status, error.Message));
        Assert.Null(error.Response);
        Assert.Equal(0, server.RequestCount);
    }

    /// <summary>
    /// Each row holds body, content type, WWW-Authenticate header, expected status and message. A
    /// JSON error wins over the header's realm, and its case matters: Expired_Token is Unknown. For
    /// an HTML body the realm decides, read up to the last quote, so a following error="x" becomes
    /// part of the reason and matches no status. With neither, the answer counts as a page that
    /// needs authentication.
    /// </summary>
    public static TheoryData<string, string?, string?, ErrorStatus, string> Rejections => new()
    {
        { "{\"error\":\"expired_token\"}", "application/json", null, ErrorStatus.ExpiredToken, "Invalid accesstoken. Reason :expired_token" },
        { "{\"error\":\"invalid_token\"}", "application/json", "Bearer realm=\"expired_token\"", ErrorStatus.InvalidToken, "Invalid accesstoken. Reason :invalid_token" },
        { "{\"error\":\"insufficient_scope\"}", "application/json", null, ErrorStatus.InsufficientScope, "Invalid accesstoken. Reason :insufficient_scope" },
        { "{\"error\":\"invalid_request\"}", "application/json", null, ErrorStatus.InvalidRequest, "Invalid accesstoken. Reason :invalid_request" },
        { "{\"error\":\"Expired_Token\"}", "application/json", null, ErrorStatus.Unknown, "Invalid accesstoken. Reason :Expired_Token" },
        { "{}", "application/json", null, ErrorStatus.Unknown, "Invalid accesstoken. Reason :" },
        { "<html><body>login</body></html>", "text/html", "Bearer realm=\"invalid_token\"", ErrorStatus.InvalidToken, "Invalid accesstoken. Reason :invalid_token" },
        { "<html><body>login</body></html>", "text/html", "Bearer realm=\"expired_token\", error=\"x\"", ErrorStatus.Unknown, "Invalid accesstoken. Reason :expired_token\", error=\"x" },
        { "<html><body>login</body></html>", "text/html", null, ErrorStatus.NeedAuthenticationContents, "Invalid accesstoken. Reason :This content must be authenticated" },
        { "", null, null, ErrorStatus.NeedAuthenticationContents, "Invalid accesstoken. Reason :This content must be authenticated" },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void A_401_on_a_request_with_a_token_is_classified_by_its_reason(string body, string? contentType, string? challenge, ErrorStatus status, string message)
    {
        bed.SignIn();
        server.Script = _ =>
        {
            // A null content type stands for an answer without one; the body column is not used
            // then.
            var r = contentType == null ? new ScriptedResponse { Status = 401 } : ScriptedResponse.Text(401, body, contentType);
            return challenge == null ? r : r.With("WWW-Authenticate", challenge);
        };

        var (_, error) = Fetch(new APIRequestBuilder("/x").NeedAccessToken());

        Assert.Equal((status, message), (error!.Status, error.Message));
        // The error carries the token the request was sent with, so a handler can tell which one
        // was refused.
        Assert.Equal("TOK-1", error.AccessToken);
        Assert.Equal(401, error.Response!.ResponseCode);
    }

    [Fact]
    public void A_401_without_a_token_in_the_url_stays_a_plain_401()
    {
        // The body names a reason that would be classified on a request with a token. Without one
        // it is not used, and the message is the HTTP status line.
        server.Script = _ => ScriptedResponse.Json(401, "{\"error\":\"invalid_token\"}");

        var (_, error) = Fetch(new APIRequestBuilder("/x"));

        Assert.Equal((ErrorStatus.Unauthorized, "HTTP/1.1 401 Unauthorized"), (error!.Status, error.Message));
        Assert.Null(error.AccessToken);
    }

    /// <summary>
    /// The error code in the body selects the status. A code with no status of its own, such as
    /// slow_down, gives Unknown, but the message still names it.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":\"invalid_grant\"}", ErrorStatus.InvalidGrant, "Authentication Failed. Reason :invalid_grant")]
    [InlineData("{\"error\":\"invalid_request\"}", ErrorStatus.InvalidRequest, "Authentication Failed. Reason :invalid_request")]
    [InlineData("{\"error\":\"invalid_client\"}", ErrorStatus.InvalidClient, "Authentication Failed. Reason :invalid_client")]
    [InlineData("{\"error\":\"unsupported_grant_type\"}", ErrorStatus.UnsupportedGrantType, "Authentication Failed. Reason :unsupported_grant_type")]
    [InlineData("{\"error\":\"unauthorized_client\"}", ErrorStatus.UnauthorizedClient, "Authentication Failed. Reason :unauthorized_client")]
    [InlineData("{\"error\":\"slow_down\"}", ErrorStatus.Unknown, "Authentication Failed. Reason :slow_down")]
    public void A_400_on_an_authentication_request_carries_the_oauth_code(string body, ErrorStatus status, string message)
    {
        server.Script = _ => ScriptedResponse.Json(400, body);
        // Errors are collected in a list so that Single fails when the same request reports twice.
        var errors = new List<RequestError>();

        new APIRequestBuilder("/api/token/issue").PostByFormData(null).Authentication<Orvane.Entity.AuthToken>(_ => { }, errors.Add);
        Assert.True(bed.StepUntil(() => errors.Count > 0));
        bed.Host.Steps(2);

        Assert.Equal((status, message), (errors.Single().Status, errors.Single().Message));
    }

    [Fact]
    public void A_400_with_a_non_json_body_gives_exactly_one_json_error()
    {
        // The status is already an error and the body cannot be parsed either. Only the parse
        // failure may be reported, not a second error for the 400.
        server.Script = _ => ScriptedResponse.Html(400, "<html>bad</html>");
        var errors = new List<RequestError>();
        int successes = 0;

        new APIRequestBuilder("/api/token/issue").PostByFormData(null).Authentication<Orvane.Entity.AuthToken>(_ => successes++, errors.Add);
        Assert.True(bed.StepUntil(() => errors.Count > 0));
        bed.Host.Steps(3);

        Assert.Equal(ErrorStatus.JsonConvertError, errors.Single().Status);
        Assert.Equal(0, successes);
    }

    [Fact]
    public void A_server_that_never_answers_ends_the_request_as_a_transport_failure()
    {
        // Shortened for the test; the shell's own limit is the standard one.
        Assert.Equal(VexaWebRequest.StandardTimeout, VexaWebRequest.DefaultTimeout);
        // The limit is static, so the check above comes first: it pins the standard value and
        // shows that no earlier test left a changed one behind.
        VexaWebRequest.DefaultTimeout = TimeSpan.FromSeconds(1);
        // The answer is due long after the one-second limit, so only the timeout can end this
        // request.
        server.Script = _ => ScriptedResponse.Text(200, "late").After(TimeSpan.FromMinutes(10));

        var (text, error) = Fetch(new APIRequestBuilder("/x"));

        Assert.Null(text);
        Assert.Equal((ErrorStatus.Unknown, "Request timeout"), (error!.Status, error.Message));
        // A request that times out must also release its requester, or it would stay alive in the
        // scene.
        Assert.Equal(0, bed.LiveRequesters);
    }

    /// <summary>
    /// The status is the HTTP code as a number, so a code without a named member, like 418, passes
    /// through as a cast value.
    /// </summary>
    [Theory]
    [InlineData(408, ErrorStatus.RequestTimeout)]
    [InlineData(500, ErrorStatus.InternalServerError)]
    [InlineData(503, ErrorStatus.ServiceUnavailable)]
    [InlineData(418, (ErrorStatus)418)]
    public void Http_errors_keep_their_status_and_a_503_without_the_flag_is_no_maintenance(int code, ErrorStatus status)
    {
        server.Script = _ => ScriptedResponse.Text(code, "down");

        // Fetch leaves needCheckMaintenance false by default, which makes the 503 row an ordinary
        // error with its body intact.
        var (_, error) = Fetch(new APIRequestBuilder("/x"));

        Assert.Equal(status, error!.Status);
        Assert.Equal("down", error.Response!.Text);
        Assert.Equal(0, bed.MaintenanceRequests);
    }

    [Fact]
    public void A_503_on_a_maintenance_checked_request_shows_the_top_page_and_runs_no_callback()
    {
        server.Script = _ => ScriptedResponse.Text(503, "maintenance");
        int calls = 0;
        var requester = new APIRequestBuilder("/x").Get().CheckMaintenance();
        requester.FetchText(_ => calls++, _ => calls++);

        // Waiting for a callback would never end here, so the test waits for the maintenance
        // request itself.
        Assert.True(bed.StepUntil(() => bed.MaintenanceRequests > 0));
        bed.Host.Steps(3);

        Assert.Equal(0, calls);
        Assert.Equal(1, bed.MaintenanceRequests);
        // The requester must be released on this path too, although neither callback runs.
        Assert.Equal(0, bed.LiveRequesters);
        Assert.Contains(bed.Logs(), l => l.Contains("Maintenance now. Load Top Page."));
    }

    /// <summary>
    /// Each row sets either the URL handed over or the failure, never both. A 404 still counts as a
    /// page, so its address goes to the success callback; a 500, a dropped connection or a refused
    /// token does not.
    /// </summary>
    [Theory]
    [InlineData("redirect", "application://transfer?username=u&password=p", null)]
    [InlineData("404", "/scheme", null)]
    [InlineData("500", null, ErrorStatus.InternalServerError)]
    [InlineData("drop", null, ErrorStatus.Unknown)]
    [InlineData("401", null, ErrorStatus.ExpiredToken)]
    public void Application_scheme_requests_hand_over_every_page_and_fail_without_one(string answer, string? finalUrl, ErrorStatus? failure)
    {
        bed.SignIn();
        server.Script = _ => answer switch
        {
            "redirect" => ScriptedResponse.Redirect("application://transfer?username=u&password=p"),
            "404" => ScriptedResponse.Text(404, "no such page"),
            "500" => ScriptedResponse.Text(500, "oops"),
            "drop" => new ScriptedResponse { Drop = true },
            _ => ScriptedResponse.Json(401, "{\"error\":\"expired_token\"}"),
        };
        var urls = new List<string>();
        var errors = new List<RequestError>();

        new APIRequestBuilder("/scheme").NeedAccessToken().Get().FetchApplicationSchemeUri(urls.Add, errors.Add);
        Assert.True(bed.StepUntil(() => urls.Count + errors.Count > 0));
        bed.Host.Steps(3);

        // A final URL starting with '/' is short for one on the test server: "/scheme" is compared
        // as the base URL, "/scheme" and "?access_token=TOK-1". The application URL is compared
        // unchanged. The second value of each pair checks that the other callback never ran.
        if (failure == null) Assert.Equal((finalUrl!.StartsWith('/') ? server.BaseUrl + finalUrl + "?access_token=TOK-1" : finalUrl, 0), (urls.Single(), errors.Count));
        else Assert.Equal((failure.Value, 0), (errors.Single().Status, urls.Count));
    }

    [Fact]
    public void Set_cookie_reaches_the_web_view_before_the_success_callback()
    {
        // Registers a web view as the singleton, so that the cookie from the answer has a screen
        // to reach.
        Orvane.Framework.Vexa.SingletonLookup<WebViewScreen>.Set(new Vexa.GameObject("WebView").AddComponent<WebViewScreen>());
        server.Script = _ => ScriptedResponse.Text(200, "ok").With("Set-Cookie", "a=1; runtime_environment=stg; Secure");
        string? seenInCallback = null;

        // The value is read inside the callback, which is what tests the order: a cookie passed on
        // afterwards would not be seen here yet.
        new APIRequestBuilder("/x").Get().FetchText(_ => seenInCallback = WebViewScreen.RuntimeEnvironment.Value, _ => { });
        Assert.True(bed.StepUntil(() => seenInCallback != null));

        Assert.Equal("stg", seenInCallback);
    }

    [Fact]
    public void Unparseable_json_is_one_json_error_and_the_requester_is_released()
    {
        // The HTTP exchange succeeds and only the conversion fails, so the error must come from
        // the parsing step, once, with the requester released all the same.
        server.Script = _ => ScriptedResponse.Text(200, "not json");
        var errors = new List<RequestError>();

        new APIRequestBuilder("/x").Get().FetchObject<Orvane.Interface.GameApi.Formats.Response.SimpleResult>(_ => { }, errors.Add);
        Assert.True(bed.StepUntil(() => errors.Count > 0));
        bed.Host.Steps(2);

        Assert.Equal(ErrorStatus.JsonConvertError, errors.Single().Status);
        Assert.Equal(0, bed.LiveRequesters);
    }

    [Fact]
    public void Log_lines_leave_out_tokens_and_credential_bodies()
    {
        bed.SignIn(accessToken: "SECRET-ACCESS");
        // The answers differ by path because each kind is logged differently: plain text in full,
        // token answers without their content, and images without their bytes.
        server.Script = r => r.Path switch
        {
            "/api/token/issue" => ScriptedResponse.Json(200, "{\"access_token\":\"ISSUED-TOKEN\",\"refresh_token\":\"ISSUED-REFRESH\"}"),
            "/banner.gif" => ScriptedResponse.Bytes(200, "GIF89a-IMAGE-BYTES"u8.ToArray(), "image/gif"),
            _ => ScriptedResponse.Text(200, "fine"),
        };
        int done = 0;

        new APIRequestBuilder("/plain").NeedAccessToken().Get().FetchText(_ => done++, _ => done++);
        new APIRequestBuilder("/api/token/issue").PostByFormData(Params(("password", "pw"))).Authentication<Orvane.Entity.AuthToken>(_ => done++, _ => done++);
        new APIRequestBuilder("/banner.gif").Get().FetchTextureData(_ => done++, _ => done++);
        Assert.True(bed.StepUntil(() => done == 3));

        var logs = string.Join("\n", bed.Logs());
        Assert.Contains("[Request]" + server.BaseUrl + "/plain", logs);
        // The \\n is a backslash and an n, not a line break: the log escapes breaks, so the whole
        // entry stays on one line.
        Assert.Contains("Request Success :" + server.BaseUrl + "/plain\\nSuccess response:fine\\nAPI -- Status Code :200", logs);
        Assert.DoesNotContain("SECRET-ACCESS", logs);
        Assert.DoesNotContain("ISSUED-TOKEN", logs);
        Assert.DoesNotContain("ISSUED-REFRESH", logs);
        // The image request must still be logged as a success; only its content is left out.
        Assert.Contains("Request Success :" + server.BaseUrl + "/banner.gif", logs);
        Assert.DoesNotContain("IMAGE-BYTES", logs);
    }
}
