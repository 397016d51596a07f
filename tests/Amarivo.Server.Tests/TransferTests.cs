using System.Net;
using System.Web;

namespace Amarivo.Server.Tests;

public sealed class TransferTests(TransferTests.Fixture fx) : IClassFixture<TransferTests.Fixture>
{
    public sealed class Fixture : ServerFixture
    {
        // The race below makes dozens of players from this one client.
        public override async Task InitializeAsync()
        {
            await base.InitializeAsync();
            Server.Controls.AccountCreationsPerWindow = 10_000;
        }
    }

    /// <summary>The password the transfer hands over, or null when it ends on the not-accepted page.</summary>
    private async Task<string?> TransferAsync(Player taker, Player account)
    {
        using var r = await fx.PostFormAsync(fx.Game("/dataTransfer/execute?" + taker.Q), ("user", account.UserName), ("key", account.Password));
        Assert.Equal(HttpStatusCode.Found, r.StatusCode);
        var location = r.Headers.Location!;
        if (location.Scheme == "application") return HttpUtility.ParseQueryString(location.Query)["password"];
        Assert.Contains("hasError=true", location.Query);
        return null;
    }

    [Fact]
    public async Task Of_eight_devices_taking_one_account_at_once_exactly_one_wins_and_only_its_password_works()
    {
        for (int round = 0; round < 5; round++)
        {
            var oldPhone = await fx.PlayerAsync();
            var takers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => fx.PlayerAsync()));
            var answers = await Task.WhenAll(takers.Select(t => Task.Run(() => TransferAsync(t, oldPhone))));
            var password = Assert.Single(answers, a => a is not null);
            using (var grant = await fx.PasswordGrantAsync(oldPhone.UserName, password!))
                Assert.Equal(HttpStatusCode.OK, grant.StatusCode);
            // The losers were not accepted, and their own accounts were left as they were.
            foreach (var loser in takers.Where((_, i) => answers[i] is null))
            {
                using var mine = await fx.Http.GetAsync(fx.Game("/userRoom/statusInfo?" + loser.Q));
                Assert.Equal(HttpStatusCode.OK, mine.StatusCode);
            }
        }
    }

    [Fact]
    public async Task A_transfer_for_a_name_that_does_not_exist_costs_the_same_password_check_as_a_wrong_key()
    {
        var known = await fx.PlayerAsync();
        int Checks(string userName, string key)
        {
            var count = Secrets.CountPasswordChecks();
            Assert.Null(fx.Server.Store.CheckPassword(userName, key));
            return count.Value;
        }
        Assert.Equal(Checks(known.UserName, "wrong-key"), Checks("nosuchname1", "wrong-key"));
        Assert.Equal(1, Checks("nosuchname2", known.Password));
    }

    [Fact]
    public async Task TransferMovesTheAccountAndInvalidatesItsOldCredentials()
    {
        var oldPhone = await fx.PlayerAsync();
        var newPhone = await fx.PlayerAsync();
        using (await fx.PostFormAsync(fx.Game("/api/device/register?" + oldPhone.Q), ("username", oldPhone.UserName), ("registrationId", "push-old"))) { }

        using var r = await fx.PostFormAsync(fx.Game("/dataTransfer/execute?" + newPhone.Q), ("user", oldPhone.UserName), ("key", oldPhone.Password));
        Assert.Equal(HttpStatusCode.Found, r.StatusCode);
        var location = r.Headers.Location!;
        Assert.Equal("application", location.Scheme);
        var query = HttpUtility.ParseQueryString(location.Query);
        Assert.Equal(oldPhone.UserName, query["username"]);
        var newPassword = query["password"]!;
        Assert.NotEqual(oldPhone.Password, newPassword);

        using (var oldGrant = await fx.PasswordGrantAsync(oldPhone.UserName, oldPhone.Password))
        {
            // The old phone is told that the account moved, so it can offer a new game; a wrong password is not.
            var answer = await ServerFixture.Json(oldGrant);
            Assert.Equal(("invalid_grant", "account_moved"), (answer.GetProperty("error").GetString(), answer.GetProperty("error_description").GetString()));
        }
        using (var guess = await fx.PasswordGrantAsync(oldPhone.UserName, "a-guess"))
            Assert.NotEqual("account_moved", (await ServerFixture.Json(guess)).GetProperty("error_description").GetString());
        using (var oldToken = await fx.Http.GetAsync(fx.Game("/userRoom/statusInfo?" + oldPhone.Q)))
            Assert.Equal("invalid_token", (await ServerFixture.Json(oldToken)).GetProperty("error").GetString());
        using (var oldRefresh = await fx.RefreshGrantAsync(oldPhone.RefreshToken))
            Assert.Equal("invalid_grant", (await ServerFixture.Json(oldRefresh)).GetProperty("error").GetString());
        Assert.Empty(await fx.Server.Controls.Push.TakeAsync("push-old", TimeSpan.Zero, default));
        using (var send = await fx.PostJsonAsync(fx.Game("/dev/push/send"), $$"""{"username":"{{oldPhone.UserName}}","title":"t"}"""))
            Assert.Equal(0, (await ServerFixture.Json(send)).GetProperty("sent").GetInt32());

        using var grant = await fx.PasswordGrantAsync(oldPhone.UserName, newPassword);
        Assert.Equal(HttpStatusCode.OK, grant.StatusCode);
        // The installation that took the account gives up the one it had: its pages with those tokens renew.
        using (var mine = await fx.Http.GetAsync(fx.Game("/userRoom/statusInfo?" + newPhone.Q)))
            Assert.Equal("invalid_token", (await ServerFixture.Json(mine)).GetProperty("error").GetString());
        using (var myRefresh = await fx.RefreshGrantAsync(newPhone.RefreshToken))
            Assert.Equal("invalid_grant", (await ServerFixture.Json(myRefresh)).GetProperty("error").GetString());
    }

    [Fact]
    public async Task TheTakerMaySendTheSameTransferAgainWhenItsAnswerWasLost()
    {
        var oldPhone = await fx.PlayerAsync();
        var newPhone = await fx.PlayerAsync();
        async Task<string?> TransferAsync(string token)
        {
            using var r = await fx.PostFormAsync(fx.Game("/dataTransfer/execute?access_token=" + token), ("user", oldPhone.UserName), ("key", oldPhone.Password));
            var location = r.Headers.Location!;
            return location.Scheme == "application" ? HttpUtility.ParseQueryString(location.Query)["password"] : null;
        }
        async Task<string> SignInAsync(string userName, string password)
        {
            using var grant = await fx.PasswordGrantAsync(userName, password);
            return (await ServerFixture.Json(grant)).GetProperty("access_token").GetString()!;
        }

        var lost = await TransferAsync(newPhone.AccessToken);
        Assert.NotNull(lost);
        // The new phone never saw that password: it renews its own token and asks again with the same key.
        var again = await TransferAsync(await SignInAsync(newPhone.UserName, newPhone.Password));
        Assert.NotNull(again);
        using (var stale = await fx.PasswordGrantAsync(oldPhone.UserName, lost!))
            Assert.Equal(HttpStatusCode.BadRequest, stale.StatusCode);
        await SignInAsync(oldPhone.UserName, again!);

        // Nobody else gets in with the spent key.
        var stranger = await fx.PlayerAsync();
        Assert.Null(await TransferAsync(stranger.AccessToken));
    }

    [Theory]
    [InlineData("wrong-key", "mismatch")]
    [InlineData(null, "missing")]
    [InlineData("same", "same_account")]
    public async Task RefusedTransferEndsOnAnErrorPage(string? key, string reason)
    {
        var oldPhone = await fx.PlayerAsync();
        var newPhone = key == "same" ? oldPhone : await fx.PlayerAsync();
        (string, string)[] fields = key is null ? [("user", oldPhone.UserName)] : [("user", oldPhone.UserName), ("key", key == "same" ? oldPhone.Password : key)];
        using var r = await fx.PostFormAsync(fx.Game("/dataTransfer/execute?" + newPhone.Q), fields);
        Assert.Equal(HttpStatusCode.Found, r.StatusCode);
        var location = r.Headers.Location!;
        Assert.Equal("http", location.Scheme);
        Assert.Contains("hasError=true", location.Query);
        Assert.Contains("reason=" + reason, location.Query);
        using var page = await fx.Http.GetAsync(location);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        using (var stillWorks = await fx.PasswordGrantAsync(oldPhone.UserName, oldPhone.Password))
            Assert.Equal(HttpStatusCode.OK, stillWorks.StatusCode);
    }

    [Fact]
    public async Task TransferNeedsTheCallersToken()
    {
        var oldPhone = await fx.PlayerAsync();
        using var r = await fx.PostFormAsync(fx.Game("/dataTransfer/execute?access_token=bad"), ("user", oldPhone.UserName), ("key", oldPhone.Password));
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.Equal("invalid_token", ServerFixture.Realm(r));
        using var grant = await fx.PasswordGrantAsync(oldPhone.UserName, oldPhone.Password);
        Assert.Equal(HttpStatusCode.OK, grant.StatusCode);
    }
}
