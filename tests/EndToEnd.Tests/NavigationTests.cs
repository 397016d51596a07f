using Orvane.Presentation.Parts;
using Orvane.Presentation.Screens;
using Orvane.Presentation.Screens.CoinPurchase;
using Orvane.Presentation.Screens.Main;
using Orvane.Presentation.Screens.Setting;
using Orvane.Presentation.Screens.ShowDataTransfer;
using Vexa;

namespace EndToEnd.Tests;

/// <summary>The shell, its server and Chromium never leave the player on a screen they did not ask for last.</summary>
[Trait(TestKind.Trait, TestKind.Chromium)]
public class NavigationTests
{
    private static bool Settled(ShellBed bed, IScreen screen) =>
        bed.Parts.Dispatcher.Switcher?.CurrentScreen == screen && !bed.Parts.Dispatcher.Switcher.IsScreenSwitching;

    private static T Screen<T>(ShellBed bed) where T : Component => bed.Host.Scene.FindObjectOfType<T>(includeInactive: true)!;

    [Fact]
    public void A_native_screen_opened_by_the_start_link_lets_the_player_go_on_by_the_menu_bar_and_come_back()
    {
        using var bed = ShellBed.Start();
        bed.Parts.DeepLinks.Deliver("sorvale-app://open?openPath=native%2Fcoin");
        var coin = Screen<CoinPurchaseScreen>(bed);
        Assert.True(bed.StepUntil(() => Settled(bed, coin), 30), "the coin screen did not open");
        bed.StepFor(0.5);
        Assert.True(Settled(bed, coin), "the first page took the coin screen's place");
        Assert.False(bed.Screen.IsDisplaying);

        var myPage = coin.GameObject.GetComponentsInChildren<UrlLinkButton>().First(b => b.uri == "/mypage/");
        CoinPurchaseTests.Tap(bed, myPage);
        Assert.True(bed.StepUntil(() => Settled(bed, bed.Screen) && bed.PageShown && bed.Url!.Contains("/mypage/", StringComparison.Ordinal)), "the menu bar did not open the my page");
        Assert.False(coin.IsDisplaying);

        // Back leads to the coin screen, not to the page that handed its path over.
        bed.Host.PressKey(Key.Escape);
        Assert.True(bed.StepUntil(() => Settled(bed, coin)), "the back key did not return to the coin screen");
        Assert.DoesNotContain(bed.Parts.History.Entries, e => e.Contains("/native/coin?", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_handed_over_while_a_native_screen_is_open_opens_its_screen_every_time()
    {
        using var bed = ShellBed.Booted();
        var show = Screen<ShowDataTransferScreen>(bed);
        var setting = Screen<SettingScreen>(bed);
        Assert.True(bed.Parts.Dispatcher.DisplayVexaScreen("/native/transfer-show"));
        Assert.True(bed.StepUntil(() => Settled(bed, show)), "the transfer show screen did not open");
        for (int i = 0; i < 2; i++)
        {
            bed.Parts.DeepLinks.DeliverHandedOver("sorvale-app://open?openPath=native%2Fsetting");
            Assert.True(bed.StepUntil(() => Settled(bed, setting)), "round " + i + ": the handed-over link left " + bed.Parts.Dispatcher.Switcher?.CurrentScreen);
            bed.Parts.DeepLinks.DeliverHandedOver("sorvale-app://open?openPath=native%2Ftransfer-show");
            Assert.True(bed.StepUntil(() => Settled(bed, show)), "round " + i + ": the handed-over link left " + bed.Parts.Dispatcher.Switcher?.CurrentScreen);
        }
        Assert.False(bed.Screen.IsDisplaying);
    }

    [Fact]
    public void A_token_renewal_for_a_page_the_player_has_left_does_not_bring_that_page_back()
    {
        using var bed = ShellBed.Booted();
        // The token joined with a second '?' is lost to the story page, which reports it as invalid. The renewal
        // answers while the newer link's page is still on its way.
        bed.Server.Controls.AddFault(new Amarivo.Server.FaultRule { Path = "/api/token/issue", DelayMs = 600 });
        bed.Server.Controls.AddFault(new Amarivo.Server.FaultRule { Path = "/event/", DelayMs = 2500 });
        bed.Parts.DeepLinks.DeliverHandedOver("sorvale-app://open?openPath=story%2F%3Fa%3D1");
        Assert.True(bed.StepUntil(() => bed.PageShown && bed.Url!.Contains("/story/", StringComparison.Ordinal)), "the story page was not shown");
        bed.Parts.DeepLinks.DeliverHandedOver("sorvale-app://open?openPath=event%2F");
        Assert.True(bed.StepUntil(() => bed.PageShown && !bed.Screen.IsPageLoading && bed.Url!.Contains("/event/", StringComparison.Ordinal)), "the event page was not shown: " + bed.Url);
        bed.StepFor(1.5);
        Assert.Contains("/event/", bed.Url!);
        Assert.True(bed.PageShown);
        bed.Server.Controls.ClearFaults();
    }

    [Fact]
    public void Of_two_links_handed_over_at_once_the_newer_page_stays_shown()
    {
        using var bed = ShellBed.Booted();
        // The last one is the newest; a native screen's placeholder page between two loads of one page must not
        // open its screen over the newest.
        string[][] rounds = [["story%2F%3Fa%3D1", "event/"], ["event%2F", "story/"], ["mypage%2F", "event/"], ["event%2F", "native%2Fmovie", "event/"]];
        foreach (var links in rounds)
        {
            var newer = links[^1];
            foreach (var older in links[..^1]) bed.Parts.DeepLinks.DeliverHandedOver("sorvale-app://open?openPath=" + older);
            bed.Parts.DeepLinks.DeliverHandedOver("sorvale-app://open?openPath=" + Uri.EscapeDataString(newer));
            Assert.True(bed.StepUntil(() => bed.PageShown && !bed.Screen.IsPageLoading && bed.Url!.Contains("/" + newer + "?", StringComparison.Ordinal)),
                "the newer link " + newer + " was not shown: " + bed.Url);
            // Nothing that arrives later (a rewrite of the older link, an older page's message) takes its place.
            bed.StepFor(1);
            Assert.Contains("/" + newer + "?", bed.Url!);
            Assert.True(bed.PageShown);
            Assert.Same(bed.Screen, bed.Parts.Dispatcher.Switcher?.CurrentScreen);
        }
    }
}
