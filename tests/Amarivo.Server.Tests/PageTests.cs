using System.Text.Json;

namespace Amarivo.Server.Tests;

/// <summary>The game and content pages in real Chromium: as a plain browser, and with the app's two
/// channels (Vexa.call and VexaBridge.postMessage) stubbed the way the app's web view provides them.</summary>
[Trait(TestKind.Trait, TestKind.Chromium)]
public sealed class PageTests(PageTests.Fixture fx) : IClassFixture<PageTests.Fixture>
{
    public sealed class Fixture : ServerFixture
    {
        public Chromium Browser { get; private set; } = null!;

        public override async Task InitializeAsync()
        {
            await base.InitializeAsync();
            Browser = await Chromium.StartAsync();
        }

        public override async Task DisposeAsync()
        {
            await Browser.DisposeAsync();
            await base.DisposeAsync();
        }
    }

    /// <summary>What the app's web view makes available before page scripts run, recording what is sent.</summary>
    const string ShellChannels = """
        window.__messages = []; window.__bridge = [];
        window.Vexa = { call: function (t) { window.__messages.push(decodeURIComponent(t)); } };
        window.VexaBridge = { postMessage: function (t) { window.__bridge.push(decodeURIComponent(t)); } };
        """;

    IEnumerable<string> PageUrls(Player p)
    {
        var g = fx.Server.GameUrl;
        var c = fx.Server.ContentUrl;
        return
        [
            $"{g}/?{p.Q}", $"{g}/", $"{g}/mypage/?{p.Q}", $"{g}/story/?{p.Q}", $"{g}/event/?{p.Q}&tracking_code=abc123",
            $"{g}/stamina/?{p.Q}", $"{g}/collabo/?{p.Q}&isAdvertisingTrackingEnabled=true",
            $"{g}/api/collaboration/entry?conversionTitle=sunreed&adid=a1&isConversionTitleInstalled=true&{p.Q}",
            $"{g}/collabo/complete/?conversionLocations=sunreed_entry&{p.Q}", $"{g}/rizovCollabo/?{p.Q}",
            $"{g}/tutorial/finish/?{p.Q}", $"{g}/loginBonus/?{p.Q}", $"{g}/other/?{p.Q}", $"{g}/bridge/?{p.Q}", $"{g}/friend/?{p.Q}",
            $"{g}/dataTransfer/error?hasError=true", $"{g}/native/setting", $"{g}/mypage/?access_token=stale",
            $"{c}/help/?identifier=sorvale_app", $"{c}/news/?identifier=sorvale_app", $"{c}/help/",
        ];
    }

    [Fact]
    public async Task EveryPageLoadsJQueryAndTheBridgeWithoutScriptErrors()
    {
        var p = await fx.PlayerAsync();
        var plain = await fx.Browser.OpenTabAsync();
        var shell = await fx.Browser.OpenTabAsync(ShellChannels);
        foreach (var tab in new[] { plain, shell })
        {
            foreach (var url in PageUrls(p))
            {
                await tab.LoadAsync(url);
                var marks = await tab.EvalAsync("[document.documentElement.dataset.jquery, document.documentElement.dataset.bridge, document.documentElement.dataset.scriptError || '', typeof WebBridge.notifyToWeb].join('|')");
                Assert.Equal("3.7.1|1.1||function", marks.GetString());
            }
        }
        Assert.Empty(fx.Browser.Exceptions);
    }

    static List<JsonElement> Parse(JsonElement array) => array.EnumerateArray().Select(m => JsonDocument.Parse(m.GetString()!).RootElement.Clone()).ToList();

    [Fact]
    public async Task EveryPageNamesTheCurrencyAsTheNativeScreensDo()
    {
        var p = await fx.PlayerAsync();
        foreach (var url in PageUrls(p))
        {
            using var r = await fx.Http.GetAsync(url);
            var html = await r.Content.ReadAsStringAsync();
            Assert.DoesNotContain("コイン", html);
        }
        using var eventPage = await fx.Http.GetAsync(fx.Game("/event/?" + p.Q));
        Assert.Contains("大判ショップ", await eventPage.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheAppsLoadingOverlayDimsThePageWithoutASecondLabelOverIt()
    {
        var p = await fx.PlayerAsync();
        var tab = await fx.Browser.OpenTabAsync(ShellChannels);
        await tab.LoadAsync(fx.Game("/mypage/?" + p.Q));
        // What the app lays over the page while one of its own screens opens.
        await tab.EvalAsync("""
            $('html').append('<div class="overlay-all"></div>');
            $('.overlay-all').append('<p>読み込み中…</p>');
            $('.overlay-all').css({display: 'none',width: '100%',height: '100%',position: 'fixed',overflow: 'scroll',top: '0',left: '0',zIndex: '150',background: 'rgba(0,0,0,0.3)',});
            $('.overlay-all p').css({display: 'table-cell',color: '#FFF',textAlign: 'center',fontSize: '120%',verticalAlign: 'middle'});
            $('.overlay-all').css('display','table');
            """);
        var shown = await tab.EvalAsync("getComputedStyle(document.querySelector('.overlay-all')).display + '|' + getComputedStyle(document.querySelector('.overlay-all p')).visibility");
        Assert.Equal("table|hidden", shown.GetString());
    }

    [Fact]
    public async Task ANativePathPageHandsItsPathToTheAppOnceAndExplainsInABrowser()
    {
        var url = $"{fx.Server.GameUrl}/native/coin?access_token=abc";
        const string state = "[window.__messages ? window.__messages.join('\\n') : '', document.querySelector('[data-native-explain]').hidden, document.querySelector('[data-native-opening]').hidden].join('|')";

        var shell = await fx.Browser.OpenTabAsync(ShellChannels);
        await shell.LoadAsync(url);
        var first = (await shell.EvalAsync(state)).GetString()!;
        Assert.Contains("""{"Type":"Path","Value":"/native/coin"}""", first);
        Assert.EndsWith("|true|false", first);

        // The app had no screen for it and loaded the page again: explain, do not hand over a second time.
        await shell.LoadAsync(url);
        var second = (await shell.EvalAsync(state)).GetString()!;
        Assert.DoesNotContain("\"Path\"", second);
        Assert.EndsWith("|false|true", second);

        var plain = await fx.Browser.OpenTabAsync();
        await plain.LoadAsync(url);
        Assert.Equal("|false|true", (await plain.EvalAsync(state)).GetString());
    }

    [Fact]
    public async Task MyPageTalksToTheAppAndWorksWithTheInjectedHooks()
    {
        var p = await fx.PlayerAsync();
        var tab = await fx.Browser.OpenTabAsync(ShellChannels);
        await tab.LoadAsync($"{fx.Server.GameUrl}/mypage/?{p.Q}");

        var messages = Parse(await tab.EvalAsync("window.__messages"));
        Assert.Contains(messages, m => m.GetProperty("Type").GetString() == "jQueryReady");
        var bgm = Assert.Single(Parse(await tab.EvalAsync("window.__bridge")));
        Assert.Equal("orvane.petalis.audioplayer.bgm", bgm.GetProperty("dest").GetString());
        Assert.Equal("bgm_mypage", bgm.GetProperty("params").GetProperty("audio_id").GetString());
        Assert.Equal("play", bgm.GetProperty("params").GetProperty("action").GetString());

        // The app's transition and back hooks, as it evaluates them after "jQueryReady".
        await tab.EvalAsync("""
            $(document).on('click', '.vexa_transition', function(e){    if (typeof($(this).attr("href")) == "undefined" || $(this).attr("href") == "") { return; }    Vexa.call('{"Type":"Path","Value":"' + $(this).attr("href") + '"}');    return false;  });
            $(document).on('click', '.vexa_open_app_setting', function(e){    Vexa.call('{"Type":"OpenSetting","Value":""}');    return false;  });
            window.__messages.length = 0; window.__bridge.length = 0;
            document.querySelector('.menu-item.vexa_transition[href="/native/coin"]').click();
            """);
        messages = Parse(await tab.EvalAsync("window.__messages"));
        Assert.Equal("Path", messages.Single().GetProperty("Type").GetString());
        Assert.Equal("/native/coin", messages.Single().GetProperty("Value").GetString());
        Assert.EndsWith("/mypage/?" + p.Q, (await tab.EvalAsync("location.href")).GetString());
        Assert.Equal("se_tap", Parse(await tab.EvalAsync("window.__bridge")).Single().GetProperty("params").GetProperty("audio_id").GetString());

        await tab.LoadAsync($"{fx.Server.GameUrl}/story/?{p.Q}");
        await tab.EvalAsync("""
            if ($('.vexa_back').length) {    var events = $._data($('.vexa_back').get(0), 'events');     var originalHandler = events.click[0].handler;    $('.vexa_back').not('.js_back').off('click', originalHandler);    $('.vexa_back').not('.js_back').on('click', function(){        Vexa.call('{"Type":"Back","Value":""}');    });}
            window.__messages.length = 0;
            document.querySelector('.vexa_back').click();
            """);
        Assert.Equal("Back", Parse(await tab.EvalAsync("window.__messages")).Single().GetProperty("Type").GetString());
        Assert.EndsWith("/story/?" + p.Q, (await tab.EvalAsync("location.href")).GetString());

        // The loading overlay the app lays over a page it leaves relies on the page's jQuery.
        await tab.EvalAsync("""
            $('html').append('<div class="overlay-all"></div>');
            $('.overlay-all').append('<p>読み込み中…</p>');
            $('.overlay-all').css({display: 'none',width: '100%',height: '100%',position: 'fixed',overflow: 'scroll',top: '0',left: '0',zIndex: '150',background: 'rgba(0,0,0,0.3)',});
            $('.overlay-all p').css({display: 'table-cell',color: '#FFF',textAlign: 'center',fontSize: '120%',verticalAlign: 'middle',fontFamily: '"Hiragino Kaku Gothic ProN","メイリオ",sans-serif',});
            $('.overlay-all').fadeIn().css('display','table');
            """);
        Assert.Equal(1, (await tab.EvalAsync("$('.overlay-all p').length")).GetInt32());
        Assert.Empty(fx.Browser.Exceptions);
    }

    [Theory]
    [InlineData("On", "On", "se_tap voice_greeting")]
    [InlineData("BgmOnly", "On", "voice_greeting")]
    [InlineData("EffectSoundOnly", "Off", "se_tap")]
    [InlineData("Off", "Off", "")]
    public async Task PagesPlayEffectsAndVoicesOnlyAsThePlayersSettingsAllow(string soundSetting, string voice, string heard)
    {
        var p = await fx.PlayerAsync();
        using (await fx.PostJsonAsync(fx.Game("/user/settings/update/soundSetting?" + p.Q), $$"""{"soundSetting":"{{soundSetting}}"}""")) { }
        using (await fx.PostJsonAsync(fx.Game("/user/settings/update/voice?" + p.Q), $$"""{"voice":"{{voice}}"}""")) { }
        var tab = await fx.Browser.OpenTabAsync(ShellChannels);
        await tab.LoadAsync($"{fx.Server.GameUrl}/mypage/?{p.Q}");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while ((await tab.EvalAsync("document.documentElement.getAttribute('data-sound-switches')")).ValueKind != JsonValueKind.String)
        {
            Assert.True(DateTime.UtcNow < deadline, "the page never learnt the sound settings");
            await Task.Delay(25);
        }
        await tab.EvalAsync("""
            window.__bridge.length = 0;
            $('body').append('<button type="button" id="probe-se" data-se="se_tap"></button>');
            document.getElementById('probe-se').click();
            document.querySelector('button[data-voice]').click();
            """);
        var played = Parse(await tab.EvalAsync("window.__bridge")).Select(b => b.GetProperty("params").GetProperty("audio_id").GetString());
        Assert.Equal(heard, string.Join(' ', played));
    }

    [Fact]
    public async Task BridgeCallsAreFramedAndResolvedByTheirId()
    {
        var tab = await fx.Browser.OpenTabAsync(ShellChannels);
        await tab.LoadAsync($"{fx.Server.GameUrl}/bridge/");
        var answer = await tab.EvalAsync("""
            (function () {
              window.__bridge.length = 0;
              var p = WebBridge.call('orvane.petalis.idfafinder');
              var sent = JSON.parse(window.__bridge[0]);
              var unknown = WebBridge.notifyToWeb('{"bridge":"1.1","result":{},"id":"nope"}');
              WebBridge.notifyToWeb('{"bridge":"1.1","result":{"idfa":"VexaTest"},"id":"' + sent.id + '"}');
              return p.then(function (r) { return [sent.dest, typeof sent.id, JSON.stringify(sent.params), unknown, r.idfa, WebBridge.pendingCount()].join('|'); });
            })()
            """);
        Assert.Equal("orvane.petalis.idfafinder|string|{}|false|VexaTest|0", answer.GetString());

        // A literal '%' survives the app's percent-decoding.
        await tab.EvalAsync("window.__bridge.length = 0; $('#copy-text').val('100% 恋'); $('#copy-button').click();");
        var copy = Parse(await tab.EvalAsync("window.__bridge")).Single();
        Assert.Equal("orvane.petalis.clipboard.copy", copy.GetProperty("dest").GetString());
        Assert.Equal("100% 恋", copy.GetProperty("params").GetProperty("copytarget").GetString());
    }

    [Fact]
    public async Task WithoutTheAppBridgeCallsResolveWithTheirFallbackOrWait()
    {
        var tab = await fx.Browser.OpenTabAsync();
        await tab.LoadAsync($"{fx.Server.GameUrl}/bridge/");
        var r = await tab.EvalAsync("""
            Promise.race([
              WebBridge.call('system.web.status', {}, { fallback: 'fallback' }),
              new Promise(function (ok) { setTimeout(function () { ok('timeout'); }, 500); })
            ]).then(function (first) {
              return Promise.race([WebBridge.call('system.web.status'), new Promise(function (ok) { setTimeout(function () { ok('still waiting'); }, 100); })])
                .then(function (second) { return first + '|' + second + '|' + WebBridge.isAvailable() + '|' + WebBridge.send('x', {}); });
            })
            """);
        Assert.Equal("fallback|still waiting|false|false", r.GetString());
    }

    [Fact]
    public async Task PageWithRejectedTokenReportsItThroughAnApplicationMessage()
    {
        var p = await fx.PlayerAsync();
        var tab = await fx.Browser.OpenTabAsync(ShellChannels);
        fx.Server.Controls.AccessTokenLifetime = TimeSpan.Zero;
        string expired;
        try
        {
            using var r = await fx.PasswordGrantAsync(p.UserName, p.Password);
            expired = (await ServerFixture.Json(r)).GetProperty("access_token").GetString()!;
        }
        finally
        {
            fx.Server.Controls.AccessTokenLifetime = TimeSpan.FromHours(1);
        }
        foreach (var (token, func) in new[] { (expired, "func=expired_token"), ("unknown", "func=invalid_token") })
        {
            await tab.LoadAsync($"{fx.Server.GameUrl}/stamina/?access_token={token}");
            var messages = Parse(await tab.EvalAsync("window.__messages"));
            Assert.Contains(messages, m => m.GetProperty("Type").GetString() == "Application" && m.GetProperty("Value").GetString() == func);
        }
    }

    [Fact]
    public async Task StaminaPageSpendsThroughTheApi()
    {
        var p = await fx.PlayerAsync();
        var tab = await fx.Browser.OpenTabAsync();
        await tab.LoadAsync($"{fx.Server.GameUrl}/stamina/?{p.Q}");
        var shown = await tab.EvalAsync("""
            new Promise(function (done) {
              $('#spend-stamina').click();
              var started = Date.now();
              (function poll() {
                var text = $('.gauge-text [data-stamina]').text();
                if (text !== '100' || Date.now() - started > 3000) done(text); else setTimeout(poll, 20);
              })();
            })
            """);
        Assert.Equal("90", shown.GetString());
    }
}
