using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Web;

namespace Amarivo.Server.Tests;

public sealed class PurchaseTests(PurchaseTests.Fixture fx) : IClassFixture<PurchaseTests.Fixture>
{
    public sealed class Fixture : ServerFixture;

    async Task<string> PayloadAsync(Player p, string itemId)
    {
        using var r = await fx.Http.GetAsync(fx.Game($"/api/googleplay/purchase/start?{p.Q}&itemId={itemId}"));
        Assert.Equal(HttpStatusCode.Found, r.StatusCode);
        var location = r.Headers.Location!;
        Assert.Equal("application", location.Scheme);
        return HttpUtility.ParseQueryString(location.Query)["developerPayload"]!;
    }

    static string Receipt(string productId, string payload, string token) =>
        $$"""{"orderId":"GPA.{{token}}","packageName":"orvane.sorvale","productId":"{{productId}}","purchaseTime":1767000000000,"purchaseState":0,"developerPayload":"{{payload}}","purchaseToken":"{{token}}"}""";

    static string Sign(string json, string privateKeyPem)
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(rsa.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    async Task<bool> SendAsync(Player p, string json, string signature)
    {
        using var r = await fx.PostFormAsync(fx.Game("/api/googleplay/purchase?" + p.Q), ("purchaseData", json), ("dataSignature", signature));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await ServerFixture.Json(r)).GetProperty("result").GetBoolean();
    }

    async Task<int> CoinsAsync(Player p)
    {
        using var r = await fx.Http.GetAsync(fx.Game("/userRoom/statusInfo?" + p.Q));
        return (await ServerFixture.Json(r)).GetProperty("coin").GetInt32();
    }

    [Fact]
    public async Task GoodReceiptIsCreditedOnceAndItsResendAnswersTrue()
    {
        var p = await fx.PlayerAsync();
        var json = Receipt("sorvale00003", await PayloadAsync(p, "3"), "token-" + p.UserName);
        var signature = Sign(json, fx.Server.Settings.StorePrivateKeyPem);
        Assert.True(await SendAsync(p, json, signature));
        Assert.Equal(500, await CoinsAsync(p));
        Assert.True(await SendAsync(p, json, signature));
        Assert.Equal(500, await CoinsAsync(p));

        // Concurrent resends still credit nothing more.
        var results = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => SendAsync(p, json, signature)));
        Assert.All(results, Assert.True);
        Assert.Equal(500, await CoinsAsync(p));
    }

    [Fact]
    public async Task BadSignatureAndWrongPayloadsAreRefusedWithoutCredit()
    {
        var p = await fx.PlayerAsync();
        var other = await fx.PlayerAsync();
        var key = fx.Server.Settings.StorePrivateKeyPem;
        var payload = await PayloadAsync(p, "1");

        var json = Receipt("sorvale00001", payload, "t1-" + p.UserName);
        Assert.False(await SendAsync(p, json, Sign(json.Replace("sorvale00001", "sorvale00007"), key)));
        Assert.False(await SendAsync(p, json, "not base64!"));
        using (var stranger = RSA.Create(2048))
            Assert.False(await SendAsync(p, json, Sign(json, stranger.ExportPkcs8PrivateKeyPem())));

        string[] refused =
        [
            Receipt("sorvale00001", "unknown-payload", "t2-" + p.UserName),
            Receipt("sorvale00002", payload, "t3-" + p.UserName),
            Receipt("sorvale09999", payload, "t5-" + p.UserName),
            Receipt("sorvale00001", payload, "t6-" + p.UserName).Replace("orvane.sorvale", "orvane.other"),
            Receipt("sorvale00001", payload, "t7-" + p.UserName).Replace("\"purchaseState\":0", "\"purchaseState\":1"),
            """{"orderId":"x"}""",
            "not json",
        ];
        foreach (var bad in refused) Assert.False(await SendAsync(p, bad, Sign(bad, key)), bad);
        Assert.Equal(0, await CoinsAsync(p));

        // A good receipt of another account's payload is that account's purchase: it is credited there, not to the sender.
        var others = Receipt("sorvale00001", await PayloadAsync(other, "1"), "t4-" + p.UserName);
        Assert.True(await SendAsync(p, others, Sign(others, key)));
        Assert.Equal((0, 100), (await CoinsAsync(p), await CoinsAsync(other)));

        // The payload is still unused, so its own purchase goes through once; a second purchase token may not reuse it.
        Assert.True(await SendAsync(p, json, Sign(json, key)));
        var reuse = Receipt("sorvale00001", payload, "t8-" + p.UserName);
        Assert.False(await SendAsync(p, reuse, Sign(reuse, key)));
        Assert.Equal(100, await CoinsAsync(p));

        // Another account cannot register this purchase token.
        var stolen = Receipt("sorvale00001", await PayloadAsync(other, "1"), "t1-" + p.UserName);
        Assert.False(await SendAsync(other, stolen, Sign(stolen, key)));
    }

    [Fact]
    public async Task StartAnswersWithoutPayloadForUnknownItemAndNeedsToken()
    {
        var p = await fx.PlayerAsync();
        using (var r = await fx.Http.GetAsync(fx.Game($"/api/googleplay/purchase/start?{p.Q}&itemId=99")))
        {
            Assert.Equal("application", r.Headers.Location!.Scheme);
            Assert.Null(HttpUtility.ParseQueryString(r.Headers.Location.Query)["developerPayload"]);
        }
        using (var r = await fx.Http.GetAsync(fx.Game("/api/googleplay/purchase/start?itemId=1&access_token=bad")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            Assert.StartsWith("text/html", r.Content.Headers.ContentType!.ToString());
            Assert.Equal("invalid_token", ServerFixture.Realm(r));
        }
        using (var r = await fx.PostFormAsync(fx.Game("/api/googleplay/purchase?" + p.Q), ("purchaseData", "{}")))
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Fact]
    public async Task StoreKeyControlSwitchesTheCheckingKey()
    {
        var p = await fx.PlayerAsync();
        using var mine = RSA.Create(2048);
        using (var r = await fx.PostJsonAsync(fx.Game("/dev/control/store-key"),
                   System.Text.Json.JsonSerializer.Serialize(new { publicKeyPem = mine.ExportSubjectPublicKeyInfoPem() })))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        try
        {
            var json = Receipt("sorvale00002", await PayloadAsync(p, "2"), "k-" + p.UserName);
            Assert.False(await SendAsync(p, json, Sign(json, fx.Server.Settings.StorePrivateKeyPem)));
            Assert.True(await SendAsync(p, json, Sign(json, mine.ExportPkcs8PrivateKeyPem())));
        }
        finally
        {
            using (await fx.Http.DeleteAsync(fx.Game("/dev/control/store-key"))) { }
        }
        using var bad = await fx.PostJsonAsync(fx.Game("/dev/control/store-key"), """{"publicKeyPem":"nonsense"}""");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }
}

/// <summary>The payloads of shop taps that bought nothing go after a day; those of purchases stay.</summary>
public sealed class PayloadExpiryTests(PayloadExpiryTests.Fixture fx) : IClassFixture<PayloadExpiryTests.Fixture>
{
    public sealed class Fixture : ServerFixture;

    private async Task<string> PayloadAsync(Player p, string itemId)
    {
        using var r = await fx.Http.GetAsync(fx.Game($"/api/googleplay/purchase/start?{p.Q}&itemId={itemId}"));
        return HttpUtility.ParseQueryString(r.Headers.Location!.Query)["developerPayload"]!;
    }

    private async Task<bool> SendAsync(Player p, string json)
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(fx.Server.Settings.StorePrivateKeyPem);
        var signature = Convert.ToBase64String(rsa.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        using var r = await fx.PostFormAsync(fx.Game("/api/googleplay/purchase?" + p.Q), ("purchaseData", json), ("dataSignature", signature));
        return (await ServerFixture.Json(r)).GetProperty("result").GetBoolean();
    }

    [Fact]
    public async Task Unused_payloads_expire_after_a_day_and_used_ones_are_kept()
    {
        var p = await fx.PlayerAsync();
        var receipt = $$"""{"orderId":"GPA.e1","packageName":"orvane.sorvale","productId":"sorvale00001","purchaseTime":1767000000000,"purchaseState":0,"developerPayload":"{{await PayloadAsync(p, "1")}}","purchaseToken":"e1"}""";
        Assert.True(await SendAsync(p, receipt));
        await PayloadAsync(p, "2");
        await PayloadAsync(p, "3");
        Assert.Equal((1, 2), fx.Server.Store.PayloadCounts());

        // Not yet a day: kept.
        fx.Server.Controls.AdvanceClock(TimeSpan.FromHours(23));
        var q = await fx.PlayerAsync();
        await PayloadAsync(q, "4");
        Assert.Equal((1, 3), fx.Server.Store.PayloadCounts());

        fx.Server.Controls.AdvanceClock(TimeSpan.FromHours(2));
        var later = await fx.PlayerAsync();
        await PayloadAsync(later, "5");
        Assert.Equal((1, 2), fx.Server.Store.PayloadCounts());
        // The purchase's own payload is still there: a late resend of its receipt is answered as before.
        Assert.True(await SendAsync(later, receipt));
    }
}

/// <summary>One client may create only so many accounts in a while; an installation creates one.</summary>
public sealed class AccountCreationLimitTests(AccountCreationLimitTests.Fixture fx) : IClassFixture<AccountCreationLimitTests.Fixture>
{
    public sealed class Fixture : ServerFixture;

    [Fact]
    public async Task Account_creation_beyond_the_limit_is_answered_429_until_the_window_moves()
    {
        Assert.Equal(30, fx.Server.Controls.AccountCreationsPerWindow);
        fx.Server.Controls.AccountCreationsPerWindow = 3;
        for (int i = 0; i < 3; i++) await fx.CreateUserAsync();
        using (var refused = await fx.Http.PostAsync(fx.Game("/api/user/create"), new FormUrlEncodedContent([])))
        {
            Assert.Equal((HttpStatusCode)429, refused.StatusCode);
            Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            Assert.Equal("too_many_requests", (await ServerFixture.Json(refused)).GetProperty("error").GetString());
        }
        fx.Server.Controls.AdvanceClock(fx.Server.Controls.AccountCreationWindow);
        await fx.CreateUserAsync();
    }
}
