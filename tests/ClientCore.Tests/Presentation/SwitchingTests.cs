using Orvane.Presentation.Contents;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens;
using Orvane.Presentation.Screens.Error;
using Orvane.Presentation.Screens.Main;
using Orvane.Framework.Vexa;
using Vexa;

namespace ClientCore.Tests.Presentation;

/// <summary>
/// Switching under any timing: whatever interrupts a native screen before or after its load answers, the player
/// ends on the screen the last request asked for, with nothing left up behind it and the switcher free.
/// </summary>
public class SwitchingTests
{
    private const string Top = PresentationBed.Home + "?access_token=TOK-1";

    public static readonly string[] NativePaths = ["/native/setting", "/native/coin", "/native/transfer-show", "/native/transfer-input", "/native/movie"];

    public enum Interrupter
    {
        ApplicationError,
        Maintenance,
        BackKey,
        LinkToAnotherScreen,
        LinkToAPage,
        HandedOverDeepLink,
        FirstDisplayOfTheDeepLinkedPage,
    }

    public static TheoryData<string, Interrupter, bool> Cases()
    {
        var data = new TheoryData<string, Interrupter, bool>();
        foreach (var path in NativePaths)
        {
            foreach (var interrupter in Enum.GetValues<Interrupter>())
            {
                data.Add(path, interrupter, false);
                data.Add(path, interrupter, true);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_interruption_before_or_after_the_load_answers_ends_on_the_screen_asked_for_last(string path, Interrupter interrupter, bool afterLoad)
    {
        using var bed = interrupter == Interrupter.FirstDisplayOfTheDeepLinkedPage ? new PresentationBed(autoLoad: false) : PresentationBed.Booted();
        var screen = bed.Natives[path];
        screen.Load = ScreenLoad.Manual;
        var other = bed.Natives[path == "/native/setting" ? "/native/coin" : "/native/setting"];
        var deepLinks = new GameObject("DeepLink").AddComponent<DeepLinkController>();

        if (interrupter == Interrupter.FirstDisplayOfTheDeepLinkedPage)
        {
            // The start link names the native screen: the first page is the screen's placeholder page, which hands
            // the path over at once, while the web view's own first display is still on its way.
            bed.SignIn();
            deepLinks.Deliver("sorvale-app://open?openPath=" + Uri.EscapeDataString(path.TrimStart('/')));
            bed.Dispatcher.DisplayFirstPage();
            bed.Steps(1);
            var placeholder = Assert.Single(bed.Web.LoadedUrls);
            Assert.Equal(PresentationBed.Base + path + "?access_token=TOK-1", placeholder);
            bed.Web.RaiseStarted(placeholder);
            bed.Web.RaiseMessage("{\"Type\":\"Path\",\"Value\":\"" + path + "\"}");
            if (afterLoad)
            {
                screen.Answer();
                bed.Steps(5);
                bed.Web.RaiseLoaded(placeholder);
            }
            else
            {
                bed.Web.RaiseLoaded(placeholder);
                bed.Steps(5);
                screen.Answer();
            }
            Settle(bed);
            AssertShown(bed, screen);
            Assert.DoesNotContain(placeholder, bed.History.Entries);

            // The menu bar's page link leaves the screen: the player is not kept on it.
            bed.Web.AutoLoad = true;
            bed.Dispatcher.DisplayWebViewWithAccessToken(PresentationBed.Base + "/mypage/", '?');
            Settle(bed);
            AssertShown(bed, bed.WebScreen, PresentationBed.Base + "/mypage/?access_token=TOK-1");
            return;
        }

        Assert.True(bed.Dispatcher.DisplayVexaScreen(path));
        if (afterLoad)
        {
            screen.Answer();
            Settle(bed);
            AssertShown(bed, screen);
        }
        else
        {
            bed.Steps(2);
        }

        (IScreen Screen, string? Url) expected;
        switch (interrupter)
        {
            case Interrupter.ApplicationError:
                ContentsDispatcher.ApplicationError(ErrorStatus.Retry, () => { });
                expected = (bed.ErrorScreen, null);
                break;
            case Interrupter.Maintenance:
                ContentsDispatcher.DisplayWebViewTopPageForMaintenance();
                expected = (bed.WebScreen, PresentationBed.Home);
                break;
            case Interrupter.BackKey:
                bed.PressBack();
                expected = (bed.WebScreen, Top);
                break;
            case Interrupter.LinkToAnotherScreen:
                Assert.True(bed.Dispatcher.DisplayVexaScreen(other.Path));
                expected = (other, null);
                break;
            case Interrupter.LinkToAPage:
                bed.Dispatcher.DisplayWebViewWithAccessToken(PresentationBed.Base + "/story/", '?');
                expected = (bed.WebScreen, PresentationBed.Base + "/story/?access_token=TOK-1");
                break;
            default:
                deepLinks.DeliverHandedOver("sorvale-app://open?openPath=event%2F");
                expected = (bed.WebScreen, PresentationBed.Base + "/event/?access_token=TOK-1");
                break;
        }
        bed.Steps(1);
        // The load of an opening that was given up answers late; it must change nothing.
        while (screen.Unanswered > 0) screen.Answer();
        Settle(bed);
        AssertShown(bed, expected.Screen, expected.Url);

        // And the screen opens again as usual.
        if (expected.Screen != screen)
        {
            if (bed.ErrorScreen.IsDisplaying) bed.Popup<OkPopup>().okButton!.Click();
            Assert.True(bed.Dispatcher.DisplayVexaScreen(path));
            screen.Answer();
            Settle(bed);
            AssertShown(bed, screen);
        }
    }

    [Theory]
    [InlineData("/event/")]
    [InlineData("/mypage/")]
    public void Of_loads_asked_for_in_one_frame_only_the_newest_page_loads_and_a_placeholder_between_them_opens_nothing(string first)
    {
        using var bed = PresentationBed.Booted();
        var deepLinks = new GameObject("DeepLink").AddComponent<DeepLinkController>();
        bed.Web.OnLoaded = url =>
        {
            if (url.Contains("/native/movie", StringComparison.Ordinal)) bed.Web.RaiseMessage("{\"Type\":\"Path\",\"Value\":\"/native/movie\"}");
        };

        // A page, the movie's placeholder page, then the event page again (or after another page): three loads
        // before the web view has started any of them.
        bed.Dispatcher.DisplayWebViewWithAccessToken(PresentationBed.Base + first, '?');
        deepLinks.DeliverHandedOver("sorvale-app://open?openPath=native%2Fmovie");
        bed.Dispatcher.DisplayWebViewWithAccessToken(PresentationBed.Base + "/event/", '?');
        var placeholder = PresentationBed.Base + "/native/movie?access_token=TOK-1";
        Assert.Contains(placeholder, bed.Web.LoadedUrls);
        Settle(bed);

        AssertShown(bed, bed.WebScreen, PresentationBed.Base + "/event/?access_token=TOK-1");
        Assert.Equal(0, bed.Natives["/native/movie"].Displays);
        // The browser never loads the replaced placeholder; the app drops its navigation anyway, should it be asked
        // about after the first load (equal to the newest) was let through.
        Assert.Equal((placeholder, true), Assert.Single(bed.Web.Asked, asked => asked.Url == placeholder));
    }

    [Fact]
    public void A_handed_over_screen_between_two_maintenance_answers_is_overtaken_by_the_second()
    {
        // All three in one frame: the web view asks about the three loads in turn, the first top page load first,
        // which is let through as the newest; the screen's placeholder page must not be let through after it.
        using var bed = PresentationBed.Booted();
        var coin = bed.Natives["/native/coin"];
        coin.Load = ScreenLoad.Thread;
        var deepLinks = new GameObject("DeepLink").AddComponent<DeepLinkController>();
        bed.Web.OnLoaded = url =>
        {
            if (url.Contains("/native/", StringComparison.Ordinal))
                bed.Web.RaiseMessage("{\"Type\":\"Path\",\"Value\":\"" + url[PresentationBed.Base.Length..url.IndexOf('?')] + "\"}");
        };
        Settle(bed);

        ContentsDispatcher.DisplayWebViewTopPageForMaintenance();
        deepLinks.DeliverHandedOver("sorvale-app://open?openPath=native%2Fcoin");
        ContentsDispatcher.DisplayWebViewTopPageForMaintenance();
        Settle(bed);
        AssertShown(bed, bed.WebScreen, PresentationBed.Home);
        // The web view replaces the placeholder's load by the second top page load; the app drops it too.
        var placeholder = PresentationBed.Base + "/native/coin?access_token=TOK-1";
        Assert.Equal((placeholder, true), Assert.Single(bed.Web.Asked, asked => asked.Url == placeholder));
    }

    [Fact]
    public void Random_taps_links_hand_overs_errors_maintenance_and_back_keys_always_settle_on_the_last_request()
    {
        int seed = Environment.GetEnvironmentVariable("AMARIVO_SWITCHING_SEED") is { } fixedSeed
            ? int.Parse(fixedSeed, System.Globalization.CultureInfo.InvariantCulture)
            : Random.Shared.Next();
        try
        {
            RandomSwitching(seed, steps: 3000);
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException("Random switching failed with seed " + seed + " (set AMARIVO_SWITCHING_SEED to repeat it): " + e.Message + "\n" + e.StackTrace);
        }
    }

    private static void RandomSwitching(int seed, int steps)
    {
        var random = new Random(seed);
        using var bed = PresentationBed.Booted();
        int quitAsked = 0;
        bed.History.confirmQuit = () => quitAsked++;
        bed.Natives["/native/setting"].Load = ScreenLoad.Frames;
        bed.Natives["/native/setting"].LoadFrames = 5;
        bed.Natives["/native/coin"].Load = ScreenLoad.Thread;
        bed.Natives["/native/transfer-show"].Load = ScreenLoad.Frames;
        bed.Natives["/native/transfer-show"].LoadFrames = 2;
        var deepLinks = new GameObject("DeepLink").AddComponent<DeepLinkController>();
        string[] pages = ["/mypage/", "/story/", "/event/", "/gacha/"];
        (IScreen Screen, string? Url) expected = (bed.WebScreen, Top);
        var recent = new Queue<string>();
        var backPaths = new List<string>();
        var log = new Queue<string>();
        Debug.EnableSink(line =>
        {
            // The log masks the token; this bed signs in with one token only.
            int back = line.IndexOf("Back Path: ", StringComparison.Ordinal);
            if (back >= 0) backPaths.Add(line[(back + "Back Path: ".Length)..].Replace("access_token=***", "access_token=TOK-1", StringComparison.Ordinal));
            if (line.Contains("History :", StringComparison.Ordinal)) return;
            log.Enqueue(line);
            if (log.Count > 40) log.Dequeue();
        });

        // A placeholder page of a native path hands its path over as soon as it has loaded.
        bed.Web.OnLoaded = url =>
        {
            if (!url.Contains("/native/", StringComparison.Ordinal)) return;
            var path = url[PresentationBed.Base.Length..url.IndexOf('?')];
            bed.Web.RaiseMessage("{\"Type\":\"Path\",\"Value\":\"" + path + "\"}");
        };
        void Frame() => bed.Host.Step();

        for (int step = 0; step < steps; step++)
        {
            string action;
            switch (random.Next(10))
            {
                case 0:
                case 1:
                {
                    var path = NativePaths[random.Next(NativePaths.Length)];
                    action = "tap " + path;
                    bed.Dispatcher.DisplayVexaScreen(path);
                    expected = (bed.Natives[path], null);
                    break;
                }
                case 2:
                {
                    var page = pages[random.Next(pages.Length)];
                    action = "link " + page;
                    bed.Dispatcher.DisplayWebViewWithAccessToken(PresentationBed.Base + page, '?');
                    expected = (bed.WebScreen, PresentationBed.Base + page + "?access_token=TOK-1");
                    break;
                }
                case 3:
                {
                    var page = pages[random.Next(pages.Length)];
                    action = "hand over " + page;
                    deepLinks.DeliverHandedOver("sorvale-app://open?openPath=" + Uri.EscapeDataString(page.TrimStart('/')));
                    expected = (bed.WebScreen, PresentationBed.Base + page + "?access_token=TOK-1");
                    break;
                }
                case 4:
                {
                    var path = NativePaths[random.Next(NativePaths.Length)];
                    action = "hand over " + path;
                    deepLinks.DeliverHandedOver("sorvale-app://open?openPath=" + Uri.EscapeDataString(path.TrimStart('/')));
                    expected = (bed.Natives[path], null);
                    break;
                }
                case 5:
                    action = "error";
                    ContentsDispatcher.ApplicationError(ErrorStatus.Retry, () => { });
                    expected = (bed.ErrorScreen, null);
                    break;
                case 6:
                    action = "maintenance";
                    ContentsDispatcher.DisplayWebViewTopPageForMaintenance();
                    expected = (bed.WebScreen, PresentationBed.Home);
                    break;
                case 7:
                    action = "popup ok";
                    if (bed.OpenPopups().Count > 0) bed.Popup<OkPopup>().okButton!.Click();
                    break;
                default:
                {
                    // The key is handled in the next frame; the history says what it asked for, if anything.
                    action = "back";
                    backPaths.Clear();
                    bed.PressBack();
                    Frame();
                    if (backPaths.Count > 0)
                    {
                        var entry = backPaths.Last();
                        expected = bed.Dispatcher.IsVexaScreenPath(entry) ? (FindNative(bed, entry), null) : (bed.WebScreen, entry);
                    }
                    break;
                }
            }
            recent.Enqueue(step + ": " + action);
            Debug.Log("---- " + step + ": " + action);
            if (recent.Count > 12) recent.Dequeue();
            if (random.Next(2) == 0)
            {
                // Another action comes before this one has settled.
                for (int i = random.Next(4); i > 0; i--) Frame();
                continue;
            }
            Assert.True(StepUntilSettled(bed, Frame), "step " + step + " (" + action + ") never settled, after " + string.Join(", ", recent));
            try
            {
                AssertShown(bed, expected.Screen, expected.Url);
            }
            catch (Exception e)
            {
                throw new InvalidOperationException("step " + step + " (" + action + "), after " + string.Join(", ", recent) + ": " + e.Message
                    + "\nlast log lines:\n" + string.Join("\n", log), e);
            }
        }
    }

    private static TestNativeScreen FindNative(PresentationBed bed, string entry) =>
        bed.Natives.Values.First(s => s.ValidatePath(entry));

    private static void Settle(PresentationBed bed) => Assert.True(StepUntilSettled(bed, () => bed.Host.Step()), "the switch never settled");

    /// <summary>Frames until the switcher is free, no page is loading and no screen's load is still out.</summary>
    private static bool StepUntilSettled(PresentationBed bed, Action frame)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int quiet = 0;
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            bool settled = !bed.Switcher.IsScreenSwitching && !bed.WebScreen.IsPageLoading && MainThread.Pending == 0
                && bed.Natives.Values.All(s => s.Outstanding == 0);
            // A few quiet frames: late answers and the page's own messages have had their turn.
            quiet = settled ? quiet + 1 : 0;
            if (quiet > 6) return true;
            frame();
            if (!settled && MainThread.Pending == 0) Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Exactly <paramref name="expected"/> is displayed and current, nothing else is up, and the web view shows <paramref name="url"/>.</summary>
    private static void AssertShown(PresentationBed bed, IScreen expected, string? url = null)
    {
        Assert.False(bed.Switcher.IsScreenSwitching);
        Assert.Null(bed.Switcher.PendingScreen);
        Assert.Same(expected, bed.Switcher.CurrentScreen);
        var screens = new List<IScreen> { bed.WebScreen, bed.ErrorScreen };
        screens.AddRange(bed.Natives.Values);
        var displaying = screens.Where(s => s.IsDisplaying).Select(Name).ToList();
        Assert.Equal([Name(expected)], displaying);
        foreach (var native in bed.Natives.Values) Assert.Equal(native == expected, native.GameObject.ActiveSelf);
        if (url != null) Assert.Equal(url, bed.WebScreen.Url);
    }

    private static string Name(IScreen screen) => screen is VexaScreen v ? v.Path : screen.GetType().Name;
}
