/*
 * Calls the account API of a test server over HTTP and checks status codes, JSON answers and
 * headers, and in some tests the stored result as well. The tests share one server fixture, so its
 * database keeps what earlier tests wrote; each test therefore asks for its own player.
 * Credentials builds a valid set of form fields, and the refusal tests change or drop one part of
 * a valid request, so that a refusal can only come from that part. Stored results are read by
 * opening a GameStore on the database file under the fixture's root.
 */
using System.Net;

namespace Amarivo.Server.Tests;

public sealed class AccountServerTests(AccountServerTests.Fixture fx) : IClassFixture<AccountServerTests.Fixture>
{
    /// <summary>
    /// xUnit creates one instance for all tests of this class and disposes it after the last of
    /// them.
    /// </summary>
    public sealed class Fixture : ServerFixture;

    (string, string)[] Credentials(Player p) =>
        [("userId", p.UserName), ("appId", "sorvale_app"), ("client_id", "sorvale_app"), ("client_secret", fx.Secret), ("access_token", p.Password)];

    /// <summary>
    /// Returns the group id the server answers with, which may differ from the one sent. A null
    /// groupId leaves the field out altogether.
    /// </summary>
    async Task<string> AssignGroupAsync(Player p, string? groupId, params string[] apps)
    {
        var fields = Credentials(p).ToList();
        if (groupId is not null) fields.Add(("groupId", groupId));
        // The field name repeats once per app, so two apps give two pairs and no apps give none.
        fields.AddRange(apps.Select(a => ("installingApp[]", a)));
        using var r = await fx.PostFormAsync(fx.Account("/api/groupId/assign"), [.. fields]);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await ServerFixture.Json(r)).GetProperty("groupId").GetString()!;
    }

    [Fact]
    public async Task GroupAssignmentKeepsIssuedIdsReplacesUnknownOnesAndRecordsInstalledApps()
    {
        var p = await fx.PlayerAsync();
        var issued = await AssignGroupAsync(p, null, "sunreed_app", "innhaven2_app");
        Assert.StartsWith("g_", issued);
        Assert.Equal(issued, await AssignGroupAsync(p, issued));
        // An unknown id is not an error: the helper still demands status 200, and only the
        // returned id differs.
        var replaced = await AssignGroupAsync(p, "g_never_issued");
        Assert.NotEqual("g_never_issued", replaced);

        // Another account (say the same person in a sibling app) may join a known group.
        var other = await fx.PlayerAsync();
        Assert.Equal(issued, await AssignGroupAsync(other, issued, "sunreed_app"));

        var store = new Data.GameStore(Path.Combine(fx.Root, "amarivo.db"));
        // Both accounts now share a group, yet the exact one-element list shows that the first
        // player's innhaven2_app is not counted for this one.
        Assert.Equal(["sunreed_app"], store.InstallingApps(store.FindUserByName(other.UserName)!.Id)!);
    }

    [Fact]
    public async Task DeviceGroupAssignmentKeepsGivenIdAndAcceptsEmptyAdid()
    {
        var p = await fx.PlayerAsync();
        // Without a deviceGroupId the server has to issue one, even though adid is empty.
        using var first = await fx.PostFormAsync(fx.Account("/api/deviceGroupId/assign"), [.. Credentials(p), ("adid", "")]);
        var id = (await ServerFixture.Json(first)).GetProperty("deviceGroupId").GetString()!;
        Assert.StartsWith("d_", id);
        using var again = await fx.PostFormAsync(fx.Account("/api/deviceGroupId/assign"), [.. Credentials(p), ("deviceGroupId", id), ("adid", "adid-123")]);
        Assert.Equal(id, (await ServerFixture.Json(again)).GetProperty("deviceGroupId").GetString());
    }

    [Fact]
    public async Task GroupAssignmentChecksClientAndUser()
    {
        var p = await fx.PlayerAsync();
        // Only the secret changes; user and token stay valid, so the 400 is about the client.
        var badSecret = Credentials(p).Select(f => f.Item1 == "client_secret" ? (f.Item1, "wrong") : f).ToArray();
        using (var r = await fx.PostFormAsync(fx.Account("/api/groupId/assign"), badSecret))
        {
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            Assert.Equal("invalid_client", (await ServerFixture.Json(r)).GetProperty("error").GetString());
        }
        // Here the client is valid and the token is not, which must give 401 instead of 400.
        var badPassword = Credentials(p).Select(f => f.Item1 == "access_token" ? (f.Item1, "wrong") : f).ToArray();
        using (var r = await fx.PostFormAsync(fx.Account("/api/deviceGroupId/assign"), badPassword))
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
    }

    [Fact]
    public async Task InquiryCodeIsStablePerAccountAndNeedsTheClientAndToken()
    {
        var p = await fx.PlayerAsync();
        // Each call sends a new request, so comparing two results compares two server answers.
        async Task<string> Code()
        {
            using var r = await fx.Http.GetAsync(fx.Account("/api/inquiryCode?identifier=sorvale_app&" + p.Q));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return (await ServerFixture.Json(r)).GetProperty("inquiryCode").GetString()!;
        }
        var code = await Code();
        Assert.Matches("^[A-Z0-9]{4}-[A-Z0-9]{4}$", code);
        Assert.Equal(code, await Code());
        using (var r = await fx.Http.GetAsync(fx.Account("/api/inquiryCode?identifier=other&" + p.Q)))
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        using (var r = await fx.Http.GetAsync(fx.Account("/api/inquiryCode?identifier=sorvale_app&access_token=bad")))
            Assert.Equal("invalid_token", ServerFixture.Realm(r));
    }

    [Fact]
    public async Task ConversionIsRecordedPerReportAndRejectsForeignUserOrToken()
    {
        // The user id carries the prefix sg_ here, while the assignment calls send the bare user
        // name.
        var p = await fx.PlayerAsync();
        (string, string)[] fields = [("userId", "sg_" + p.UserName), ("adid", "adid-1"), ("conversionTitle", "sorvale"), ("conversionLocations", "sunreed_entry")];
        // The same report is sent twice and must count as two, so repeats are not merged.
        for (var i = 0; i < 2; i++)
        {
            using var r = await fx.PostFormAsync(fx.Account("/api/collaboration/conversion?" + p.Q), fields);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        var store = new Data.GameStore(Path.Combine(fx.Root, "amarivo.db"));
        Assert.Equal(2, store.ConversionCount(store.FindUserByName(p.UserName)!.Id));

        // Skip(1) drops the player's own userId before another is added, so the request still
        // holds exactly one.
        using (var r = await fx.PostFormAsync(fx.Account("/api/collaboration/conversion?" + p.Q), [.. fields.Skip(1), ("userId", "sg_someone")]))
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // Take(3) leaves out conversionLocations, which makes the report incomplete.
        using (var r = await fx.PostFormAsync(fx.Account("/api/collaboration/conversion?" + p.Q), fields.Take(3).ToArray()))
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        using (var r = await fx.PostFormAsync(fx.Account("/api/collaboration/conversion?access_token=bad"), fields))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            Assert.StartsWith("text/html", r.Content.Headers.ContentType!.ToString());
            Assert.Equal("invalid_token", ServerFixture.Realm(r));
        }
    }

    [Fact]
    public async Task ApiAnswersCarryTheRuntimeEnvironmentCookie()
    {
        var p = await fx.PlayerAsync();
        using var account = await fx.Http.GetAsync(fx.Account("/api/inquiryCode?identifier=sorvale_app&" + p.Q));
        using var game = await fx.Http.GetAsync(fx.Game("/api/version/check?version=2.0.7"));
        // Contains compares whole header values here, so an extra cookie attribute would fail the
        // test; GetValues throws if the header is missing.
        foreach (var r in new[] { account, game })
            Assert.Contains("runtime_environment=development; Path=/", r.Headers.GetValues("Set-Cookie"));
    }
}
