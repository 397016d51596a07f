using System.Text.Json;
using Amarivo.Screens;
using Orvane.Interface.External.InAppPurchase;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.CoinPurchase;
using Orvane.Presentation.Screens.Main;
using Orvane.UseCase;
using Vexa;
using Vexa.UI;

namespace EndToEnd.Tests;

/// <summary>The coin shop in the whole shell: the game's page, the native screen, the local store's sheet and the reference server.</summary>
public class CoinPurchaseTests
{
    /// <summary>Booted to the my page, then the page's shop link tapped: the coin screen shows the ready store's seven products.</summary>
    internal static (ShellBed Bed, CoinPurchaseScreen Screen) OpenShop(Action<Amarivo.Server.ReferenceServer>? beforeBoot = null, string? device = null, bool keepDevice = false, string? settingsPath = null)
    {
        var bed = ShellBed.Start(beforeBoot, device, keepDevice: keepDevice, settingsPath: settingsPath);
        try
        {
            Assert.True(bed.StepUntil(() => bed.PageShown && WebViewScreen.UserAgent.IsSet), "the first page was not shown");
            return (bed, OpenShopFromMyPage(bed));
        }
        catch
        {
            bed.Dispose();
            throw;
        }
    }

    /// <summary>From the page shown: the my page, then its shop link; the coin screen with the ready store.</summary>
    internal static CoinPurchaseScreen OpenShopFromMyPage(ShellBed bed)
    {
        bed.Run("location.href = '/mypage/?access_token=' + new URLSearchParams(location.search).get('access_token')");
        Assert.True(bed.StepUntil(() => bed.Url!.Contains("/mypage/") && bed.PageShown));
        bed.StepFor(0.3);
        bed.Run("document.querySelector('a.vexa_transition[href=\"/native/coin\"]').click()");
        var screen = bed.Host.Scene.FindObjectOfType<CoinPurchaseScreen>(includeInactive: true)!;
        Assert.True(bed.StepUntil(() => bed.Parts.Dispatcher.Switcher?.CurrentScreen == screen && !bed.Parts.Dispatcher.Switcher.IsScreenSwitching), "the coin screen did not open");
        Assert.True(screen.IsDisplaying);
        Assert.True(bed.StepUntil(() => InAppPurchaseManager.IsReady()));
        return screen;
    }

    /// <summary>
    /// Callers pick by position in the list: 0 is the 100-coin product, 1 is 300, 2 is 500, and so
    /// on up to 6 for 9000.
    /// </summary>
    internal static List<CoinButton> Buttons(CoinPurchaseScreen screen) => screen.coinList!.GetComponentsInChildren<CoinButton>();

    /// <summary>Taps the middle of <paramref name="target"/> once nothing covers it there, as a player would.</summary>
    internal static void Tap(ShellBed bed, Component target)
    {
        // Aimed where the target is now: a banner that comes after the screen moves what is below it.
        var at = System.Numerics.Vector2.Zero;
        var ui = UISystem.EnsureFor(bed.Host.Scene);
        bool Reaches()
        {
            var r = target.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            at = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            return ui.Raycast(at)?.GameObject is { } hit && (hit == target.GameObject || hit.IsDescendantOf(target.GameObject));
        }
        Assert.True(bed.StepUntil(Reaches), $"{target.GameObject.Name} stays covered by {ui.Raycast(at)?.GameObject.Name ?? "nothing"} (page loading: {bed.Screen.IsPageLoading}, switching: {bed.Parts.Dispatcher.Switcher?.IsScreenSwitching})");
        bed.Host.Click(at.X, at.Y);
    }

    internal static T? Popup<T>(ShellBed bed) where T : Component => bed.Host.Scene.FindObjectOfType<T>();

    /// <summary>
    /// Uses the token of the running shell's account, so that shell must still be signed in. An
    /// HTTP error status throws instead of reading as zero coins.
    /// </summary>
    internal static int ServerCoins(ShellBed bed)
    {
        using var http = new HttpClient();
        var token = UserAccessUseCase.Instance.UserAuth.Value.AccessToken;
        var json = http.GetStringAsync(bed.Server.GameUrl + "/userRoom/statusInfo?access_token=" + Uri.EscapeDataString(token)).GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("coin").GetInt32();
    }

    [Fact]
    public void A_campaign_banner_that_is_late_never_holds_the_shop_back_and_comes_with_the_next_showing()
    {
        // The banner's notice counts answer after two minutes; the requests themselves may wait that long here.
        var (bed, screen) = OpenShop(server =>
        {
            Vexa.Net.VexaWebRequest.DefaultTimeout = TimeSpan.FromMinutes(10);
            server.Controls.AddFault(new Amarivo.Server.FaultRule { Path = "/mypage/noticeCounts", DelayMs = 120_000, Count = 1 });
        });
        using var _ = bed;
        var banner = screen.GetComponentInChildren<Orvane.Presentation.Parts.MenuBanner>(includeInactive: true)!;
        Assert.Equal(7, Buttons(screen).Count);
        Assert.NotEqual(Orvane.Presentation.Parts.MenuBanner.State.Playing, banner.CurrentState);
        Assert.True(Orvane.Presentation.Parts.BannerDataLoader.Instance.IsLoading, "the banner was in before the shop showed");

        // Leaving and coming back loads it again; this time it comes (within a wait no busy machine outlasts), and
        // plays on the screen.
        Orvane.Presentation.Parts.BannerDataLoader.ScreenWaitSeconds = 60;
        bed.Parts.History.Back();
        Assert.True(bed.StepUntil(() => bed.Url!.Contains("/mypage/") && bed.PageShown));
        bed.StepFor(0.3);
        bed.Run("document.querySelector('a.vexa_transition[href=\"/native/coin\"]').click()");
        Assert.True(bed.StepUntil(() => screen.IsDisplaying && banner.CurrentState == Orvane.Presentation.Parts.MenuBanner.State.Playing), "the banner was not added");
    }

    [Fact]
    public void A_player_opens_the_shop_from_the_page_buys_coins_on_the_sheet_and_sees_them_on_the_screen_and_the_page()
    {
        var (bed, screen) = OpenShop();
        using var _ = bed;
        var buttons = Buttons(screen);
        Assert.Equal(
            ["大判 100枚", "大判 300枚", "大判 500枚", "大判 1000枚", "大判 3000枚", "大判 5000枚", "大判 9000枚"],
            buttons.Select(b => b.itemText!.Text));
        Assert.Equal("（610円 税込）", buttons[2].priceText!.Text);
        Assert.Equal(("大判を購入", "現在の所持大判：", "枚", "0"), (screen.screenTitleText!.Text, screen.ownedTitleText!.Text, screen.ownedTitleUnitNameText!.Text, screen.possesionCoin!.Text));
        Assert.True(bed.StepUntil(() => screen.downArrow!.ActiveSelf && screen.downArrow.GetComponent<Image>()!.Enabled), "the list's scroll hint is not shown");
        // The hints lie outside the list's view, so no row is drawn under them.
        var view = screen.GetComponentInChildren<ScrollRect>()!.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var hint in new[] { screen.upArrow!, screen.downArrow! })
        {
            var r = hint.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.YMax <= view.Y + 0.5f || r.Y >= view.YMax - 0.5f, $"{hint.Name} at {r} lies over the list at {view}");
        }

        Tap(bed, buttons[2]);
        Assert.True(bed.StepUntil(() => bed.Env.Store!.Sheet != null), "the purchase sheet did not open");
        var sheet = bed.Env.Store!.Sheet!;
        Assert.Equal(("大判 500枚", "¥610"), (sheet.Title, sheet.Price));
        // The sheet names the game account the coins go to, as my page shows it.
        var account = Orvane.UseCase.UserAccessUseCase.Instance.UserAccount.Value;
        Assert.Equal("ID " + account.SGUserId, sheet.Account);
        bed.Host.Step();
        Tap(bed, sheet.BuyButton!);

        Assert.True(bed.StepUntil(() => Popup<PurchaseCompletePopup>(bed) != null), "no complete popup");
        Assert.True(bed.StepUntil(() => screen.possesionCoin.Text == "500"));
        Assert.Equal(500, ServerCoins(bed));
        Assert.Empty(bed.Env.Store.Pending);

        // The popup closes with its button; back on the page, the page shows the new count too.
        bed.StepFor(0.5);
        var complete = Popup<PurchaseCompletePopup>(bed)!.GetComponent<OkPopup>()!;
        Tap(bed, complete.okButton!);
        Assert.True(bed.StepUntil(() => Popup<PurchaseCompletePopup>(bed) == null));
        bed.Parts.History.Back();
        Assert.True(bed.StepUntil(() => bed.Url!.Contains("/mypage/") && bed.PageShown));
        bed.StepFor(0.3);
        bed.Run("location.href = '/mypage/?coins=' + document.querySelector('[data-coin]').textContent + '&access_token=' + new URLSearchParams(location.search).get('access_token')");
        Assert.True(bed.StepUntil(() => bed.Url!.Contains("coins=")));
        Assert.Contains("coins=500&", bed.Url);
    }

    [Fact]
    public void The_support_button_opens_a_mail_with_the_inquiry_code_and_the_privacy_button_the_policy()
    {
        var (bed, screen) = OpenShop();
        using var _ = bed;
        var contact = screen.GameObject.GetComponentInChildren<ContactUsButton>()!;
        var privacy = screen.GameObject.GetComponentInChildren<PrivacyPolicyButton>()!;
        var scroll = screen.GameObject.GetComponentInChildren<ScrollRect>()!;
        // Scrolls to the end of the list, where the two buttons can be reached; Tap does not
        // scroll by itself.
        scroll.VerticalNormalizedPosition = 0f;
        bed.StepFor(0.3);

        Tap(bed, contact);
        Assert.True(bed.StepUntil(() => bed.OpenedOutside.Any(u => u.StartsWith("mailto:", StringComparison.Ordinal))), "no mail was opened");
        // Single also fails if one tap opened two mails.
        var mail = bed.OpenedOutside.Single(u => u.StartsWith("mailto:", StringComparison.Ordinal));
        Assert.StartsWith("mailto:" + Amarivo.Server.Pages.GamePages.SupportMail + "?subject=" + Uri.EscapeDataString("お問い合わせ：Amarivo【ADV】") + "&body=", mail);
        // Skips the six characters of "&body=" and decodes the rest, so the checks below see the
        // text as the mail program would.
        var body = Uri.UnescapeDataString(mail[(mail.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        Assert.Contains("userAgent=" + WebViewScreen.UserAgent.Value + "\n", body);
        // The inquiry code must not be empty, and its line must be the last one.
        Assert.Matches("問い合わせコード=[^\\n]+\n$", body);
        // Spaces have to be escaped in the address; a raw one could cut it short.
        Assert.DoesNotContain(" ", mail);
        // The button must be usable again once the mail has been opened.
        Assert.True(contact.GetComponent<Button>()!.Interactable);

        Tap(bed, privacy);
        Assert.True(bed.StepUntil(() => bed.OpenedOutside.Contains(PrivacyPolicyButton.DefaultPrivacyPolicyUrl)));
    }
}
