/*
 * Exercises the attribution controller and the local notification calls against the desktop
 * services that ServicesTestBed sets up. Both test classes start a scripted HTTP server first,
 * because the bed needs its base URL, and tear down in the opposite order so the bed never
 * outlives its server. The attribution tests drive the controller, advance the host by steps where
 * time matters, and read the outcome back from the service's event file. The notification tests
 * call the static methods directly and inspect the pending list, the channels, the shown event and
 * the banner.
 */
using System.Text.Json.Nodes;
using ClientCore.Tests.GameApi;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.External.Notification;
using Vexa;
using static Orvane.Interface.External.Notification.LocalNotifications;

namespace ClientCore.Tests.LocalServices;

public sealed class AttributionControllerTests : IDisposable
{
    private readonly ScriptedHttpServer server = new(_ => ScriptedResponse.Json(200, "{\"result\":true}"));
    private readonly ServicesTestBed env;
    private readonly AttributionController controller;

    public AttributionControllerTests()
    {
        env = new ServicesTestBed(server.BaseUrl);
        controller = new GameObject("Attribution").AddComponent<AttributionController>();
    }

    public void Dispose()
    {
        env.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Rereads the whole event file on each call, so a test sees what has been recorded up to that
    /// moment. Order within one kind is the order of recording, which the token sequences below
    /// depend on.
    /// </summary>
    private List<JsonObject> Records(string kind) =>
        env.Platform.Attribution.Events.ReadAll().Where(r => (string)r["kind"]! == kind).ToList();

    [Fact]
    public void The_service_starts_when_the_controller_is_created_with_the_configured_token_and_secret()
    {
        Assert.Same(controller, AttributionController.Instance);
        var start = Assert.Single(Records("start"));
        // The casts pin the JSON types as well as the values: the delay must convert to a double
        // and the secret id to a long.
        Assert.Equal((ServicesTestBed.AppToken, "production", "suppress", 10.0, 1L),
            ((string)start["app_token"]!, (string)start["environment"]!, (string)start["log_level"]!, (double)start["delay_start"]!, (long)start["secret_id"]!));
        // Searches the raw text of the file rather than named fields, so these digits would be
        // found under any key.
        Assert.DoesNotContain("123456789", File.ReadAllText(env.Platform.Attribution.Events.Path));
    }

    [Fact]
    public void Setting_the_same_user_id_twice_changes_the_session_once_and_a_new_name_replaces_it()
    {
        var service = env.Platform.Attribution;
        controller.SetUserId("user1");
        controller.SetUserId("user1");
        // Two calls with the same id count as one change, so the controller has to compare with
        // the current id before touching the session.
        Assert.Equal(1, service.SessionParameterChanges);

        controller.SetUserId("user2");
        // Comparing the whole collection shows that user2 replaced user1 and was not added beside
        // it.
        Assert.Equal([new KeyValuePair<string, string>("user_id", "user2")], service.SessionParameters);
        Assert.Equal("user2", controller.CurrentUserId.Get());

        controller.TrackMoviePlay();
        var movie = Assert.Single(Records("event"));
        Assert.Equal(("mov001", "user2"), ((string)movie["token"]!, (string)movie["session_params"]!["user_id"]!));
    }

    [Fact]
    public void The_first_page_event_is_sent_only_while_the_service_has_no_device_id()
    {
        controller.TrackLoadFirstPage();
        Assert.False(controller.GetAdid().IsDefined());
        // The start record carries a delay of 10.0, and 605 steps are enough to get past it and
        // give the service a device id. Fewer steps could leave the id undefined and make the next
        // assertion fail.
        env.Bed.Host.Steps(10 * 60 + 5);
        Assert.True(controller.GetAdid().IsDefined());
        controller.TrackLoadFirstPage();

        // Two calls were made but one token is recorded: the call before the id existed was sent,
        // the one after it was skipped.
        Assert.Equal(["lfp001"], Records("event").Select(r => (string)r["token"]!));
        Assert.Single(Records("install"));
    }

    [Fact]
    public void Purchase_crosspromotion_and_page_events_carry_their_token_and_extra_data()
    {
        controller.TrackPurchaseEvent(610, "JPY");
        controller.TrackCroproEntry("sg_user1", "CAMP7");
        controller.Track("trk_from_page");
        controller.TrackFirstStartUp();
        // Begins at -1 so that the later comparison can pass only through the callback. One host
        // step follows, which is all the time the answer gets.
        int status = -1;
        controller.RequestTrackingAuthorization(s => status = s);
        env.Bed.Host.Step();

        var events = Records("event");
        Assert.Equal(["pur001", "crp001", "trk_from_page", "fsu001"], events.Select(r => (string)r["token"]!));
        Assert.Equal((610.0, "JPY"), ((double)events[0]["revenue"]!, (string)events[0]["currency"]!));
        var cb = (JsonObject)events[1]["callback_params"]!;
        // The arguments go in as user then campaign, while the stored parameters come out as cpn
        // then pid. The comparison is ordered, so swapping either the keys or the values fails.
        Assert.Equal([("cpn", "CAMP7"), ("pid", "sg_user1")], cb.Select(p => (p.Key, (string)p.Value!)));
        Assert.Equal(AttributionTrackingStatus.Authorized, status);

        // Waits for one post per recorded event. Both counts are taken again on each poll, and the
        // idle check alone would not prove that every record had been delivered.
        Assert.True(env.StepUntil(() => env.Platform.Attribution.Server!.IsIdle && server.RequestsTo("/dev/attribution").Count() == env.Platform.Attribution.Events.ReadAll().Count));
    }
}

public sealed class LocalNotificationsTests : IDisposable
{
    private readonly ScriptedHttpServer server = new(_ => ScriptedResponse.Json(200, "{}"));
    private readonly ServicesTestBed env;

    public LocalNotificationsTests() => env = new ServicesTestBed(server.BaseUrl);

    public void Dispose()
    {
        env.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// One missing point is worth 180,000 ms, so 99 points give 99 * 180,000 = 17,820,000 ms (4 h
    /// 57 min) and 1 point gives 180,000 ms. The delay must reach the service without rounding or
    /// clamping.
    /// </summary>
    [Theory]
    [InlineData(99, 17_820_000L)]
    [InlineData(1, 180_000L)]
    public void Stamina_delays_are_scheduled_as_given_with_the_products_settings(int missingPoints, long expected)
    {
        DelayNotify(NotificationId.STAMINA_NOTIFICATION_ID, missingPoints * 180_000L, "スタミナが回復しました");

        var pending = Assert.Single(env.Platform.Notifications.Pending).Notification;
        Assert.Equal((101, expected, "Amarivo", "notification_local"), (pending.Id, pending.DelayMilliseconds, pending.Title, pending.ChannelId));
        Assert.Equal((true, false, true, "icon", new Color(0, 0, 0, 0)), (pending.Sound, pending.Vibrate, pending.Lights, pending.LargeIcon, pending.BackgroundColor));

        // Cancelling takes the id alone, so it must be the id that was used for scheduling.
        Cancel(NotificationId.STAMINA_NOTIFICATION_ID);
        Assert.Empty(env.Platform.Notifications.Pending);
    }

    [Fact]
    public void Immediate_notifications_go_through_the_plugin_and_may_have_no_image()
    {
        var shown = new List<ShownNotification>();
        // Subscribed before the first call, since the event is the only record here of the
        // notification that the second one displaces.
        env.Platform.Notifications.NotificationShown += shown.Add;
        Notify(NotificationId.CLOUD_NOTIFICATION_ID, "Amarivo", "text only", null);
        Notify(NotificationId.CLOUD_NOTIFICATION_ID, "Amarivo", "with image", "https://cdn.invalid/a.png");

        Assert.Equal([(1, "text only", (string?)null), (1, "with image", "https://cdn.invalid/a.png")],
            shown.Select(s => (s.Id, s.Message, s.ImageUrl)));
        Assert.Equal(2, env.Bed.Storage.Plugin.RecordedNotifications.Count);
        // The same id replaces what is waiting to be shown, as on the phone.
        env.Bed.Host.Step();
        Assert.Equal("with image", env.Platform.Banner!.Current?.Message);
        // Zero waiting shows that the first notification was dropped, not lined up behind the
        // second.
        Assert.Equal(0, env.Platform.Banner.Waiting);
    }

    [Fact]
    public void The_channel_takes_its_id_name_and_description_from_the_configuration()
    {
        CreateChannel();
        // Channels is keyed, so the single entry is a pair and the channel itself is its value.
        var channel = Assert.Single(env.Platform.Notifications.Channels).Value;
        Assert.Equal(("notification_local", "お知らせ", "ゲームからのお知らせ", NotificationImportance.High), (channel.Id, channel.Name, channel.Description, channel.Importance));
        Assert.Equal((true, true, true, new Color(0, 0, 0, 0)), (channel.EnableLights, channel.EnableVibration, channel.DefaultSound, channel.LightColor));
    }
}
