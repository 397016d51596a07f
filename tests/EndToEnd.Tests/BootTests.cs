using Orvane.Interface.Repository;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.Error;
using Orvane.Presentation.Screens.Main;
using Vexa;

namespace EndToEnd.Tests;

public class BootTests
{
    private static ShellBed Booted() => ShellBed.Booted();

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void FirstStartCreatesTheAccountAndShowsTheTopPageDrawn()
    {
        using var bed = Booted();
        var account = UserAccountRepository.Instance.Load();
        Assert.True(account.IsDefined());
        Assert.StartsWith(bed.Server.GameUrl + "/?access_token=", bed.Parts.History.GetCurrentPath());
        Assert.Contains("Chrome", WebViewScreen.UserAgent.Value);
        Assert.True(bed.StepUntil(() => bed.Page.Backend?.Frame != null && !bed.Parts.Splash.Visible));
        Assert.False(bed.Parts.ErrorScreen.IsDisplaying);
        // Other users of the machine cannot list the names of the player's files.
        var open = new[] { bed.Device }.Concat(Directory.EnumerateDirectories(bed.Device, "*", SearchOption.AllDirectories))
            .Where(d => (File.GetUnixFileMode(d) & (UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute)) != 0)
            .Select(d => Path.GetRelativePath(bed.Device, d) + " " + File.GetUnixFileMode(d));
        Assert.Empty(open);
    }

    [Fact]
    public void TheSplashShowsFromTheFirstFrameUntilThePageHasDrawnItselfSoNoBlankPageIsSeen()
    {
        using var bed = ShellBed.Start();
        bed.Host.Step();
        Assert.True(bed.Parts.Splash.Visible);
        int blank = 0, frames = 0;
        Assert.True(bed.StepUntil(() =>
        {
            frames++;
            // The page is on screen uncovered: it must be its own picture, not the web view's white background.
            if (bed.Page.IsShown && !bed.Parts.Splash.Visible && Blank(bed.Page.Backend?.Frame)) blank++;
            return bed.PageShown && !bed.Parts.Splash.Visible;
        }, 30), "the splash did not give way to the page");
        Assert.Equal(0, blank);
    }

    /// <summary>No picture, or one white all over (the blank document before the page drew).</summary>
    private static bool Blank(Vexa.Rendering.Texture2D? frame)
    {
        if (frame?.Native is not SkiaSharp.SKImage image) return true;
        using var pixels = image.PeekPixels();
        if (pixels == null) return false;
        for (int y = 0; y < image.Height; y += image.Height / 24)
            for (int x = 0; x < image.Width; x += image.Width / 12)
                if (pixels.GetPixelColor(x, y) is var c && (c.Red < 245 || c.Green < 245 || c.Blue < 245)) return false;
        return true;
    }

    [Fact]
    public void PageHooksNavigateGoBackAndKeepForeignLinksOutside()
    {
        using var bed = Booted();

        // The top page's start link leads into the game; pages of our own hosts load inside.
        bed.Run("location.href = '/mypage/?access_token=' + new URLSearchParams(location.search).get('access_token')");
        // The address can change before the screen is ready, so both are awaited before the page
        // is scripted further.
        Assert.True(bed.StepUntil(() => bed.Url!.Contains("/mypage/") && bed.Screen.IsReadyDisplayScreen));

        // A vexa_transition link becomes a "Path" message; without a native screen it navigates the page.
        Assert.True(bed.StepUntil(() => bed.Page.Url!.Contains("/mypage/")));
        bed.StepFor(0.5);
        bed.Run("$('.vexa_transition').first().trigger('click')");
        Assert.True(bed.StepUntil(() => bed.Parts.History.GetCurrentPath().Contains("/native/")));

        // A vexa_back button sends "Back": the history goes to the previous page.
        bed.StepFor(0.5);
        bed.Run("$('.vexa_back').first().trigger('click')");
        Assert.True(bed.StepUntil(() => bed.Url!.Contains("/mypage/")));

        // A foreign link is handed to the desktop and never loads.
        var before = bed.Url;
        bed.Run("location.href = 'https://elsewhere.example/promo'");
        Assert.True(bed.StepUntil(() => bed.OpenedOutside.Contains("https://elsewhere.example/promo")));
        // A blocked link could still load late; the extra time makes the unchanged address
        // meaningful.
        bed.StepFor(0.3);
        Assert.Equal(before, bed.Url);
    }

    [Fact]
    public void ATapOnThePageReachesItThroughTheNativeLayers()
    {
        using var bed = Booted();
        bed.StepFor(0.5);
        // The start button sits near the bottom of the top page; a new player goes to the tutorial's end.
        bed.Host.Click(270, 830);
        Assert.True(bed.StepUntil(() => bed.Url!.Contains("/tutorial/finish/")));

        // The first login is flagged once that page has loaded; the login-bonus page then schedules tomorrow's reminder, once.
        Assert.True(bed.StepUntil(() => LoginNotificationScheduleRepository.Instance.Load().NotificationStatus == Orvane.Entity.LoginNotificationSchedule.Status.set));
        var notifications = bed.Env.Platform!.Notifications;
        bed.Run("location.href = '/loginBonus/?access_token=' + new URLSearchParams(location.search).get('access_token')");
        Assert.True(bed.StepUntil(() => notifications.Pending.Any(p => p.Notification.Id == 100)));
        // 86,400,000 ms is 24 hours.
        Assert.Equal(86_400_000, notifications.Pending.Single(p => p.Notification.Id == 100).Notification.DelayMilliseconds);
        // The id and delay would be the same if the reminder were scheduled again, so the
        // scheduling time is what reveals a replacement after the reload.
        var scheduledAt = notifications.Pending.Single(p => p.Notification.Id == 100).ScheduledAt;
        bed.Run("location.reload()");
        bed.StepFor(1.0);
        Assert.Equal(scheduledAt, notifications.Pending.Single(p => p.Notification.Id == 100).ScheduledAt);
    }

    [Fact]
    public void MaintenanceShowsTheTopPageWithoutToken()
    {
        using var bed = Booted();
        bed.Server.Controls.Maintenance = true;
        // The callbacks are empty because the call only serves to meet the maintenance answer; the
        // app itself must then move to the top page.
        Orvane.Interface.GameApi.API.GetSettingInfo(_ => { }, _ => { });
        // Equality, unlike the prefix checks elsewhere, also rules out an access_token in the
        // address.
        Assert.True(bed.StepUntil(() => bed.Url == bed.Server.GameUrl + "/" && bed.Screen.IsReadyDisplayScreen));
        Assert.False(bed.Parts.ErrorScreen.IsDisplaying);
    }

    [Fact]
    public void APageErrorOffersRetryAndTheRetryReloads()
    {
        using var bed = Booted();
        // Count = 1 limits the fault to the first request for the page, so the reload after the
        // retry is served normally.
        bed.Server.Controls.AddFault(new Amarivo.Server.FaultRule { Path = "/story/", Status = 500, Count = 1 });
        bed.Run("location.href = '/story/?access_token=' + new URLSearchParams(location.search).get('access_token')");
        Assert.True(bed.StepUntil(() => bed.Parts.ErrorScreen.IsOpenedPopup));
        var popup = bed.Parts.ErrorScreen.GameObject.GetComponentInChildren<YesNoPopup>()!;
        Assert.NotNull(popup.GetComponent<RetryOrTopPageErrorPopup>());
        bed.StepFor(0.3);
        // In this popup the yes button is the retry.
        popup.yesButton!.Click();
        Assert.True(bed.StepUntil(() => bed.PageShown && !bed.Parts.ErrorScreen.IsDisplaying && bed.Url!.Contains("/story/")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ServerDownOrBusyAtStartShowsRetryAndTheRetryBootsOnce(bool busy)
    {
        // Busy: the server's own limit on account creation answers 429, as to a client that made too many.
        using var bed = ShellBed.Start(server =>
        {
            if (busy) server.Controls.AccountCreationsPerWindow = 0;
            else server.Controls.AddFault(new Amarivo.Server.FaultRule { Path = "/api/user/create", Drop = true, Count = 1 });
        });
        Assert.True(bed.StepUntil(() => bed.Parts.ErrorScreen.IsOpenedPopup));
        var popup = bed.Parts.ErrorScreen.GameObject.GetComponentInChildren<OkPopup>()!;
        Assert.NotNull(popup.GetComponent<RetryErrorPopup>());
        bed.Server.Controls.AccountCreationsPerWindow = 30;
        bed.StepFor(0.3);
        popup.okButton!.Click();
        Assert.True(bed.StepUntil(() => bed.PageShown));
        bed.StepFor(0.5);
        Assert.Single(bed.Parts.History.Entries.Append(bed.Parts.History.GetCurrentPath()), p => p.StartsWith(bed.Server.GameUrl + "/?"));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void HostileStateFilesInTheDeviceFolderNeverHoldTheStart()
    {
        // A FIFO where the pending purchases are kept, and a link to /dev/zero where the preferences are.
        var device = Path.Combine(Path.GetTempPath(), "amarivo-e2e", "hostile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(device, "store"));
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(device, "store", "purchases.json")])) mkfifo.WaitForExit();
        File.CreateSymbolicLink(Path.Combine(device, Vexa.Desktop.Storage.DesktopStorage.PreferencesFileName), "/dev/zero");

        using var bed = ShellBed.Start(device: device);
        Assert.True(bed.StepUntil(() => bed.PageShown, 60), "the first page was not shown");
        Assert.Single(Directory.GetFileSystemEntries(Path.Combine(device, "store"), "purchases.json.corrupt-*"));
        Assert.Single(Directory.GetFileSystemEntries(device, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void ADeepLinkBeforeTheFirstPageBecomesTheFirstPage()
    {
        // Start is used instead of Booted because the link has to arrive before the first page is
        // chosen.
        using var bed = ShellBed.Start();
        // The escaped openPath decodes to "event/", which becomes the path below the game address,
        // with the access token added as for the normal first page.
        bed.Parts.DeepLinks.Deliver("sorvale-app://open?openPath=event%2F");
        Assert.True(bed.StepUntil(() => bed.PageShown));
        Assert.StartsWith(bed.Server.GameUrl + "/event/?access_token=", bed.Parts.History.GetCurrentPath());
    }
}
