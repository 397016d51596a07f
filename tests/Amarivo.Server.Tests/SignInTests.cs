using System.Net;

namespace Amarivo.Server.Tests;

/// <summary>Which endpoints answer only a signed-in player, which scope they need and how each refuses a token.</summary>
public sealed class SignInTests(SignInTests.Fixture fx) : IClassFixture<SignInTests.Fixture>
{
    public sealed class Fixture : ServerFixture;

    /// <summary>page: the token report the page script passes to the app (200); json/html: a 401 with the
    /// reason in its bearer challenge and a body of that kind.</summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        { "GET", "/mypage/", "none", "page invalid_token" },
        { "GET", "/story/", "none", "page invalid_token" },
        { "GET", "/event/", "none", "page invalid_token" },
        { "GET", "/stamina/", "none", "page invalid_token" },
        { "GET", "/collabo/", "none", "page invalid_token" },
        { "GET", "/collabo/complete/", "none", "page invalid_token" },
        { "GET", "/api/collaboration/entry", "none", "page invalid_token" },
        { "GET", "/rizovCollabo/", "none", "page invalid_token" },
        { "GET", "/tutorial/finish/", "none", "page invalid_token" },
        { "GET", "/loginBonus/", "none", "page invalid_token" },
        { "GET", "/friend/", "none", "page invalid_token" },
        { "GET", "/", "unknown", "page invalid_token" },
        { "GET", "/mypage/", "expired", "page expired_token" },
        // Pages read with a read-only token.
        { "GET", "/mypage/", "read", "200" },
        { "GET", "/other/", "unknown", "200" },
        { "GET", "/bridge/", "none", "200" },

        { "GET", "/userRoom/statusInfo", "none", "json invalid_token" },
        { "GET", "/user/settings/info", "expired", "json expired_token" },
        { "GET", "/mypage/noticeCounts", "unknown", "json invalid_token" },
        { "GET", "/stamina/push/notice/settings", "none", "json invalid_token" },
        { "GET", "/rizovCollabo/entryParam", "none", "json invalid_token" },
        { "GET", "/userRoom/statusInfo", "read", "200" },
        { "POST", "/api/device/register", "read", "json insufficient_scope" },
        { "POST", "/api/googleplay/purchase", "read", "json insufficient_scope" },
        { "POST", "/stamina/spend", "none", "json invalid_token" },
        { "POST", "/dataTransfer/execute", "read", "html insufficient_scope" },
        { "GET", "/api/googleplay/purchase/start", "none", "html invalid_token" },
        { "POST", "/user/settings/update/voice", "read", "html insufficient_scope" },
        // An unknown setting is not found before the token is looked at.
        { "POST", "/user/settings/update/moveSkip", "none", "404" },

        { "GET", "account:/api/inquiryCode?identifier=sorvale_app", "none", "json invalid_token" },
        { "GET", "account:/api/inquiryCode?identifier=sorvale_app", "read", "200" },
        // The client is checked before the player.
        { "GET", "account:/api/inquiryCode?identifier=other", "none", "400" },
        { "POST", "account:/api/collaboration/conversion", "read", "html insufficient_scope" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task EndpointsOfThePlayerRefuseTokensAsTheyAlways(string method, string target, string token, string expected)
    {
        var access = token switch
        {
            "read" => await TokenAsync("read"),
            "expired" => await ExpiredTokenAsync(),
            "unknown" => "not-a-token",
            _ => null,
        };
        var url = target.StartsWith("account:", StringComparison.Ordinal) ? fx.Account(target["account:".Length..]) : fx.Game(target);
        if (access is not null) url += (url.Contains('?') ? "&" : "?") + "access_token=" + access;
        using var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (method == "POST") request.Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
        using var r = await fx.Http.SendAsync(request);
        var body = await r.Content.ReadAsStringAsync();
        var parts = expected.Split(' ');
        switch (parts[0])
        {
            case "page":
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                Assert.Contains($"data-auth-error=\"{parts[1]}\"", body);
                break;
            case "json" or "html":
                Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
                Assert.Equal(parts[1], ServerFixture.Realm(r));
                Assert.Equal(parts[0] == "json" ? "application/json" : "text/html", r.Content.Headers.ContentType?.MediaType);
                break;
            default:
                Assert.Equal(int.Parse(parts[0]), (int)r.StatusCode);
                Assert.DoesNotContain("data-auth-error", body);
                break;
        }
    }

    private async Task<string> TokenAsync(string scope)
    {
        var (user, password) = await fx.CreateUserAsync();
        using var r = await fx.PasswordGrantAsync(user, password, scope);
        return (await ServerFixture.Json(r)).GetProperty("access_token").GetString()!;
    }

    private async Task<string> ExpiredTokenAsync()
    {
        // A token issued with no lifetime has expired when it arrives, whatever the clock says.
        fx.Server.Controls.AccessTokenLifetime = TimeSpan.Zero;
        try { return await TokenAsync("game"); }
        finally { fx.Server.Controls.AccessTokenLifetime = TimeSpan.FromHours(1); }
    }
}
