/*
 * Drives a running game server and account server over HTTP to check the switches under /dev:
 * maintenance, faults, token lifetime, clock, analytics, remote config and push. A typical test
 * sets a switch, by a POST or directly on fx.Server.Controls, and then makes ordinary requests to
 * see its effect. The tests of ControlTests share one server through the class fixture, so a
 * switch left on would change the answers later tests get. ProductionTests runs against a
 * different fixture and shows that with development mode off the same addresses answer 404.
 */
using System.Diagnostics;
using System.Net;

namespace Amarivo.Server.Tests;

/// <summary>Maintenance, injected faults and the development services; they change server-wide state, so
/// the class has its own server.</summary>
public sealed class ControlTests(ControlTests.Fixture fx) : IClassFixture<ControlTests.Fixture>
{
    /// <summary>
    /// Adds nothing to ServerFixture. xunit makes one instance for the class and passes it to the
    /// constructor for each test, so server state carries over from test to test.
    /// </summary>
    public sealed class Fixture : ServerFixture;

    [Fact]
    public async Task MaintenanceAnswers503EverywhereButTheTopPageAndAssets()
    {
        // The requests below need this player's name, password and query string, so the player is
        // made first, while the server still answers normally.
        var p = await fx.PlayerAsync();
        using (var on = await fx.PostJsonAsync(fx.Game("/dev/control/maintenance"), """{"enabled":true}"""))
            Assert.Equal(HttpStatusCode.OK, on.StatusCode);
        // An assertion that fails in here must still reach the finally block, or later tests on
        // this server would get 503.
        try
        {
            using (var api = await fx.Http.GetAsync(fx.Game("/api/version/check?version=2.0.7")))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, api.StatusCode);
                Assert.Equal("maintenance", (await ServerFixture.Json(api)).GetProperty("error").GetString());
            }
            using (var token = await fx.PasswordGrantAsync(p.UserName, p.Password))
                Assert.Equal(HttpStatusCode.ServiceUnavailable, token.StatusCode);
            using (var account = await fx.Http.GetAsync(fx.Account("/api/inquiryCode?identifier=sorvale_app&" + p.Q)))
                Assert.Equal(HttpStatusCode.ServiceUnavailable, account.StatusCode);
            // Asked for as text/html, the 503 carries a readable page, where the API call above
            // got a JSON error field.
            using (var page = await fx.GetAsync(fx.Game("/mypage/?" + p.Q), "text/html"))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
                Assert.Contains("メンテナンス", await page.Content.ReadAsStringAsync());
            }
            // The top page keeps answering 200 and marks the maintenance in its own HTML instead.
            using (var top = await fx.GetAsync(fx.Game("/"), "text/html"))
            {
                Assert.Equal(HttpStatusCode.OK, top.StatusCode);
                Assert.Contains("data-maintenance=\"1\"", await top.Content.ReadAsStringAsync());
            }
            using (var asset = await fx.Http.GetAsync(fx.Game("/lib/webbridge.js")))
                Assert.Equal(HttpStatusCode.OK, asset.StatusCode);
        }
        finally
        {
            // The status is not checked here; the version check after the block shows whether
            // maintenance really ended.
            using (await fx.PostJsonAsync(fx.Game("/dev/control/maintenance"), """{"enabled":false}""")) { }
        }
        using var after = await fx.Http.GetAsync(fx.Game("/api/version/check?version=2.0.7"));
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    [Fact]
    public async Task FaultReplacesTheNextAnswersOfAPathThenLetsThemThrough()
    {
        // The rule's path has no query, yet it matches requests that carry ?version=2.0.7. The
        // body is a JSON string holding escaped JSON, so the client receives {"error":"boom"}.
        using (var add = await fx.PostJsonAsync(fx.Game("/dev/control/faults"),
                   """{"path":"/api/version/check","count":2,"status":500,"body":"{\"error\":\"boom\"}","headers":{"X-Fault":"1"}}"""))
            Assert.Equal(HttpStatusCode.OK, add.StatusCode);
        for (var i = 0; i < 2; i++)
        {
            using var r = await fx.Http.GetAsync(fx.Game("/api/version/check?version=2.0.7"));
            Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
            Assert.Equal("boom", (await ServerFixture.Json(r)).GetProperty("error").GetString());
            Assert.Equal("1", r.Headers.GetValues("X-Fault").Single());
        }
        // With count 2, requests one and two used the rule up, so this one reaches the real
        // endpoint.
        using var third = await fx.Http.GetAsync(fx.Game("/api/version/check?version=2.0.7"));
        Assert.Equal(HttpStatusCode.OK, third.StatusCode);
    }

    [Fact]
    public async Task FaultCanDelayDropOrAimAtOneServer()
    {
        // The trailing * covers /api/user/create. A rule with only a delay holds the answer back
        // but does not replace it, hence the 200 below.
        fx.Server.Controls.AddFault(new FaultRule { Path = "/api/user/*", DelayMs = 300 });
        var watch = Stopwatch.StartNew();
        using (var delayed = await fx.Http.PostAsync(fx.Game("/api/user/create"), null))
            Assert.Equal(HttpStatusCode.OK, delayed.StatusCode);
        // The bound lies 10 ms under the 300 ms delay, so a timer that fires slightly early does
        // not fail the test.
        Assert.True(watch.ElapsedMilliseconds >= 290, $"answered after {watch.ElapsedMilliseconds} ms");

        // A dropped request gets no HTTP answer at all, so HttpClient throws instead of returning
        // a status.
        fx.Server.Controls.AddFault(new FaultRule { Path = "/api/version/check", Drop = true });
        await Assert.ThrowsAsync<HttpRequestException>(() => fx.Http.GetAsync(fx.Game("/api/version/check?version=2.0.7")));

        // Both servers answer "/", so only the Server value tells them apart. Asking the game
        // server first also shows that a request to the other server does not use the rule up.
        fx.Server.Controls.AddFault(new FaultRule { Path = "/", Server = "account", Status = 418 });
        using (var game = await fx.Http.GetAsync(fx.Game("/")))
            Assert.Equal(HttpStatusCode.OK, game.StatusCode);
        using (var account = await fx.Http.GetAsync(fx.Account("/")))
            Assert.Equal((HttpStatusCode)418, account.StatusCode);

        // This rule has a path and a count but no status, delay or drop, and is refused.
        using var bad = await fx.PostJsonAsync(fx.Game("/dev/control/faults"), """{"path":"/x","count":1}""");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        fx.Server.Controls.ClearFaults();
    }

    [Fact]
    public async Task DevServicesRecordEventsServeRemoteConfigAndDeliverPush()
    {
        using (var posted = await fx.PostJsonAsync(fx.Game("/dev/analytics"), """{"name":"remote_config_fetch","parameters":{"OS":"Android"}}"""))
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        // An array is valid JSON, but an event has to be an object.
        using (var notObject = await fx.PostJsonAsync(fx.Game("/dev/attribution"), "[1,2]"))
            Assert.Equal(HttpStatusCode.BadRequest, notObject.StatusCode);
        using (var events = await fx.Http.GetAsync(fx.Game("/dev/analytics")))
            Assert.Equal("remote_config_fetch", (await ServerFixture.Json(events)).GetProperty("events")[0].GetProperty("name").GetString());

        using (var set = await fx.PostJsonAsync(fx.Game("/dev/control/remote-config"), """{"remote_config_fetch_log":true}""")) { }
        using (var config = await fx.Http.GetAsync(fx.Game("/dev/remote-config")))
        {
            var c = await ServerFixture.Json(config);
            Assert.True(c.GetProperty("remote_config_fetch_log").GetBoolean());
            // This key was not in the posted object, so finding it shows that posted values are
            // laid over the other settings rather than replacing them all.
            Assert.True(c.GetProperty("show_idfa_opt_in_dialog").GetBoolean());
        }

        // A long poll is answered as soon as a message is sent.
        var poll = fx.Http.GetAsync(fx.Game("/dev/push/poll?token=device-7&wait=10"));
        // The poll is deliberately not awaited yet; the pause gives it time to reach the server,
        // so that the message meets a waiting request.
        await Task.Delay(100);
        using (var send = await fx.PostJsonAsync(fx.Game("/dev/push/send"), """{"token":"device-7","title":"スタミナ","body":"満タンです","data":{"openPath":"stamina/"}}"""))
            Assert.Equal(1, (await ServerFixture.Json(send)).GetProperty("sent").GetInt32());
        // The limit turns a poll that the send did not release into a TimeoutException instead of
        // a long hang.
        using var polled = await poll.WaitAsync(TimeSpan.FromSeconds(5));
        var messages = (await ServerFixture.Json(polled)).GetProperty("messages");
        Assert.Equal("満タンです", messages[0].GetProperty("body").GetString());
        Assert.Equal("stamina/", messages[0].GetProperty("data").GetProperty("openPath").GetString());
        // Polling the same token again returns nothing, which shows that a delivered message is
        // not handed out twice.
        using var empty = await fx.Http.GetAsync(fx.Game("/dev/push/poll?token=device-7"));
        Assert.Equal(0, (await ServerFixture.Json(empty)).GetProperty("messages").GetArrayLength());
    }

    [Fact]
    public async Task TokenLifetimeAndClockControlsTakeEffect()
    {
        using (var set = await fx.PostJsonAsync(fx.Game("/dev/control/token-lifetime"), """{"seconds":60}"""))
            Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        try
        {
            // The player must be made after the lifetime is set, so that its access token gets the
            // 60 seconds.
            var p = await fx.PlayerAsync();
            using (var ok = await fx.Http.GetAsync(fx.Game("/userRoom/statusInfo?" + p.Q)))
                Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            // Moving the server's clock 61 seconds puts the 60-second token one second past its
            // end without a real wait.
            using (await fx.PostJsonAsync(fx.Game("/dev/control/clock"), """{"advanceSeconds":61}""")) { }
            using var expired = await fx.Http.GetAsync(fx.Game("/userRoom/statusInfo?" + p.Q));
            Assert.Equal("expired_token", ServerFixture.Realm(expired));
        }
        finally
        {
            fx.Server.Controls.AccessTokenLifetime = TimeSpan.FromHours(1);
        }
        using var bad = await fx.PostJsonAsync(fx.Game("/dev/control/token-lifetime"), """{"seconds":-1}""");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    /// <summary>
    /// Columns are label, secret, host, content type and expected status. "right" and "own" are
    /// markers the test resolves, and a null secret leaves the header out. Text/plain gives 403
    /// without the secret but 415 with it, so the secret is judged before the content type.
    /// </summary>
    public static TheoryData<string, string?, string, string, HttpStatusCode> ForeignCalls => new()
    {
        // What a page in the player's own browser can send: no preflight for text/plain, and no secret.
        { "no secret", null, "own", "text/plain", HttpStatusCode.Forbidden },
        { "no secret, JSON", null, "own", "application/json", HttpStatusCode.Forbidden },
        { "a wrong secret", "0123", "own", "application/json", HttpStatusCode.Forbidden },
        { "a rebound name", "right", "rebound.example", "application/json", HttpStatusCode.Forbidden },
        { "localhost for 127.0.0.1", "right", "localhost", "application/json", HttpStatusCode.Forbidden },
        { "a form body", "right", "own", "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType },
        { "a text body", "right", "own", "text/plain", HttpStatusCode.UnsupportedMediaType },
    };

    [Theory]
    [MemberData(nameof(ForeignCalls))]
    public async Task DevControlsServeOnlyTheirOwnHostWithThisStartsSecretAndJson(string what, string? secret, string host, string contentType, HttpStatusCode expected)
    {
        // A separate client, because fx.Http is let through to the controls and these requests
        // must carry only what the row gives them.
        using var http = ServerFixture.NewClient();
        var url = new Uri(fx.Game("/dev/control/maintenance"));
        var post = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent("""{"enabled":true}""") };
        // Replaces the whole header, since StringContent would otherwise send text/plain with a
        // charset for every row.
        post.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        if (secret != null) post.Headers.Add("X-Dev-Secret", secret == "right" ? fx.Server.Settings.DevelopmentSecret : secret);
        // Only the Host header changes; the connection still goes to the address in url. Keeping
        // the port means the name alone differs.
        if (host != "own") post.Headers.Host = host + ":" + url.Port;
        using (var r = await http.SendAsync(post)) Assert.True(expected == r.StatusCode, $"{what}: {r.StatusCode}");
        // This GET carries no secret in any row, so 403 is expected even where the POST had the
        // right one.
        var read = new HttpRequestMessage(HttpMethod.Get, url);
        if (host != "own") read.Headers.Host = host + ":" + url.Port;
        using (var r = await http.SendAsync(read)) Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode); // nor can it read the answers
        // Read through the fixture's client to prove that the refused POST did not switch
        // maintenance on despite its error status.
        using var state = await fx.Http.GetAsync(url);
        Assert.False((await ServerFixture.Json(state)).GetProperty("enabled").GetBoolean());
        Assert.Matches("^[0-9a-f]{32}$", fx.Server.Settings.DevelopmentSecret);
        Assert.Contains(fx.Server.Settings.DevelopmentSecret!, File.ReadAllText(fx.Server.SettingsPath));
    }
}

public sealed class ProductionTests(ProductionServerFixture fx) : IClassFixture<ProductionServerFixture>
{
    [Fact]
    public async Task WithoutDevelopmentModeThereAreNoDevEndpoints()
    {
        // A guarded control would answer 403 or 415; 404 shows that the route does not exist here.
        using var control = await fx.PostJsonAsync(fx.Game("/dev/control/maintenance"), """{"enabled":true}""");
        Assert.Equal(HttpStatusCode.NotFound, control.StatusCode);
        using var analytics = await fx.PostJsonAsync(fx.Game("/dev/analytics"), "{}");
        Assert.Equal(HttpStatusCode.NotFound, analytics.StatusCode);
        using var cookie = await fx.Http.GetAsync(fx.Game("/api/version/check?version=2.0.7"));
        // Contains compares whole header values here, so an extra cookie attribute would make this
        // fail.
        Assert.Contains("runtime_environment=production; Path=/", cookie.Headers.GetValues("Set-Cookie"));
        Assert.False(fx.Server.Settings.DevelopmentEnabled);
    }
}
