/*
 * Tests the token endpoint and how the API treats the tokens it issues: password and refresh
 * grants, their error bodies, expiry, rotation and scope. A test makes its own user, gets a pair
 * through the fixture's grant helpers and then tries the access token on a settings or status
 * address or spends the refresh token. Expiry is produced without waiting, by setting a lifetime
 * control to zero for one grant. Those controls belong to the server shared by the class, so they
 * are put back in a finally block.
 */
using System.Net;

namespace Amarivo.Server.Tests;

public sealed class TokenTests(TokenTests.Fixture fx) : IClassFixture<TokenTests.Fixture>
{
    public sealed class Fixture : ServerFixture;

    [Fact]
    public async Task PasswordGrantIssuesBearerPairThatOpensTheApi()
    {
        var (user, password) = await fx.CreateUserAsync();
        using var r = await fx.PasswordGrantAsync(user, password);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("no-store", r.Headers.CacheControl?.ToString());
        var t = await ServerFixture.Json(r);
        Assert.Equal("bearer", t.GetProperty("token_type").GetString());
        // In seconds: 3600 is the one hour that other tests restore after changing the lifetime.
        Assert.Equal(3600, t.GetProperty("expires_in").GetInt32());
        var access = t.GetProperty("access_token").GetString()!;
        Assert.Equal(43, access.Length);
        Assert.NotEqual(access, t.GetProperty("refresh_token").GetString());
        // These characters need no escaping in an address, which lets the tests append the token
        // to a query as it stands.
        Assert.Matches("^[A-Za-z0-9_-]+$", access);

        using var status = await fx.Http.GetAsync(fx.Game("/userRoom/statusInfo?access_token=" + access));
        Assert.Equal(HttpStatusCode.OK, status.StatusCode);
        // The id the game shows is the user name with "sg_" in front, so this also proves that the
        // token belongs to the user who asked for it.
        Assert.Equal("sg_" + user, (await ServerFixture.Json(status)).GetProperty("userId").GetString());
    }

    /// <summary>
    /// Most rows spoil one thing in an otherwise good request. The braces are placeholders, because
    /// the secret and the user do not exist yet when xUnit reads this static data. A repeated
    /// grant_type is refused even though both values agree, a known but disallowed grant differs
    /// from an unknown one, and a wrong password gets the same error as an unknown user.
    /// </summary>
    public static TheoryData<string, string> BadRequests => new()
    {
        { "client_id=sorvale_app&client_secret={secret}&username={user}&password={pw}", "invalid_request" },
        { "grant_type=password&client_id=sorvale_app&client_secret=wrong&username={user}&password={pw}", "invalid_client" },
        { "grant_type=password&client_id=other_app&client_secret={secret}&username={user}&password={pw}", "invalid_client" },
        { "grant_type=password&username={user}&password={pw}", "invalid_client" },
        { "grant_type=client_credentials&client_id=sorvale_app&client_secret={secret}", "unauthorized_client" },
        { "grant_type=magic&client_id=sorvale_app&client_secret={secret}", "unsupported_grant_type" },
        { "grant_type=password&client_id=sorvale_app&client_secret={secret}&username={user}&password=wrong", "invalid_grant" },
        { "grant_type=password&client_id=sorvale_app&client_secret={secret}&username=nobody&password={pw}", "invalid_grant" },
        { "grant_type=password&client_id=sorvale_app&client_secret={secret}&username={user}", "invalid_request" },
        { "grant_type=password&grant_type=password&client_id=sorvale_app&client_secret={secret}&username={user}&password={pw}", "invalid_request" },
        { "grant_type=refresh_token&client_id=sorvale_app&client_secret={secret}", "invalid_request" },
        { "grant_type=refresh_token&client_id=sorvale_app&client_secret={secret}&refresh_token=unknown", "invalid_grant" },
        { "grant_type=password&client_id=sorvale_app&client_secret={secret}&username={user}&password={pw}&scope=admin", "invalid_scope" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task TokenRequestErrorsAreOAuthBodiesWithStatus400(string form, string error)
    {
        var (user, password) = await fx.CreateUserAsync();
        // The values are inserted without form encoding, so the secret, name and password must not
        // contain characters such as "&", "+" or "%". The text is posted as it stands, which keeps
        // missing and doubled fields as the row has them.
        var body = form.Replace("{secret}", fx.Secret).Replace("{user}", user).Replace("{pw}", password);
        using var r = await fx.Http.PostAsync(fx.Game("/api/token/issue"), new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        // The status is 400 for every row, including invalid_client; the error name in the body
        // tells them apart.
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(error, (await ServerFixture.Json(r)).GetProperty("error").GetString());
    }

    /// <summary>
    /// The body names a valid grant type, but as JSON: the endpoint reads forms and answers with an
    /// OAuth error body.
    /// </summary>
    [Fact]
    public async Task TokenRequestThatIsNotAFormIsInvalidRequest()
    {
        using var r = await fx.PostJsonAsync(fx.Game("/api/token/issue"), """{"grant_type":"password"}""");
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal("invalid_request", (await ServerFixture.Json(r)).GetProperty("error").GetString());
    }

    [Fact]
    public async Task LifecycleExpireRefreshRotateAndRejectReuse()
    {
        var (user, password) = await fx.CreateUserAsync();
        // The access token is expired from the moment it is issued, and expires_in says 0. The
        // refresh token has a lifetime of its own and stays usable, which the steps below need.
        fx.Server.Controls.AccessTokenLifetime = TimeSpan.Zero;
        string access, refresh;
        try
        {
            using var r = await fx.PasswordGrantAsync(user, password);
            var t = await ServerFixture.Json(r);
            Assert.Equal(0, t.GetProperty("expires_in").GetInt32());
            access = t.GetProperty("access_token").GetString()!;
            refresh = t.GetProperty("refresh_token").GetString()!;
        }
        finally
        {
            // Has to happen before the refresh further down, or the new access token would be
            // expired at once as well.
            fx.Server.Controls.AccessTokenLifetime = TimeSpan.FromHours(1);
        }

        // Expired: both 401 forms name the reason.
        using (var json = await fx.Http.GetAsync(fx.Game("/user/settings/info?access_token=" + access)))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, json.StatusCode);
            Assert.Equal("expired_token", (await ServerFixture.Json(json)).GetProperty("error").GetString());
            Assert.Equal("expired_token", ServerFixture.Realm(json));
        }
        // The same expired token, but this address answers its 401 as HTML, so the reason can be
        // read from the challenge header and not from a JSON body.
        using (var html = await fx.PostJsonAsync(fx.Game("/user/settings/update/voice?access_token=" + access), """{"voice":"Off"}"""))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, html.StatusCode);
            Assert.StartsWith("text/html", html.Content.Headers.ContentType!.ToString());
            Assert.Equal("Bearer realm=\"expired_token\"", html.Headers.WwwAuthenticate.Single().ToString());
        }

        // Refresh rotates: a new pair that works, and the spent refresh token is refused.
        using var refreshed = await fx.RefreshGrantAsync(refresh);
        Assert.Equal(HttpStatusCode.OK, refreshed.StatusCode);
        var pair = await ServerFixture.Json(refreshed);
        var access2 = pair.GetProperty("access_token").GetString()!;
        var refresh2 = pair.GetProperty("refresh_token").GetString()!;
        Assert.NotEqual(refresh, refresh2);
        using (var ok = await fx.Http.GetAsync(fx.Game("/user/settings/info?access_token=" + access2)))
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

        // Trying the spent token again is refused, yet it does not cancel its successor: refresh2
        // still works in the next step.
        using (var reuse = await fx.RefreshGrantAsync(refresh))
        {
            Assert.Equal(HttpStatusCode.BadRequest, reuse.StatusCode);
            Assert.Equal("invalid_grant", (await ServerFixture.Json(reuse)).GetProperty("error").GetString());
        }
        using (var next = await fx.RefreshGrantAsync(refresh2))
            Assert.Equal(HttpStatusCode.OK, next.StatusCode);
        // refresh2 was spent one step earlier, so the rule also holds for a token that came from a
        // refresh.
        using (var again = await fx.RefreshGrantAsync(refresh2))
            Assert.Equal(HttpStatusCode.BadRequest, again.StatusCode);
    }

    [Fact]
    public async Task ConcurrentUsesOfOneRefreshTokenRotateOnce()
    {
        var p = await fx.PlayerAsync();
        // Eight requests race with one token. Whichever is first gets the new pair and the other
        // seven get 400, so the server has to check and spend the token in one step; two separate
        // steps could let two requests through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => fx.RefreshGrantAsync(p.RefreshToken)));
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.Equal(7, answers.Count(a => a.StatusCode == HttpStatusCode.BadRequest));
        foreach (var a in answers) a.Dispose();
    }

    [Fact]
    public async Task ExpiredRefreshTokenIsInvalidGrant()
    {
        var (user, password) = await fx.CreateUserAsync();
        // Here the refresh token is the one issued already expired. The user is created before the
        // change, and the access lifetime is left alone.
        fx.Server.Controls.RefreshTokenLifetime = TimeSpan.Zero;
        string refresh;
        try
        {
            using var r = await fx.PasswordGrantAsync(user, password);
            refresh = (await ServerFixture.Json(r)).GetProperty("refresh_token").GetString()!;
        }
        finally
        {
            // Restored before the refresh below, which must still fail: the expiry was fixed when
            // the token was issued.
            fx.Server.Controls.RefreshTokenLifetime = TimeSpan.FromDays(30);
        }
        using var refreshed = await fx.RefreshGrantAsync(refresh);
        Assert.Equal("invalid_grant", (await ServerFixture.Json(refreshed)).GetProperty("error").GetString());
    }

    /// <summary>
    /// No parameter, an empty one and an unknown token are treated alike, and the reason must agree
    /// between the JSON body and the challenge header.
    /// </summary>
    [Theory]
    [InlineData("", "invalid_token")]
    [InlineData("?access_token=", "invalid_token")]
    [InlineData("?access_token=not-a-token", "invalid_token")]
    public async Task MissingOrUnknownTokenIsInvalidToken(string query, string reason)
    {
        using var r = await fx.Http.GetAsync(fx.Game("/userRoom/statusInfo" + query));
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.Equal(reason, (await ServerFixture.Json(r)).GetProperty("error").GetString());
        Assert.Equal(reason, ServerFixture.Realm(r));
    }

    [Fact]
    public async Task ReadOnlyTokenReadsButWritesAreInsufficientScope()
    {
        var (user, password) = await fx.CreateUserAsync();
        using var r = await fx.PasswordGrantAsync(user, password, scope: "read");
        var t = await ServerFixture.Json(r);
        // The answer names the granted scope, which shows that the narrower request was honoured.
        Assert.Equal("read", t.GetProperty("scope").GetString());
        var q = "?access_token=" + t.GetProperty("access_token").GetString();

        using (var read = await fx.Http.GetAsync(fx.Game("/user/settings/info" + q)))
            Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        // The token is valid but lacks the right to write. That is a 401 here too, so the error
        // name is what separates it from an expired or unknown token.
        using (var write = await fx.PostFormAsync(fx.Game("/api/device/register" + q), ("username", user), ("registrationId", "device-1")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, write.StatusCode);
            Assert.Equal("insufficient_scope", (await ServerFixture.Json(write)).GetProperty("error").GetString());
        }
        // A refresh cannot widen the scope, and the refused attempt does not spend the refresh token.
        var refresh = t.GetProperty("refresh_token").GetString()!;
        // Written out by hand because RefreshGrantAsync has no scope parameter; "game" goes beyond
        // the "read" this token was issued with.
        using var widen = await fx.PostFormAsync(fx.Game("/api/token/issue"), ("grant_type", "refresh_token"),
            ("refresh_token", refresh), ("client_id", "sorvale_app"), ("client_secret", fx.Secret), ("scope", "game"));
        Assert.Equal("invalid_scope", (await ServerFixture.Json(widen)).GetProperty("error").GetString());
        using var plain = await fx.RefreshGrantAsync(refresh);
        // A refresh that names no scope keeps the old one, so the new pair is again limited to
        // "read".
        Assert.Equal("read", (await ServerFixture.Json(plain)).GetProperty("scope").GetString());
    }
}
