using System.Net;
using SkiaSharp;

namespace Amarivo.Server.Tests;

public sealed class FeatureTests(FeatureTests.Fixture fx) : IClassFixture<FeatureTests.Fixture>
{
    public sealed class Fixture : ServerFixture;

    [Theory]
    [InlineData("1.0.0", "2.0.7", true)]
    [InlineData("2.0.7", "2.0.7", true)]
    [InlineData("2.0.8", "2.0.7", false)]
    [InlineData("2.1", "2.0.10", false)]
    [InlineData("2.0.10", "2.0.9", false)]
    [InlineData("2.0.10", "2.0.10.1", true)]
    public async Task VersionCheckComparesWithTheMinimumVersion(string minimum, string version, bool result)
    {
        fx.Server.Controls.MinimumVersion = minimum;
        try
        {
            using var r = await fx.Http.GetAsync(fx.Game("/api/version/check?version=" + version));
            Assert.Equal(result, (await ServerFixture.Json(r)).GetProperty("result").GetBoolean());
        }
        finally
        {
            fx.Server.Controls.MinimumVersion = "1.0.0";
        }
        using var bad = await fx.Http.GetAsync(fx.Game("/api/version/check?version=abc"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [Fact]
    public async Task UserCreationGivesDistinctRandomAccounts()
    {
        var a = await fx.CreateUserAsync();
        var b = await fx.CreateUserAsync();
        Assert.NotEqual(a.UserName, b.UserName);
        Assert.Matches("^[a-z][a-z0-9]{9}$", a.UserName);
        Assert.Matches("^[A-Za-z0-9]{16}$", a.Password);
    }

    [Fact]
    public async Task DeviceRegistrationChecksTheUserName()
    {
        var p = await fx.PlayerAsync();
        using (var r = await fx.PostFormAsync(fx.Game("/api/device/register?" + p.Q), ("username", p.UserName), ("registrationId", "push-" + p.UserName)))
            Assert.True((await ServerFixture.Json(r)).GetProperty("result").GetBoolean());
        using (var r = await fx.PostFormAsync(fx.Game("/api/device/register?" + p.Q), ("username", "someone"), ("registrationId", "push-x")))
            Assert.False((await ServerFixture.Json(r)).GetProperty("result").GetBoolean());
        using (var r = await fx.PostFormAsync(fx.Game("/api/device/register?" + p.Q), ("username", p.UserName)))
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Theory]
    [InlineData("staminaPush", "Off")]
    [InlineData("soundSetting", "BgmOnly")]
    [InlineData("voice", "Off")]
    [InlineData("autoplaySpeed", "Fast")]
    [InlineData("speakSpeed", "Slow")]
    [InlineData("avatarDefaultView", "Exterior")]
    public async Task EachSettingIsStoredPerUser(string name, string value)
    {
        var p = await fx.PlayerAsync();
        var other = await fx.PlayerAsync();
        using (var r = await fx.PostJsonAsync(fx.Game($"/user/settings/update/{name}?{p.Q}"), $$"""{"{{name}}":"{{value}}"}"""))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var mine = await fx.Http.GetAsync(fx.Game("/user/settings/info?" + p.Q));
        Assert.Equal(value, (await ServerFixture.Json(mine)).GetProperty("settings").GetProperty(name).GetString());
        using var theirs = await fx.Http.GetAsync(fx.Game("/user/settings/info?" + other.Q));
        Assert.NotEqual(value, (await ServerFixture.Json(theirs)).GetProperty("settings").GetProperty(name).GetString());
    }

    [Fact]
    public async Task SettingsHaveDefaultsAndRejectBadValues()
    {
        var p = await fx.PlayerAsync();
        using var info = await fx.Http.GetAsync(fx.Game("/user/settings/info?" + p.Q));
        var s = (await ServerFixture.Json(info)).GetProperty("settings");
        Assert.Equal("Normal", s.GetProperty("autoplaySpeed").GetString());
        Assert.Equal("On", s.GetProperty("staminaPush").GetString());
        Assert.Equal(1, s.GetProperty("trystVoiceId").GetInt32());

        foreach (var body in new[] { """{"voice":"Loud"}""", """{"voice":1}""", "not json", """{"speakSpeed":"Fast"}""" })
        {
            using var r = await fx.PostJsonAsync(fx.Game("/user/settings/update/voice?" + p.Q), body);
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        }
        using var unknown = await fx.PostJsonAsync(fx.Game("/user/settings/update/moveSkip?" + p.Q), """{"moveSkip":"On"}""");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    [Fact]
    public async Task NoticeCountsNameTheBannerWhichIsAnAnimatedGif()
    {
        var p = await fx.PlayerAsync();
        using var r = await fx.Http.GetAsync(fx.Game("/mypage/noticeCounts?" + p.Q));
        var counts = await ServerFixture.Json(r);
        Assert.Equal(3, counts.GetProperty("approvedFriendCount").GetInt32() + counts.GetProperty("friendOrderCount").GetInt32());
        var image = new Uri(counts.GetProperty("campaignImagePath").GetString()!);
        Assert.StartsWith("/event/", new Uri(counts.GetProperty("campaignUrl").GetString()!).AbsolutePath);

        using var gif = await fx.Http.GetAsync(fx.Game(image.AbsolutePath));
        Assert.Equal("image/gif", gif.Content.Headers.ContentType!.MediaType);
        using var codec = SKCodec.Create(new MemoryStream(await gif.Content.ReadAsByteArrayAsync()));
        Assert.Equal(SKEncodedImageFormat.Gif, codec.EncodedFormat);
        Assert.True(codec.FrameCount > 1);
        Assert.Equal(-1, codec.RepetitionCount); // loops forever
        Assert.Equal(new SKSizeI(600, 200), codec.Info.Size);
    }

    [Theory]
    [InlineData("/dev/control/notice-counts", """{"approvedFriendCount":60,"approvedFriendCount":"x"}""")]
    [InlineData("/dev/control/maintenance", """{"enabled":false,"enabled":true}""")]
    [InlineData("/dev/push/send", """{"title":"a","body":"b","data":{"k":1,"k":2}}""")]
    [InlineData("/user/settings/update/voice", """{"voice":"On","voice":"Off"}""")]
    public async Task AMemberNamedTwiceIsRefusedAndNothingIsStored(string path, string body)
    {
        var p = await fx.PlayerAsync();
        using (var r = await fx.PostJsonAsync(fx.Game(path + "?" + p.Q), body)) Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        using var counts = await fx.Http.GetAsync(fx.Game("/mypage/noticeCounts?" + p.Q));
        Assert.Equal(HttpStatusCode.OK, counts.StatusCode);
        Assert.NotEqual(60, (await ServerFixture.Json(counts)).GetProperty("approvedFriendCount").GetInt32());
        using var maintenance = await fx.Http.GetAsync(fx.Game("/dev/control/maintenance"));
        Assert.False((await ServerFixture.Json(maintenance)).GetProperty("enabled").GetBoolean());
    }

    [Fact]
    public async Task NoticeCountsOverrideReplacesMembers()
    {
        var p = await fx.PlayerAsync();
        using (await fx.PostJsonAsync(fx.Game("/dev/control/notice-counts"), """{"approvedFriendCount":60,"campaignImagePath":""}""")) { }
        try
        {
            using var r = await fx.Http.GetAsync(fx.Game("/mypage/noticeCounts?" + p.Q));
            var counts = await ServerFixture.Json(r);
            Assert.Equal(60, counts.GetProperty("approvedFriendCount").GetInt32());
            Assert.Equal("", counts.GetProperty("campaignImagePath").GetString());
        }
        finally
        {
            using (await fx.Http.DeleteAsync(fx.Game("/dev/control/notice-counts"))) { }
        }
    }

    [Fact]
    public async Task StaminaIsSpentAndRecoversOnePointPerThreeMinutes()
    {
        // The token must outlive the clock moving on by hours.
        fx.Server.Controls.AccessTokenLifetime = TimeSpan.FromDays(1);
        var p = await fx.PlayerAsync();
        fx.Server.Controls.AccessTokenLifetime = TimeSpan.FromHours(1);
        async Task<(bool, int)> Stamina()
        {
            using var r = await fx.Http.GetAsync(fx.Game($"/stamina/push/notice/settings?{p.Q}&userId=sg_{p.UserName}&version=2.0.7"));
            var s = await ServerFixture.Json(r);
            return (s.GetProperty("noticeFlag").GetBoolean(), s.GetProperty("stamina").GetInt32());
        }
        Assert.Equal((true, 100), await Stamina());
        using (var spend = await fx.PostFormAsync(fx.Game("/stamina/spend?" + p.Q), ("amount", "30")))
        {
            var s = await ServerFixture.Json(spend);
            Assert.True(s.GetProperty("result").GetBoolean());
            Assert.Equal(70, s.GetProperty("stamina").GetInt32());
        }
        using (var tooMuch = await fx.PostFormAsync(fx.Game("/stamina/spend?" + p.Q), ("amount", "71")))
            Assert.False((await ServerFixture.Json(tooMuch)).GetProperty("result").GetBoolean());

        // The shift is server-wide; the other tests of this class do not depend on the clock.
        fx.Server.Controls.AdvanceClock(TimeSpan.FromMinutes(3 * 5 + 2));
        Assert.Equal((true, 75), await Stamina());
        fx.Server.Controls.AdvanceClock(TimeSpan.FromHours(3));
        Assert.Equal((true, 100), await Stamina());

        using (await fx.PostJsonAsync(fx.Game("/user/settings/update/staminaPush?" + p.Q), """{"staminaPush":"Off"}""")) { }
        Assert.Equal((false, 100), await Stamina());

        using var foreign = await fx.Http.GetAsync(fx.Game($"/stamina/push/notice/settings?{p.Q}&userId=sg_someone"));
        Assert.Equal(HttpStatusCode.BadRequest, foreign.StatusCode);
    }

    [Fact]
    public async Task StatusInfoAndRizovEntryParam()
    {
        var p = await fx.PlayerAsync();
        using var status = await fx.Http.GetAsync(fx.Game("/userRoom/statusInfo?" + p.Q));
        var s = await ServerFixture.Json(status);
        Assert.Equal(0, s.GetProperty("coin").GetInt32());
        Assert.Equal("玲", s.GetProperty("userRouteStatus").GetProperty("routeCharacterName").GetString());

        using var known = await fx.Http.GetAsync(fx.Game("/rizovCollabo/entryParam?rizovCollaboId=rizov001&" + p.Q));
        Assert.Equal("AMV-RZ-SPRING", (await ServerFixture.Json(known)).GetProperty("campaignCode").GetString());
        using var unknown = await fx.Http.GetAsync(fx.Game("/rizovCollabo/entryParam?rizovCollaboId=nope&" + p.Q));
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }
}
