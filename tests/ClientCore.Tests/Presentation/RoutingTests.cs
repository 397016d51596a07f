/*
 * Drives the client's screen routing through a PresentationBed and checks, step by step, what the
 * switcher, the history, the web view, deep links and error popups do. Tests that need a page
 * already showing start from Booted(); those about the first page build the bed themselves so they
 * can act before it loads. Requests enter through the dispatcher or the static
 * ContentsDispatcher.ApplicationError, Steps(n) then lets switches, popups and reloads take
 * effect, and the assertions read the switcher, the history entries and the recorded web requests.
 * RecordingPermissions stands in for the permission service in the popup test.
 */
using Orvane.Presentation.Contents;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.Error;
using Orvane.Presentation.Screens.Main;
using Vexa;

namespace ClientCore.Tests.Presentation;

public class RoutingTests
{
    [Fact]
    public void SwitchKeepsTheOldScreenForThreeFramesAndTheNewestRequestWins()
    {
        using var bed = PresentationBed.Booted();
        // The new screen displays within the call itself, while the switch stays pending; only the
        // removal of the old screen waits for later steps.
        Assert.True(bed.Dispatcher.DisplayVexaScreen("/native/setting"));
        Assert.True(bed.Setting.IsDisplaying);
        Assert.True(bed.Switcher.IsScreenSwitching);
        // Asking again for the screen on its way changes nothing; another screen takes its place.
        Assert.False(bed.Dispatcher.DisplayVexaScreen("/native/setting"));
        // A different target is accepted although a switch is running, and the target it replaces
        // is hidden in the same call, without a step in between.
        Assert.True(bed.Dispatcher.DisplayVexaScreen("/native/coin"));
        Assert.False(bed.Setting.IsDisplaying);

        // Counted from the newest request: after two steps the web screen still shows, and the
        // third hides it and ends the switch.
        bed.Steps(2);
        Assert.True(bed.WebScreen.IsDisplaying);
        bed.Steps(1);
        Assert.False(bed.WebScreen.IsDisplaying);
        Assert.False(bed.Switcher.IsScreenSwitching);
        Assert.Same(bed.Coin, bed.Switcher.CurrentScreen);
        Assert.False(bed.Setting.IsDisplaying);
        Assert.Null(bed.Switcher.PendingScreen);

        // Setting was dropped while pending above, so opening it now also proves that an abandoned
        // target can be shown again later.
        Assert.True(bed.Dispatcher.DisplayVexaScreen("/native/setting"));
        bed.Steps(3);
        Assert.Same(bed.Setting, bed.Switcher.CurrentScreen);

        // The screen already shown is refused and not recorded again.
        var before = bed.History.Entries.Count;
        Assert.False(bed.Dispatcher.DisplayVexaScreen("/native/setting"));
        Assert.Equal(before, bed.History.Entries.Count);
    }

    [Fact]
    public void ANativeScreenAskedForWhileTheFirstPageLoadsStaysTheCurrentScreen()
    {
        // A deep link to a native path: the first page hands the path over before it is ready itself.
        using var bed = new PresentationBed();
        bed.SignIn();
        bed.Dispatcher.DisplayFirstPage();
        // No step has run since the first page was requested, so this request overtakes a web
        // screen that is still loading.
        Assert.True(bed.Dispatcher.DisplayVexaScreen("/native/setting"));
        Assert.True(bed.Host.StepUntil(() => bed.WebScreen.IsReadyDisplayScreen, 30));
        // Five steps outlast a three-step switch, so a web screen that took over on becoming ready
        // would be noticed here.
        bed.Steps(5);
        Assert.Same(bed.Setting, bed.Switcher.CurrentScreen);
        Assert.True(bed.Setting.IsDisplaying);
        Assert.False(bed.WebScreen.IsDisplaying);
        Assert.False(bed.Switcher.IsScreenSwitching);
    }

    [Fact]
    public void AnErrorDuringAPendingSwitchWinsAndFreesTheGuard()
    {
        using var bed = PresentationBed.Booted();
        bed.Dispatcher.DisplayVexaScreen("/native/setting");
        // The error cancels the pending switch synchronously: the guard is already down before any
        // step. The five steps that follow would expose the abandoned Setting screen if it still
        // came through.
        ContentsDispatcher.ApplicationError(ErrorStatus.Retry, () => { });
        Assert.False(bed.Switcher.IsScreenSwitching);
        bed.Steps(5);
        Assert.Same(bed.ErrorScreen, bed.Switcher.CurrentScreen);
        Assert.False(bed.Setting.IsDisplaying);
        Assert.False(bed.WebScreen.IsDisplaying);
        Assert.True(bed.Dispatcher.DisplayVexaScreen("/native/coin"));
    }

    [Fact]
    public void HistoryKeepsAHundredEntries()
    {
        using var bed = new PresentationBed();
        // The loop records p0 to p100, which is 101 paths, yet Entries holds 100 and still ends
        // with p0. The newest path is the current one and joins Entries only when another path is
        // recorded after it.
        for (int i = 0; i <= 100; i++) bed.History.Record("p" + i);
        Assert.Equal(100, bed.History.Entries.Count);
        Assert.Equal("p0", bed.History.Entries.Last());
        // Recording p101 moves p100 into Entries, which would make 101, so the oldest, p0, falls
        // out.
        bed.History.Record("p101");
        Assert.Equal(100, bed.History.Entries.Count);
        Assert.DoesNotContain("p0", bed.History.Entries);
        bed.History.Record("p101");
        Assert.Equal(100, bed.History.Entries.Count);
    }

    [Fact]
    public void BackSkipsIgnoredPathsAndReturnsFromANativeScreenToThePageAsRecorded()
    {
        using var bed = PresentationBed.Booted();
        var top = bed.History.GetCurrentPath();
        // The ignored path becomes neither an entry nor the place to return to: once Setting is
        // open, the path that was current before it is the sole entry.
        bed.Web.Navigate(PresentationBed.Base + "/ignored/gacha");
        bed.Dispatcher.DisplayVexaScreen("/native/setting");
        bed.Steps(4);
        Assert.Equal(new[] { top }, bed.History.Entries);

        bed.PressBack();
        Assert.True(bed.Host.StepUntil(() => bed.WebScreen.IsDisplaying && !bed.Setting.IsDisplaying, 30));
        Assert.Equal(top, bed.Web.Requests.Last().Url);
        // Splitting on a word gives one piece more than its occurrences, so this counts the token
        // parameters: going back must not append a second one to the recorded URL.
        Assert.Equal(1, bed.Web.Requests.Last().Url.Split("access_token").Length - 1);

        // Back with an empty history quits.
        bed.PressBack();
        bed.Steps(1);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void ReauthenticationReloadsWithTheNewTokenLast()
    {
        using var bed = PresentationBed.Booted();
        // The old token stands first here to show that it is removed wherever it is, the other
        // parameters keep their place and the new token is appended: chapter=2, then
        // access_token=NEW.
        bed.Web.Navigate(PresentationBed.Base + "/story/1?access_token=OLD&chapter=2");
        bed.History.ReloadWebViewByNewAccessToken("NEW");
        bed.Steps(2);
        Assert.Equal(PresentationBed.Base + "/story/1?chapter=2&access_token=NEW", bed.Web.Requests.Last().Url);
    }

    [Fact]
    public void FirstPageOnceAndDeepLinks()
    {
        using var bed = new PresentationBed();
        bed.SignIn();
        var deepLinks = new Vexa.GameObject("DeepLink").AddComponent<DeepLinkController>();
        // Both links arrive before the first page is asked for. The first one wins, with its %2F
        // decoded to a slash, and the second is dropped.
        deepLinks.OnOpenUrl("sorvale-app://open?openPath=event%2Ftop");
        deepLinks.OnOpenUrl("sorvale-app://open?openPath=story%2F9");
        bed.Dispatcher.DisplayFirstPage();
        bed.Dispatcher.DisplayFirstPage();
        bed.Steps(5);
        // Assert.Single also covers the repeated DisplayFirstPage call, which must not cause a
        // second request.
        Assert.Equal(PresentationBed.Base + "/event/top?access_token=TOK-1", Assert.Single(bed.Web.Requests).Url);

        // After the first page a deep link opens at once.
        bed.Dispatcher.DisplayFirstPageFromDeepLink("mypage");
        bed.Steps(5);
        Assert.Equal(PresentationBed.Base + "/mypage?access_token=TOK-1", bed.Web.Requests.Last().Url);
    }

    [Fact]
    public void EachLinkHandedOverByALaterLaunchOpensItsPageWhileTheStartLinkStaysOncePerRun()
    {
        using var bed = new PresentationBed();
        bed.SignIn();
        var deepLinks = new Vexa.GameObject("DeepLink").AddComponent<DeepLinkController>();
        deepLinks.Deliver("sorvale-app://open?openPath=event%2Ftop");
        bed.Dispatcher.DisplayFirstPage();
        bed.Steps(5);
        deepLinks.Deliver("sorvale-app://open?openPath=story%2F9"); // a second link of the same start: dropped
        // The list repeats mypage after another path, so a handed-over link is not limited to once
        // per run as the start link is.
        foreach (var path in new[] { "mypage", "story/2", "mypage" })
        {
            // Escaping turns story/2 into story%2F2, the encoded form in which openPath is
            // delivered.
            deepLinks.DeliverHandedOver("sorvale-app://open?openPath=" + Uri.EscapeDataString(path));
            bed.Steps(5);
            Assert.Equal(PresentationBed.Base + "/" + path + "?access_token=TOK-1", bed.Web.Requests.Last().Url);
        }
        // Searches the whole request log, because the dropped link could have been opened at any
        // step since it arrived.
        Assert.DoesNotContain(bed.Web.Requests, r => r.Url.Contains("story/9", StringComparison.Ordinal));
    }

    /// <summary>
    /// Values of a repeated key are joined with a comma, so a=1,2 and a=3 give 1,2,3. A bare name
    /// without a value does not disturb the others, and a plus sign decodes to a space.
    /// </summary>
    [Theory]
    [InlineData("?a=1,2&a=3", "a", "1,2,3")]
    [InlineData("?openPath=event%2Ftop&x", "openPath", "event/top")]
    [InlineData("?q=a+b", "q", "a b")]
    public void DeepLinkQueryParsing(string query, string key, string value) =>
        Assert.Equal(value, DeepLinkController.ParseQueryString(query)[key]);

    [Fact]
    public void OneErrorPopupAtATimeAndTheLatestActionWins()
    {
        using var bed = PresentationBed.Booted();
        int first = 0, second = 0;
        // Both errors are raised before a step runs. One popup opens, the OkPopup of the first
        // error, and its button runs the first action only, hence the counts (1, 0).
        ContentsDispatcher.ApplicationError(ErrorStatus.Retry, () => first++);
        ContentsDispatcher.ApplicationError(ErrorStatus.RetryOrTopPage, () => second++);
        bed.Steps(3);
        Assert.Single(bed.OpenPopups());
        bed.Popup<OkPopup>().okButton!.Click();
        bed.Steps(1);
        Assert.Equal((1, 0), (first, second));
        Assert.Empty(bed.OpenPopups());
        Assert.True(bed.ErrorScreen.IsDisplaying);
    }

    [Theory]
    [InlineData(ErrorStatus.Retry)]
    [InlineData(ErrorStatus.RetryOrTopPage)]
    public void ARetryThatFailsAtOnceOpensANewPopup(ErrorStatus status)
    {
        using var bed = PresentationBed.Booted();
        int tries = 0;
        // The first error is raised outside this function, so tries counts button presses: presses
        // one and two raise the error again, and the third raises nothing.
        void Retry()
        {
            // Still offline: the repeated request fails before the button handler has returned.
            if (++tries < 3) ContentsDispatcher.ApplicationError(status, Retry);
        }
        ContentsDispatcher.ApplicationError(status, Retry);
        for (int press = 1; press <= 3; press++)
        {
            bed.Steps(3);
            Assert.Single(bed.OpenPopups());
            // The status decides the popup: Retry has a single OK button, while RetryOrTopPage
            // offers yes for the retry and no for the top page.
            if (status == ErrorStatus.Retry) bed.Popup<OkPopup>().okButton!.Click();
            else bed.Popup<YesNoPopup>().yesButton!.Click();
        }
        bed.Steps(3);
        Assert.Equal(3, tries);
        Assert.Empty(bed.OpenPopups()); // the third try succeeded
    }

    [Fact]
    public void PopupButtons()
    {
        using var bed = PresentationBed.Booted();

        ContentsDispatcher.ApplicationError(ErrorStatus.InvalidApplicationVersion);
        bed.Steps(3);
        bed.Popup<OkPopup>().okButton!.Click();
        bed.Steps(1);
        Assert.Contains("market://details?id=orvane.sorvale", Application.OpenedUrls);
        Assert.True(bed.ErrorScreen.background!.ActiveSelf);

        ContentsDispatcher.ApplicationError(ErrorStatus.RetryOrTopPage, () => { });
        bed.Steps(3);
        bed.Popup<YesNoPopup>().noButton!.Click();
        Assert.True(bed.Host.StepUntil(() => bed.WebScreen.IsDisplaying && !bed.ErrorScreen.IsDisplaying, 30));

        // Has to be registered before the OK click, which leads to the permission request. The
        // refusal then opens the denied popup, whose own OK opens the application settings.
        var permissions = new RecordingPermissions { Answer = false };
        Services.Register<IRuntimePermissions>(permissions);
        ContentsDispatcher.ApplicationError(ErrorStatus.RuntimePermissionShouldAsk, () => { });
        bed.Steps(3);
        bed.Popup<OkPopup>().okButton!.Click();
        bed.Steps(3);
        // Single() throws if the asking popup is still open beside the denied one.
        Assert.NotNull(bed.OpenPopups().Single().GetComponent<RuntimePermissionDeniedErrorPopup>());
        bed.Popup<OkPopup>().okButton!.Click();
        Assert.Equal(1, permissions.SettingsOpened);

        // Kept last because its button requests that the application quit.
        ContentsDispatcher.ApplicationError(ErrorStatus.Unknown);
        bed.Steps(3);
        bed.Popup<OkPopup>().okButton!.Click();
        Assert.True(Application.QuitRequested);
    }

    private sealed class RecordingPermissions : IRuntimePermissions
    {
        public bool Answer;
        public int SettingsOpened;

        public PermissionState Check(string permission) => PermissionState.ShouldAsk;

        /// <summary>
        /// Answer is read when the posted callback runs, not when Request is called, so the caller
        /// gets its reply through the main thread's queue.
        /// </summary>
        public void Request(string permission, Action<bool> onAnswer) => MainThread.Post(() => onAnswer(Answer));

        public void OpenApplicationSettings() => SettingsOpened++;
    }
}
