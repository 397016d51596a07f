/*
 * Checks single UI components by running them in a headless host: the menu with its friend badge,
 * link and back buttons, tap effects, sprite animation and several small display helpers. Each
 * test builds a small object tree, steps the host frame by frame and then reads back texts,
 * parents, sprites or requested pages. Fields a component needs at start-up are filled while
 * activation is suspended or its object is inactive, so the order of building, activating and
 * stepping matters. BuildMenu and ButtonWith do the shared building; each test has its own bed or
 * host.
 */
using System.Numerics;
using Orvane.Config;
using Orvane.Presentation.Parts;
using Vexa;
using Vexa.Hosting;
using Vexa.Rendering;
using Vexa.UI;

namespace ClientCore.Tests.Presentation;

public class UiPartsTests
{
    /// <summary>
    /// The rows sit on the edges of the display rule: 60 + 40 = 100 gives "!", 60 + 39 = 99 is
    /// still written as a number, and a sum of zero or below (-3 + 1 = -2) hides the badge, which
    /// null stands for.
    /// </summary>
    [Theory]
    [InlineData(60, 40, "!")]
    [InlineData(60, 39, "99")]
    [InlineData(1, 0, "1")]
    [InlineData(0, 0, null)]
    [InlineData(-3, 1, null)]
    public void TheFriendBadgeShowsTheSumOfFriendNotices(int approved, int orders, string? expected)
    {
        using var bed = new PartsTestBed();
        bed.NoticeCounts!["approvedFriendCount"] = approved;
        bed.NoticeCounts["friendOrderCount"] = orders;
        var (menu, badge, count) = BuildMenu(bed, buttons: 0, rows: 0);
        bed.Screen.SetActive(true);
        // Two ways out are needed: a visible badge replaces the "?" that BuildMenu wrote, while a
        // hidden one need not touch the text at all.
        Assert.True(bed.Api.StepUntil(() => count.Text != "?" || !badge.ActiveSelf, 20));
        Assert.Equal(expected != null, badge.ActiveSelf);
        if (expected != null) Assert.Equal(expected, count.Text);
        Assert.NotNull(menu);
    }

    [Fact]
    public void AFailedNoticeRequestLeavesTheBadgeAsItWas()
    {
        // Null counts make the notice request fail, which the wait below recognises by an
        // "[Error]" log line.
        using var bed = new PartsTestBed { NoticeCounts = null };
        var (_, badge, count) = BuildMenu(bed, buttons: 0, rows: 0);
        bed.Screen.SetActive(true);
        Assert.True(bed.Api.StepUntil(() => bed.Api.Logs().Any(l => l.Contains("[Error]", StringComparison.Ordinal)), 20));
        // A few more frames after the error give a late change to the badge the chance to show up
        // before the state is checked.
        bed.Host.Steps(3);
        Assert.True(badge.ActiveSelf);
        Assert.Equal("?", count.Text);
    }

    [Fact]
    public void FiveButtonsInTwoRowsOfTwoLeaveTheFifthWhereItWas()
    {
        using var bed = new PartsTestBed();
        var (menu, _, _) = BuildMenu(bed, buttons: 5, rows: 2);
        // Taken before the screen is activated, because activation is what moves the buttons into
        // the rows. BuildMenu gives each button a different position, so a swapped or reset one
        // would break the comparison at the end.
        var offsets = menu.menuButtons.Select(b => b.AnchoredPosition).ToList();
        bed.Screen.SetActive(true);
        var rows = menu.layoutGroups;
        Assert.Equal(new[] { "B1", "B2" }, rows[0].GameObject.Children.Select(c => c.Name));
        Assert.Equal(new[] { "B3", "B4" }, rows[1].GameObject.Children.Select(c => c.Name));
        // Two rows of two take indexes 0 to 3; index 4 finds no place and keeps the menu itself as
        // its parent.
        Assert.Same(menu.GameObject, menu.menuButtons[4].GameObject.Parent);
        // Moved buttons keep their local layout, not their place on the screen.
        Assert.Equal(offsets, menu.menuButtons.Select(b => b.AnchoredPosition));
    }

    private static (Menu Menu, GameObject Badge, Label Count) BuildMenu(PartsTestBed bed, int buttons, int rows)
    {
        var root = new GameObject("Menu", bed.Screen);
        root.AddComponent<RectTransform>().Stretch();
        // Held until the method returns, so the menu cannot start before its rows, buttons and
        // badge fields are filled in below. Adding the component without this would let it start
        // with empty lists.
        using var _ = bed.Host.Scene.SuspendActivation();
        var menu = root.AddComponent<Menu>();
        for (int i = 0; i < rows; i++)
        {
            var row = new GameObject("Row" + i, root).AddComponent<RectTransform>();
            row.AnchoredPosition = new Vector2(0, -200 * i);
            menu.layoutGroups.Add(row);
        }
        for (int i = 1; i <= buttons; i++)
        {
            var button = new GameObject("B" + i, root).AddComponent<RectTransform>();
            button.AnchoredPosition = new Vector2(100 * i, 10 * i);
            menu.menuButtons.Add(button);
        }
        var badge = new GameObject("Badge", root);
        badge.AddComponent<RectTransform>();
        var count = new GameObject("Count", badge).AddComponent<Label>();
        // A marker no notice count can produce: as long as it stands, nothing has written to the
        // label.
        count.Text = "?";
        menu.friendNoticeIcon = badge;
        menu.friendNoticeCountText = count;
        return (menu, badge, count);
    }

    /// <summary>
    /// The token is joined with '&amp;' when the address already has a query and with '?' when it
    /// has none; without addAccessToken the address stays as it is.
    /// </summary>
    [Theory]
    [InlineData("/event/?from=banner", true, "/event/?from=banner&access_token=TOK-1")]
    [InlineData("/story/", true, "/story/?access_token=TOK-1")]
    [InlineData("/help/", false, "/help/")]
    public void ALinkButtonOpensItsPageWithTheTokenJoinedToItsQuery(string uri, bool addToken, string expected)
    {
        using var bed = PresentationBed.Booted();
        var link = ButtonWith<UrlLinkButton>(bed);
        link.Uri = uri;
        link.addAccessToken = addToken;
        // Opening a native screen first makes the link cause a real switch back to the web view,
        // which the wait below sees by the setting screen going away.
        bed.Dispatcher.DisplayVexaScreen("/native/setting");
        bed.Steps(4);

        link.GetComponent<Button>()!.Click();
        Assert.True(bed.Host.StepUntil(() => bed.WebScreen.IsDisplaying && !bed.Setting.IsDisplaying, 30));
        Assert.Equal(PresentationBed.Base + expected, bed.Web.Requests.Last().Url);
    }

    [Fact]
    public void TheScreenLinkOpensItsNativeScreenAndTheBackButtonReturns()
    {
        using var bed = PresentationBed.Booted();
        // Remembered before leaving, since the back button has to request this same address again.
        var top = bed.History.GetCurrentPath();
        var link = ButtonWith<VexaScreenLinkButton>(bed);
        link.path = "/native/coin";
        var back = ButtonWith<BackButton>(bed);

        link.GetComponent<Button>()!.Click();
        // Both halves are needed: the new screen being up does not yet mean the old one is gone.
        Assert.True(bed.Host.StepUntil(() => bed.Coin.IsDisplaying && !bed.WebScreen.IsDisplaying, 30));
        back.GetComponent<Button>()!.Click();
        Assert.True(bed.Host.StepUntil(() => bed.WebScreen.IsDisplaying && !bed.Coin.IsDisplaying, 30));
        Assert.Equal(top, bed.Web.Requests.Last().Url);
    }

    [Fact]
    public void TheBackButtonOfAScreenTheStartLinkOpenedLeadsToTheTopPage()
    {
        // Not the booted bed: the test has to sign in and deliver the link before the first page
        // is displayed, so that the link decides what that page is.
        using var bed = new PresentationBed();
        bed.SignIn();
        // The start link's page hands the native path over as soon as it has loaded.
        bed.Web.OnLoaded = url =>
        {
            if (url.Contains("/native/coin", StringComparison.Ordinal)) bed.Web.RaiseMessage("{\"Type\":\"Path\",\"Value\":\"/native/coin\"}");
        };
        new GameObject("DeepLink").AddComponent<Orvane.Presentation.Screens.Main.DeepLinkController>().Deliver("sorvale-app://open?openPath=native%2Fcoin");
        bed.Dispatcher.DisplayFirstPage();
        Assert.True(bed.Host.StepUntil(() => bed.Switcher.CurrentScreen == bed.Coin && !bed.Switcher.IsScreenSwitching, 30));
        // With nothing to go back to, the back button cannot take its target from the history, so
        // the click below shows where it leads instead: the top page with the token.
        Assert.False(bed.History.CanBack());

        ButtonWith<BackButton>(bed).GetComponent<Button>()!.Click();
        Assert.True(bed.Host.StepUntil(() => bed.Switcher.CurrentScreen == bed.WebScreen && !bed.Switcher.IsScreenSwitching, 30));
        Assert.False(bed.Coin.IsDisplaying);
        Assert.Equal(PresentationBed.Home + "?access_token=TOK-1", bed.Web.Requests.Last().Url);
    }

    /// <summary>
    /// The requested component goes on last, so the Button and Image already exist when it starts.
    /// Callers set its own fields on the returned instance before they click.
    /// </summary>
    private static T ButtonWith<T>(PresentationBed bed) where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        return go.AddComponent<T>();
    }

    [Fact]
    public void TheSixthTapWhileFiveEffectsPlayMakesNoEffectAndFinishedOnesAreRemoved()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        UISystem.EnsureFor(host.Scene);
        var layer = new GameObject("Taps", canvas);
        layer.AddComponent<RectTransform>().Stretch();
        var taps = layer.AddComponent<TapEffect>();
        taps.effectTemplate = new Template("Effect", parent =>
        {
            var effect = new GameObject("Effect", parent);
            effect.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
            var child = new GameObject("Ring", effect);
            child.AddComponent<RectTransform>();
            // The half-second clip on the child sets how long an effect plays, and so how long it
            // holds one of the five places.
            child.AddComponent<Animator>().AddClip(new AnimationClip("Burst").Scale("", Vector2.Zero, Vector2.One, 0.5f));
            return effect;
        });
        host.Step();

        // Six taps 0.01 s apart take about 0.06 s, far less than the 0.5 s clip, so the first five
        // are still playing when the sixth arrives.
        for (int i = 0; i < 6; i++)
        {
            host.Click(50 + 40 * i, 300);
            host.Step(0.01f);
        }
        Assert.Equal(5, taps.listEffect.Count);
        // Destroyed children are left out of the count, as they may still be listed under the
        // layer.
        Assert.Equal(5, layer.Children.Count(c => !c.IsDestroyed));
        // The effect stands where the pointer went down (surface pixels, 540×960 host).
        Assert.Equal(new Vector2(50, 300), taps.listEffect[0].GetComponent<RectTransform>()!.ScreenPivot);

        // Enough frames for the clips to end, after which both the list and the layer must be
        // empty and the next tap gets an effect again.
        host.Steps(40);
        Assert.Empty(taps.listEffect);
        Assert.DoesNotContain(layer.Children, c => !c.IsDestroyed);
        host.Click(10, 10);
        host.Step();
        Assert.Single(taps.listEffect);

        // One effect is still playing here. Clearing must remove it, and the click that follows
        // must not add another while taps are off.
        taps.SetEnable(false, clearAll: true);
        host.Click(10, 10);
        host.Step();
        Assert.Empty(taps.listEffect);
        Assert.False(taps.TapEnable);
    }

    /// <summary>
    /// With four sprites, a count of 3 loops over the first three only and 0 means all four.
    /// Without looping the run ends on the third sprite and the animation reports that it has
    /// stopped.
    /// </summary>
    [Theory]
    [InlineData(true, 3, new[] { 0, 1, 2, 0, 1, 2, 0 })]
    [InlineData(true, 0, new[] { 0, 1, 2, 3, 0, 1, 2 })]
    [InlineData(false, 3, new[] { 0, 1, 2 })]
    public void ASpriteAnimationStepsItsSpritesByFixedSteps(bool loop, int loopSprites, int[] expected)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Anim");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        SpriteAnim anim;
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite(Texture2D.Solid(Color.White)) { Name = "s" + i }).ToList();
        // The sprites, the interval and playDefault must be set before the component starts;
        // otherwise it could begin playing by itself ahead of the Play call below.
        using (host.Scene.SuspendActivation())
        {
            anim = go.AddComponent<SpriteAnim>();
            anim.spriteArray.AddRange(sprites);
            anim.intervalFrame = 2;
            anim.playDefault = false;
        }
        host.Step();
        anim.Play(loop, loopSprites);

        // Fixed steps are 0.02 s: at 0.04 s per frame the sprite changes every frame, at 0.01 s every fourth.
        var shown = new List<int> { sprites.IndexOf(image.Sprite!) };
        for (int i = 0; i < 40 && shown.Count < expected.Length + 1; i++)
        {
            // With intervalFrame at 2, a frame of 0.04 s holds two fixed steps and so one sprite
            // change, while 0.01 s frames need four for the same.
            host.Step(i < 20 ? 0.04f : 0.01f);
            int index = sprites.IndexOf(image.Sprite!);
            // Only changes are recorded, so frames that keep the same sprite do not lengthen the
            // list.
            if (index != shown[^1]) shown.Add(index);
        }
        Assert.Equal(expected, shown.Take(expected.Length));
        if (!loop) Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void ForcingASpriteWorksOnlyWhileStopped()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Anim");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        var sprites = Enumerable.Range(0, 3).Select(_ => new Sprite(Texture2D.Solid(Color.White))).ToList();
        SpriteAnim anim;
        using (host.Scene.SuspendActivation())
        {
            anim = go.AddComponent<SpriteAnim>();
            anim.spriteArray.AddRange(sprites);
        }
        host.Step();
        // playDefault is left alone here, and the animation plays from the start without a Play
        // call.
        Assert.True(anim.IsPlaying);
        // No frame passes between this call and the check, so the first sprite still showing means
        // the call was ignored, not that the animation moved on.
        anim.ForceChangeSprite(2);
        Assert.Same(sprites[0], image.Sprite);
        anim.Stop();
        anim.ForceChangeSprite(2);
        Assert.Same(sprites[2], image.Sprite);
        // Index 3 lies just past the three sprites; the call is ignored and the last forced sprite
        // stays.
        anim.ForceChangeSprite(3);
        Assert.Same(sprites[2], image.Sprite);
    }

    [Fact]
    public void TextPlaceholdersRepeatBackgroundsScrollResetAndMemoryReadout()
    {
        using var host = new HeadlessHost();
        // These values are static, not tied to the host, and have to be in place before the text
        // modifier first runs.
        AppConfigValues.Initialized = true;
        AppConfigValues.UpdateValue(AppConfigKeys.AppName, "Amarivo");
        AppConfigValues.UpdateValue(AppConfigKeys.TextFormats.PaymentItemName, "ハートコイン");
        AppConfigValues.UpdateValue(AppConfigKeys.TextFormats.PaymentItemUnitName, "枚");
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        UISystem.EnsureFor(host.Scene);

        var text = new GameObject("Text", canvas).AddComponent<Label>();
        // The app name appears twice on purpose: every occurrence has to be replaced, not just the
        // first.
        text.Text = "{APP_NAME}の{PAYMENT_ITEM_NAME}を10{PAYMENT_ITEM_UNIT_NAME}、{APP_NAME}で";
        text.GameObject.AddComponent<AppTextModifier>();

        var background = new GameObject("Background", canvas);
        background.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1000, 1500));
        background.AddComponent<RawImage>().Texture = new Texture2D(200, 100);
        background.AddComponent<BackgroundTextureRepeat>();

        var scroll = Widgets.ScrollView(canvas, out var content);
        for (int i = 0; i < 20; i++) Widgets.Label(content.GameObject, "行" + i).GameObject.AddComponent<LayoutElement>().PreferredHeight = 200;
        // Switched off before the reset component is added, so that its first activation happens
        // later, under the test's control.
        scroll.GameObject.SetActive(false);
        scroll.GameObject.AddComponent<ScrollDefaultPosition>();

        var memory = new GameObject("Memory", canvas).AddComponent<Label>();
        var viewer = memory.GameObject.AddComponent<MemoryViewer>();
        // 3 * 1024 + 512 = 3584 KB, and 3584 / 1024 = 3.5, which the viewer writes as "3.50 MB".
        viewer.memoryChecker = new FixedMemory(3 * 1024 + 512);

        host.Steps(4);
        // The readout is not refreshed each frame: after four frames the label is still empty, and
        // the fifth fills it.
        Assert.Equal(string.Empty, memory.Text);
        host.Step();
        Assert.Equal("3.50 MB", memory.Text);
        Assert.Equal("Amarivoのハートコインを10枚、Amarivoで", text.Text);
        // 1000 wide shows the texture 5 times its width, so 1500 high holds 1500 / 500 = 3 copies.
        Assert.Equal(new Rect(0, 0, 1, 3), background.GetComponent<RawImage>()!.UvRect);
        // The width stays at 1000, so a copy is still 500 high and 2000 / 500 = 4 copies fit. The
        // new size is picked up in the next frame.
        background.GetComponent<RectTransform>()!.SizeDelta = new Vector2(1000, 2000);
        host.Step();
        Assert.Equal(4, background.GetComponent<RawImage>()!.UvRect.Height, 3);

        scroll.GameObject.SetActive(true);
        host.Step();
        // 0 is the bottom and 1 the top. Scrolling down first proves that switching the view off
        // and on brings it back to the top.
        scroll.VerticalNormalizedPosition = 0;
        host.Step();
        scroll.GameObject.SetActive(false);
        scroll.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// A fixed reading in kilobytes keeps the expected text independent of the memory the test run
    /// really uses.
    /// </summary>
    private sealed class FixedMemory(long kilobytes) : IMemoryChecker
    {
        public long GetUsedSizeKB() => kilobytes;
    }
}
