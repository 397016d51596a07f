/*
 * Checks what the shell adds around the game's pages on a desktop: the loading line and pointer
 * shape, links handed to the system, the maintenance notice and the quit question. Each test boots
 * a bed of its own through Booted, provokes a state by page script, server fault, dispatcher call
 * or input, and then advances frames with StepUntil or StepFor until the shell has reacted.
 * Cursor.Current, Application.QuitRequested, Input and SystemOpener.Handler are static, so they
 * belong to the process and not to a bed.
 */
using Amarivo.Shell;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.Error;
using Vexa;
using Vexa.UI;

namespace EndToEnd.Tests;

/// <summary>Feedback on a slow load and the quit question, on the reference server and Chromium.</summary>
public class DesktopAidsTests
{
    /// <summary>
    /// Runs half a second of frames past the boot, so a test starts on a title that has had time to
    /// settle. The caller owns the returned bed and disposes it.
    /// </summary>
    private static ShellBed Booted()
    {
        var bed = ShellBed.Booted();
        bed.StepFor(0.5);
        return bed;
    }

    /// <summary>
    /// Writes the current frame only when AMARIVO_SHOTS is set and not empty, so no test result
    /// depends on the picture. The directory must already exist, because WriteAllBytes does not
    /// create it.
    /// </summary>
    private static void Shot(ShellBed bed, string name)
    {
        if (Environment.GetEnvironmentVariable("AMARIVO_SHOTS") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, name), bed.Host.Screenshot());
    }

    [Fact]
    public void A_slow_page_shows_the_loading_line_and_a_busy_pointer_and_a_second_tap_starts_no_second_load()
    {
        using var bed = Booted();
        var loading = bed.Host.Scene.FindObjectOfType<LoadingIndicator>()!;
        // The fault has to be in place before the script navigates, or the story page would arrive
        // at normal speed and the loading line might not be seen.
        bed.Server.Controls.AddFault(new Amarivo.Server.FaultRule { Path = "/story/", DelayMs = 4000, Count = 1 });
        bed.Run("location.href = '/story/?access_token=' + new URLSearchParams(location.search).get('access_token')");
        // The wait has two phases: IsBlocking comes first and holds back taps, and IsShowing
        // follows later with the visible line.
        Assert.True(bed.StepUntil(() => loading.IsBlocking));
        // Within the first moment only taps are held back; the line would flicker on every quick load.
        bed.Host.Steps(6);
        Assert.False(loading.IsShowing);
        Assert.True(bed.StepUntil(() => loading.IsShowing));
        bed.Host.Steps(24);
        Assert.Equal(CursorShape.Busy, Cursor.Current);
        Shot(bed, "slow-load.png");

        // The player taps the title's start button again while waiting.
        bed.Host.Click(270, 832);
        // PageShown alone does not tell the old page from the new one, so the address and the
        // vanished line are required as well.
        Assert.True(bed.StepUntil(() => bed.PageShown && bed.Url!.Contains("/story/") && !loading.IsShowing, 30));
        bed.StepFor(0.5);
        Assert.Contains("/story/", bed.Url);
        // The browser's address and the shell's own history must agree; a second load started by
        // the tap would leave one of them elsewhere.
        Assert.Contains("/story/", bed.Parts.History.GetCurrentPath());
        Assert.False(loading.IsBlocking);
        Assert.NotEqual(CursorShape.Busy, Cursor.Current);
    }

    [Fact]
    public void A_slow_native_screen_shows_one_loading_indicator_that_covers_nothing_the_player_reads()
    {
        using var bed = Booted();
        var loading = bed.Host.Scene.FindObjectOfType<LoadingIndicator>()!;
        bed.Run("location.href = '/mypage/?access_token=' + new URLSearchParams(location.search).get('access_token')");
        Assert.True(bed.StepUntil(() => bed.Url!.Contains("/mypage/") && bed.PageShown));
        bed.StepFor(0.5);
        // Added after my page has loaded, so the delay falls on the request for the settings data
        // that the click below causes.
        bed.Server.Controls.AddFault(new Amarivo.Server.FaultRule { Path = "/user/settings/info", DelayMs = 4000, Count = 1 });
        bed.Run("document.querySelector('a[href=\"/native/setting\"]').click()");
        Assert.True(bed.StepUntil(() => loading.IsShowing));
        bed.StepFor(1);
        Shot(bed, "slow-native.png");
        // The shell's indicator is a line along the column's top edge, with no label of its own.
        Assert.Empty(loading.GameObject.GetComponentsInChildren<Vexa.UI.Label>());
        var line = loading.line!.GetComponent<Vexa.UI.RectTransform>()!.ScreenRect;
        // Allows half a pixel of rounding at the top. With a page starting at Y 0, a line at 0.4
        // and 8 high passes, while one at 1, or 9 high, fails.
        Assert.True(line.Y <= bed.Page.ViewRect.Y + 0.5f && line.Height <= 8, $"the line lies at {line}");
    }

    [Fact]
    public void On_the_title_the_pointer_is_a_hand_and_a_tap_anywhere_starts_the_game()
    {
        using var bed = Booted();
        string title = bed.Url!;
        // Over Rei's picture, away from every link and button.
        Input.Enqueue(new InputEvent(InputEventKind.PointerMove, new System.Numerics.Vector2(270, 450)));
        // Polled over frames, because the queued move takes effect only as frames run.
        Assert.True(bed.StepUntil(() => Cursor.Current == CursorShape.Hand));
        bed.Host.Click(270, 450);
        // Either landing page counts as started; the comparison with the title's address rules out
        // the page that was already shown.
        Assert.True(bed.StepUntil(() => bed.PageShown && bed.Url != title && (bed.Url!.Contains("/tutorial/finish/") || bed.Url.Contains("/loginBonus/"))));
    }

    [Fact]
    public void The_store_button_opens_the_download_page_and_a_link_the_desktop_cannot_open_is_told_in_the_game()
    {
        using var bed = Booted();
        ContentsDispatcher.ApplicationError(ErrorStatus.InvalidApplicationVersion);
        Assert.True(bed.StepUntil(() => bed.Parts.ErrorScreen.IsOpenedPopup));
        bed.StepFor(0.3);
        bed.Parts.ErrorScreen.GameObject.GetComponentInChildren<OkPopup>()!.okButton!.Click();
        string download = bed.Server.GameUrl + "/download/";
        Assert.True(bed.StepUntil(() => { lock (bed.OpenedOutside) return bed.OpenedOutside.Contains(download); }));
        // The recorded address alone would not show that anything is served there, so the page is
        // fetched and its text checked.
        using (var http = new HttpClient())
            Assert.Contains("最新版", http.GetStringAsync(download).GetAwaiter().GetResult());

        // An opener that returns false makes the next OpenURL fail as on a desktop with no program
        // for the link.
        Vexa.Desktop.OS.SystemOpener.Handler = _ => false;
        var notice = bed.Host.Scene.FindObjectOfType<LinkFailureNotice>()!;
        Application.OpenURL("mailto:support@example.com");
        Assert.True(bed.StepUntil(() => notice.Open is { IsDestroyed: false }));
        bed.StepFor(0.5);
        Shot(bed, "link-failed.png");
    }

    [Fact]
    public void The_maintenance_notice_leaves_the_title_links_free_and_offers_a_retry_that_starts_the_game_once_it_is_over()
    {
        using var bed = Booted();
        bed.Server.Controls.Maintenance = true;
        ContentsDispatcher.DisplayWebViewTopPageForMaintenance();
        // The title's address carries the access token and the notice's does not, which tells the
        // two pages apart.
        Assert.True(bed.StepUntil(() => bed.PageShown && !bed.Url!.Contains("access_token")));
        bed.StepFor(1);
        Shot(bed, "maintenance.png");
        // Maintenance must end before the retry is clicked, or the retry would meet it again.
        bed.Server.Controls.Maintenance = false;
        bed.Run("document.querySelector('.retry-button').click()");
        // The title again, without the notice: a tap on it starts the game.
        bed.StepFor(1.5);
        Assert.True(bed.StepUntil(() => bed.PageShown));
        bed.Host.Click(270, 450);
        Assert.True(bed.StepUntil(() => bed.PageShown && bed.Url!.Contains("/mypage/")));
    }

    [Fact]
    public void Leaving_the_game_by_the_back_key_or_ctrl_q_is_asked_first_and_never_from_under_an_error_popup()
    {
        using var bed = Booted();
        var quit = bed.Host.Scene.FindObjectOfType<QuitConfirmation>()!;
        // A precondition: with history to go back to, Escape would not raise the quit question.
        Assert.False(bed.Parts.History.CanBack());

        // Back with nothing to go back to asks; back again answers no.
        bed.Host.PressKey(Key.Escape);
        Assert.True(bed.StepUntil(() => quit.Open is { IsDestroyed: false }));
        bed.StepFor(0.5);
        Shot(bed, "quit-popup.png");
        bed.Host.PressKey(Key.Escape);
        // True both when Open is null and when it still refers to a destroyed popup, so either
        // counts as closed.
        Assert.True(bed.StepUntil(() => quit.Open is not { IsDestroyed: false }));
        Assert.False(Application.QuitRequested);

        // Ctrl+Q asks too; Yes has the focus, Tab moves it to No, and Enter presses it.
        bed.Host.PressKey(Key.Q, KeyModifiers.Control);
        Assert.True(bed.StepUntil(() => quit.Open is { IsDestroyed: false }));
        var ui = UISystem.EnsureFor(bed.Host.Scene);
        // Waits for the ring before the focused control is remembered; otherwise the comparison
        // after Tab could start from no focus at all.
        Assert.True(bed.StepUntil(() => ui.FocusRingVisible));
        var yes = ui.FocusedControl;
        bed.Host.PressKey(Key.Tab);
        bed.Host.Step();
        Assert.NotSame(yes, ui.FocusedControl);
        bed.Host.PressKey(Key.Enter);
        Assert.True(bed.StepUntil(() => quit.Open is not { IsDestroyed: false }));
        Assert.False(Application.QuitRequested);

        // An error popup answers the keys itself: Ctrl+Q asks nothing from under it, and the back key answers
        // as its only button does.
        ContentsDispatcher.ApplicationError(ErrorStatus.Retry, null);
        Assert.True(bed.StepUntil(() => bed.Parts.ErrorScreen.IsOpenedPopup));
        bed.Host.PressKey(Key.Q, KeyModifiers.Control);
        // Gives a wrongly opened quit question time to appear before the checks below look for it.
        bed.StepFor(0.3);
        Assert.True(bed.Parts.ErrorScreen.IsOpenedPopup);
        // Being the topmost popup shows that nothing was opened over the error.
        Assert.Same(bed.Parts.ErrorScreen.GameObject.GetComponentInChildren<OkPopup>(), PopupBase.Topmost);
        bed.Host.PressKey(Key.Escape);
        Assert.True(bed.StepUntil(() => !bed.Parts.ErrorScreen.IsOpenedPopup));
        // The one Escape closed the error and did not carry on to raise the quit question.
        Assert.True(quit.Open is not { IsDestroyed: false });
        Assert.False(Application.QuitRequested);

        // Its default button takes Enter; then back asks to quit, and Enter (Yes) quits.
        ContentsDispatcher.ApplicationError(ErrorStatus.Retry, null);
        Assert.True(bed.StepUntil(() => bed.Parts.ErrorScreen.IsOpenedPopup));
        bed.Host.PressKey(Key.Enter);
        Assert.True(bed.StepUntil(() => !bed.Parts.ErrorScreen.IsOpenedPopup));
        bed.Host.PressKey(Key.Escape);
        Assert.True(bed.StepUntil(() => quit.Open is { IsDestroyed: false }));
        bed.Host.PressKey(Key.Enter);
        // This has to come last, since the checks above need QuitRequested to be false still.
        Assert.True(bed.StepUntil(() => Application.QuitRequested));
    }
}
