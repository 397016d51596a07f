/*
 * Exercises the desktop notification scheduler and its banner system on a temporary device folder,
 * with a clock that moves when a test assigns it. A restart is imitated by building another
 * scheduler on the same folder, so whatever the new one knows has to come from disk. Tests that
 * need a banner wrap the scheduler in a Run and step its headless host by hand; the others call
 * the scheduler directly. Clock and frames are independent: moving the clock makes a notification
 * due, and a host step then delivers it and advances the banner.
 */
using Vexa.Desktop.Notifications;
using Vexa.Hosting;

namespace Vexa.Desktop.Tests.LocalServices;

public sealed class NotificationSchedulerTests : IDisposable
{
    private readonly TempFolder device = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts at 09:00 UTC whatever
    /// another one did to the clock.
    /// </summary>
    private DateTimeOffset now = new(2026, 5, 1, 9, 0, 0, TimeSpan.Zero);

    public void Dispose() => device.Dispose();

    /// <summary>
    /// The lambda captures the field, not its present value, so assigning now also moves time for
    /// schedulers that already exist.
    /// </summary>
    private DesktopNotificationScheduler NewScheduler() => new(device.Path, () => now);

    private static ScheduledNotification Reminder(int id, long delayMs, string message) =>
        new(id, delayMs, "Amarivo", message, "notification_local", Lights: true, LargeIcon: "icon");

    /// <summary>One run of the shell: a headless scene with the banner system on the scheduler.</summary>
    private sealed class Run : IDisposable
    {
        public Run(DesktopNotificationScheduler scheduler)
        {
            Scheduler = scheduler;
            Host = new HeadlessHost();
            Banner = Host.Scene.AddSystem(new NotificationBannerSystem(scheduler));
            // Attached before the first host step, so notifications that were already overdue at
            // start-up are recorded too.
            scheduler.NotificationShown += n => Shown.Add(n);
        }

        public DesktopNotificationScheduler Scheduler { get; }

        public HeadlessHost Host { get; }

        public NotificationBannerSystem Banner { get; }

        public List<ShownNotification> Shown { get; } = new();

        public void Dispose()
        {
            Banner.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void A_notification_due_while_the_shell_was_closed_is_shown_once_at_the_next_start()
    {
        using (var first = new Run(NewScheduler()))
        {
            // 86,400,000 ms is 24 hours; the clock stands still during the ten steps, so nothing
            // may be shown yet.
            first.Scheduler.Schedule(Reminder(100, 86_400_000, "ログインボーナスを受け取りましょう"));
            first.Host.Steps(10);
            Assert.Empty(first.Shown);
        }

        // The due time is 09:00 on the next day, so 25 hours puts the clock one hour past it while
        // no run is open.
        now = now.AddHours(25);
        using (var second = new Run(NewScheduler()))
        {
            // Loading the file does not deliver: the overdue entry stays pending until the host
            // steps.
            Assert.Single(second.Scheduler.Pending);
            second.Host.Steps(3);
            var shown = Assert.Single(second.Shown);
            Assert.Equal((100, "Amarivo", "ログインボーナスを受け取りましょう", true), (shown.Id, shown.Title, shown.Message, shown.WasScheduled));
            Assert.Equal("ログインボーナスを受け取りましょう", second.Banner.Current?.Message);
            Assert.Empty(second.Scheduler.Pending);
        }

        // A third run shows that the delivery also removed the entry on disk, not just in the
        // second run's memory.
        using (var third = new Run(NewScheduler()))
        {
            third.Host.Steps(10);
            Assert.Empty(third.Shown);
        }
        // The log outlives the schedulers: a fourth one reads a single entry after three runs.
        Assert.Single(new DesktopNotificationScheduler(device.Path, () => now).ShownLog.ReadAll());
    }

    [Fact]
    public void Cancelling_and_rescheduling_by_id_survive_a_restart()
    {
        var s = NewScheduler();
        s.Schedule(Reminder(100, 60_000, "first login"));
        s.Schedule(Reminder(101, 180_000, "stamina 1"));
        // Same id as the line above, so this entry replaces it instead of joining it.
        s.Schedule(Reminder(101, 17_820_000, "stamina 99"));
        s.Cancel(100);
        // An id that was never scheduled: cancelling it must neither throw nor disturb the entry
        // for 101.
        s.Cancel(555);

        var restarted = NewScheduler();
        var pending = Assert.Single(restarted.Pending);
        Assert.Equal((101, "stamina 99"), (pending.Notification.Id, pending.Notification.Message));
        // 17,820,000 ms is 4 h 57 min, which makes the due time 13:57.
        Assert.Equal(now.AddMilliseconds(17_820_000), pending.DueAt);
        Assert.True(pending.Notification.Lights);
        Assert.Equal("icon", pending.Notification.LargeIcon);

        // The clock is now 15:00, past 13:57. The first call returns a count of 1, and the second
        // returns 0 because delivery took the entry out.
        now = now.AddHours(6);
        Assert.Equal(1, restarted.DeliverDue());
        Assert.Equal(0, restarted.DeliverDue());
    }

    [Fact]
    public void A_notification_due_while_running_shows_a_banner_that_fades_out()
    {
        using var run = new Run(NewScheduler());
        run.Scheduler.Schedule(Reminder(101, 180_000, "スタミナが回復しました"));
        run.Host.Steps(5);
        Assert.Null(run.Banner.Current);

        // Three minutes are exactly the 180,000 ms delay, so an entry whose due time equals the
        // clock counts as due.
        now = now.AddMinutes(3);
        run.Host.Step();
        Assert.NotNull(run.Banner.Current);
        // Thirty more frames must be enough for the banner to become fully opaque, yet too few for
        // it to start fading out.
        run.Host.Steps(30);
        Assert.Equal(1f, run.Banner.Alpha);

        var draw = new RecordingDrawContext(540, 960);
        run.Host.Scene.Render(draw);
        Assert.Contains(draw.Texts, t => t.Text == "Amarivo" && t.Style.Bold);
        var message = Assert.Single(draw.Texts, t => t.Text == "スタミナが回復しました");
        // The surface is 960 high, so this range keeps the message in the top part of the screen.
        Assert.InRange(message.Box.Y, 0, 200);

        // Near the end the banner is fading; after its time it is gone.
        Assert.True(run.Host.StepUntil(() => run.Banner.Alpha is > 0 and < 0.5f, 400));
        Assert.True(run.Host.StepUntil(() => run.Banner.Current == null, 100));
        var after = new RecordingDrawContext(540, 960);
        run.Host.Scene.Render(after);
        Assert.Empty(after.Texts);
        Assert.Single(run.Shown);
    }

    [Fact]
    public void The_banner_is_drawn_over_the_screen_by_the_real_renderer()
    {
        using var run = new Run(NewScheduler());
        var renderer = DesktopPlatform.RegisterRendering();
        run.Scheduler.Show(101, "notification_local", "Amarivo", "スタミナが回復しました。ゲームに戻って続きを楽しみましょう！", null);
        run.Host.Steps(30);
        var png = run.Host.Screenshot();
        // Optional aid for looking at the result: the picture is written only when the variable
        // names a path, and no assertion depends on it.
        var shot = Environment.GetEnvironmentVariable("AMARIVO_BANNER_PNG");
        if (!string.IsNullOrEmpty(shot)) File.WriteAllBytes(shot, png);

        // Inside the banner: its paper card with the rose accent at its left edge, not the black background;
        // below it the screen is untouched.
        var inside = renderer.ReadPixel(40, 20);
        Assert.InRange(inside.R, 0.9f, 1f);
        var accent = renderer.ReadPixel(22, 40);
        Assert.True(accent.R > 0.8f && accent.G < 0.5f, $"no rose accent: {accent}");
        Assert.Equal(Color.Black, renderer.ReadPixel(270, 600));

        Assert.True(run.Host.StepUntil(() => run.Banner.Current == null, 400));
        run.Host.Screenshot();
        // The same pixel was card-coloured above; black here shows that the expired banner leaves
        // nothing behind.
        Assert.Equal(Color.Black, renderer.ReadPixel(40, 20));
    }

    [Fact]
    public void Immediate_notifications_queue_one_banner_after_another()
    {
        using var run = new Run(NewScheduler());
        run.Scheduler.Show(1, "notification_local", "Amarivo", "push one", null);
        run.Scheduler.Show(7, "notification_local", "Amarivo", "push two", "https://example.invalid/i.png");
        run.Host.Step();
        Assert.Equal("push one", run.Banner.Current?.Message);
        // Waiting leaves out the banner on display: two were shown, one is current, one waits.
        Assert.Equal(1, run.Banner.Waiting);
        Assert.True(run.Host.StepUntil(() => run.Banner.Current?.Message == "push two", 400));
        // Show bypasses the schedule, so both carry false here, unlike the delivered reminder in
        // the first test.
        Assert.Equal([false, false], run.Shown.Select(s => s.WasScheduled));
        Assert.Equal("https://example.invalid/i.png", run.Shown[1].ImageUrl);
    }

    /// <summary>
    /// The first two contents cannot be used as a schedule at all. The third is well-formed JSON
    /// with one entry whose id is text and one good entry, and only the good one may survive.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"pending\":[{\"id\":\"x\"},{\"id\":5,\"dueAt\":\"2026-05-01T08:00:00Z\",\"message\":\"kept\"}]}")]
    public void A_damaged_schedule_file_is_reported_and_loses_only_what_is_unreadable(string content)
    {
        var folder = Path.Combine(device.Path, "notifications");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "schedule.json"), content);

        var s = NewScheduler();
        // The word occurs in the third case alone, so this one flag selects the expected counts
        // for all three.
        bool keeps = content.Contains("kept");
        Assert.Equal(keeps ? 1 : 0, s.Pending.Count);
        if (!keeps) Assert.Single(Directory.GetFiles(folder, "schedule.json.corrupt-*"));
        s.Schedule(Reminder(100, 1000, "new"));
        // Read back through a new scheduler: the new reminder alone gives 1, and with the
        // surviving entry 2. That entry was due at 08:00, before the clock's 09:00, but stays
        // pending because nothing here asks for delivery.
        Assert.Equal(keeps ? 2 : 1, NewScheduler().Pending.Count);
    }

    [Fact]
    public void Channels_are_kept_and_updated_by_id()
    {
        var s = NewScheduler();
        s.CreateChannel(new NotificationChannel("notification_local", "お知らせ", "ゲームからのお知らせ", NotificationImportance.High, true, Color.Clear, true, true));
        s.CreateChannel(new NotificationChannel("notification_local", "通知", "説明", NotificationImportance.High, true, Color.Clear, true, true));
        // Read from disk by a new scheduler: the second call with the same id replaced the name
        // and did not add a channel.
        var c = Assert.Single(NewScheduler().Channels).Value;
        Assert.Equal(("通知", NotificationImportance.High, true, true), (c.Name, c.Importance, c.EnableLights, c.EnableVibration));
    }
}
