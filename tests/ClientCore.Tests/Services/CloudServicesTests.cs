/*
 * Checks the cloud services manager and its analytics, push, crash and remote-config wrappers
 * against a scripted server. A test calls Scene to build the bed and wire the components, then
 * usually Start, which runs Init and steps the host until the ready callback fires. Answer serves
 * the requests by path, taking its replies from the remoteConfig delegate and the pushAnswers
 * queue, which tests fill. Results are read from the local analytics and crash files, the requests
 * the server recorded, and the notifications shown. Scene has to come first, because the helpers
 * use the env it creates.
 */
using System.Text.Json.Nodes;
using ClientCore.Tests.GameApi;
using Orvane.Interface.External.CloudSdk;
using Vexa;

namespace ClientCore.Tests.LocalServices;

public sealed class CloudServicesTests : IDisposable
{
    private readonly ScriptedHttpServer server = new();
    /// <summary>
    /// Tests fill this while the server may be polling, so both sides take the lock on it.
    /// </summary>
    private readonly Queue<string> pushAnswers = new();
    /// <summary>
    /// Stays null until Scene runs, which lets a test choose whether the dependency check fails.
    /// Dispose allows for a test that never got that far.
    /// </summary>
    private ServicesTestBed? env;
    /// <summary>
    /// Invoked at each request, so a test can swap the answer without touching the server's script.
    /// </summary>
    private Func<ScriptedResponse> remoteConfig = () => ScriptedResponse.Json(200, "{}");

    /// <summary>
    /// Answer is an instance method and cannot be named in a field initialiser, so the script is
    /// attached here.
    /// </summary>
    public CloudServicesTests() => server.Script = Answer;

    public void Dispose()
    {
        env?.Dispose();
        server.Dispose();
    }

    private ScriptedResponse Answer(RecordedRequest r)
    {
        switch (r.Path)
        {
            case "/dev/remote-config":
                return remoteConfig();
            case "/dev/push/poll":
                // Each poll takes one queued answer. Once the queue is empty it gets an empty
                // message list, so polling can go on without producing notifications.
                lock (pushAnswers) return ScriptedResponse.Json(200, pushAnswers.Count > 0 ? pushAnswers.Dequeue() : "{\"messages\":[]}");
            case "/api/device/register":
                return ScriptedResponse.Json(200, "{\"result\":true}");
            default:
                return ScriptedResponse.Json(200, "{\"result\":true}");
        }
    }

    private sealed record Parts(CloudServicesManager Cloud, AnalyticsManager Analytics);

    /// <summary>
    /// Puts all the components on one object and assigns the manager's fields by hand. Nothing is
    /// started here: events logged between Scene and Start therefore land in the queue.
    /// </summary>
    private Parts Scene(bool dependencyCheckFails = false)
    {
        env = new ServicesTestBed(server.BaseUrl, dependencyCheckFails);
        var go = new GameObject("CloudServices");
        var cloud = go.AddComponent<CloudServicesManager>();
        cloud.analytics = go.AddComponent<AnalyticsManager>();
        cloud.cloudMessaging = go.AddComponent<PushMessagingManager>();
        cloud.crashReportManager = go.AddComponent<CrashReportManager>();
        cloud.remoteConfigManager = go.AddComponent<RemoteConfigManager>();
        return new Parts(cloud, cloud.analytics);
    }

    private List<JsonObject> Events() => env!.Platform.Cloud.LocalAnalytics.File.ReadAll();

    private List<string> EventNames() => Events().Select(e => (string)e["name"]!).ToList();

    /// <summary>
    /// Returns false if the callback has not run by the time StepUntil gives up. The app_open event
    /// is logged inside the callback, so its place in the file marks the moment of readiness:
    /// queued events come before it, fetch events after it.
    /// </summary>
    private bool Start(Parts parts)
    {
        bool ready = false;
        parts.Cloud.Init(() =>
        {
            AnalyticsManager.LogEvent(AnalyticsNames.EventAppOpen);
            ready = true;
        });
        return env!.StepUntil(() => ready);
    }

    [Fact]
    public void Events_logged_before_the_suite_is_ready_are_sent_in_order_right_after_its_start()
    {
        var parts = Scene();
        AnalyticsManager.LogEvent("first", "user1");
        AnalyticsManager.LogEvent("second", new AnalyticsParameter("k", "v"));
        AnalyticsManager.LogEvent("third");
        Assert.Empty(Events());
        Assert.Equal(3, AnalyticsManager.QueuedCount);

        Assert.True(Start(parts));

        Assert.Equal(["first", "second", "third", "app_open"], EventNames());
        var events = Events();
        // A plain string argument is stored under the key "message".
        Assert.Equal("user1", (string)events[0]["params"]!["message"]!);
        // An event without arguments still has a params object, an empty one.
        Assert.Empty((JsonObject)events[2]["params"]!);
        // Three queued events plus app_open make four posts. Waiting for the count first means the
        // order is compared on the complete set.
        Assert.True(env!.StepUntil(() => server.RequestsTo("/dev/analytics").Count() == 4));
        Assert.Equal(["first", "second", "third", "app_open"],
            server.RequestsTo("/dev/analytics").Select(r => (string)JsonNode.Parse(r.BodyText)!["name"]!));
    }

    [Fact]
    public void With_analytics_disabled_later_events_are_dropped_but_the_queue_is_still_sent()
    {
        var parts = Scene();
        // The flag is off before anything is logged, yet "queued" is still sent. Both app_open,
        // logged by Start, and "late" come after the start and are dropped.
        parts.Analytics.isAnalyticsEnabled = false;
        AnalyticsManager.LogEvent("queued", "x");
        Assert.True(Start(parts));
        AnalyticsManager.LogEvent("late", "y");
        Assert.Equal(["queued"], EventNames());
    }

    /// <summary>
    /// Pairs a remote-config answer with the events it must cause. The boolean true and the text
    /// "true" both count as set, false gives no event, and a null answer stands for a 500 response.
    /// </summary>
    public static TheoryData<string?, string[]> FetchCases => new()
    {
        { "{\"remote_config_fetch_log\":true,\"prediction_spend_h_and\":true}", ["remote_config_fetch", "prediction_spend_h"] },
        { "{\"remote_config_fetch_log\":\"true\"}", ["remote_config_fetch"] },
        { "{\"prediction_spend_h_and\":false}", [] },
        { null, [] },
    };

    [Theory]
    [MemberData(nameof(FetchCases))]
    public void A_successful_fetch_logs_an_event_for_each_true_flag_the_fetch_event_first(string? answer, string[] expected)
    {
        remoteConfig = () => answer == null ? ScriptedResponse.Text(500, "down") : ScriptedResponse.Json(200, answer);
        var parts = Scene();
        Assert.True(Start(parts));
        var rc = env!.Platform.Cloud.RemoteConfig;
        // A success must show both the status and the expected number of events, since the events
        // may come after the status changes. With two flags set that is 1 + 2 = 3, the 1 being
        // app_open.
        Assert.True(env.StepUntil(() => answer == null
            ? rc.LastFetchStatus == RemoteConfigFetchStatus.Failure
            : EventNames().Count >= 1 + expected.Length && rc.LastFetchStatus == RemoteConfigFetchStatus.Success));
        // Extra steps give a surplus event the chance to appear before the exact list is compared.
        env.Bed.Host.Steps(5);

        Assert.Equal(["app_open", .. expected], EventNames());
        Assert.All(Events().Skip(1), e => Assert.Equal("Android", (string)e["params"]!["OS"]!));
        // None of the four answers contains this key, so every case expects true, including the
        // failed fetch. The value therefore cannot have come from the server.
        Assert.Equal(answer == null ? true : answer.Contains("\"show_idfa_opt_in_dialog\"") ? false : true,
            RemoteConfigManager.Instance.GetBoolValue("show_idfa_opt_in_dialog"));
    }

    [Fact]
    public void Unavailable_dependencies_log_one_error_and_leave_every_wrapper_unstarted()
    {
        var parts = Scene(dependencyCheckFails: true);
        bool ready = false;
        AnalyticsManager.LogEvent("waiting", "x");
        parts.Cloud.Init(() => ready = true);
        // The ready callback will not fire here, so the error line serves as the signal that Init
        // has finished its check. The short run after it leaves time for any wrapper that wrongly
        // started to show itself.
        Assert.True(env!.StepUntil(() => env.Bed.Logs().Any(l => l.Contains("Could not resolve all cloud dependencies: UnavailableOther"))));
        env.Bed.StepFor(0.2);

        Assert.False(ready);
        Assert.False(parts.Analytics.IsInitialized);
        Assert.Empty(Events());
        // The early event is kept in the queue, neither sent nor discarded.
        Assert.Equal(1, AnalyticsManager.QueuedCount);
        Assert.Empty(server.RequestsTo("/dev/push/poll"));
        Assert.Empty(env.Platform.Notifications.Channels);
    }

    [Fact]
    public void Push_token_is_registered_for_the_account_and_messages_become_notifications()
    {
        var parts = Scene();
        var shown = new List<ShownNotification>();
        env!.Platform.Notifications.NotificationShown += shown.Add;
        Assert.True(Start(parts));
        var token = env.Platform.Cloud.LocalPushMessaging.Token;

        // Registration needs an account, so the request is awaited after the sign-in and not after
        // the start.
        env.Bed.SignIn(userName: "user1");
        Assert.True(env.StepUntil(() => server.RequestsTo("/api/device/register").Any()));
        var form = server.RequestsTo("/api/device/register").First().Form();
        Assert.Contains(new KeyValuePair<string, string>("registrationId", token), form);
        Assert.Contains("notification_local", env.Platform.Notifications.Channels.Keys);

        // Three message shapes: empty title and body fall back to data.message and the product
        // title; a bare array with a notification block uses that block's body over data.message;
        // a message with neither text is logged without being shown.
        lock (pushAnswers)
        {
            pushAnswers.Enqueue("{\"messages\":[{\"title\":\"\",\"body\":\"\",\"data\":{\"message\":\"only data\"}}]}");
            pushAnswers.Enqueue("[{\"data\":{\"message\":\"hidden\"},\"notification\":{\"title\":\"T\",\"body\":\"スタミナ満タン\",\"icon\":\"https://cdn.invalid/icon.png\"}}]");
            pushAnswers.Enqueue("{\"messages\":[{\"data\":{\"other\":\"x\"}}]}");
        }
        // All three messages reach the log but two are shown. The steps that follow would reveal a
        // wrong third notification.
        Assert.True(env.StepUntil(() => env.Platform.Cloud.LocalPushMessaging.Log.ReadAll().Count == 3 && shown.Count >= 2));
        env.Bed.Host.Steps(3);

        Assert.Equal(2, shown.Count);
        Assert.Equal((1, "notification_local", "Amarivo", "only data", (string?)null), (shown[0].Id, shown[0].ChannelId, shown[0].Title, shown[0].Message, shown[0].ImageUrl));
        Assert.Equal(("スタミナ満タン", "https://cdn.invalid/icon.png"), (shown[1].Message, shown[1].ImageUrl));
    }

    [Fact]
    public void Crash_lines_are_masked_and_carry_the_user_id_once_the_account_is_known()
    {
        var parts = Scene();
        // Sent before the start and before any sign-in, so its line must survive until the file is
        // written and carries "-" as the user.
        CrashReportManager.Send("before start: GET /x?access_token=SECRETTOKEN1&y=1");
        Assert.True(Start(parts));
        env!.Bed.SignIn(userName: "user1");
        // Gives the new account a step to reach the crash reporter; the next two lines must carry
        // user1.
        env.Bed.Host.Step();
        CrashReportManager.Send(new InvalidOperationException("refresh_token=ABCDEFGH failed"));
        CrashReportManager.Send("Message: boom, Cause: at X");

        var log = File.ReadAllText(env.Platform.Cloud.LocalCrashReporter.LogPath);
        Assert.DoesNotContain("SECRETTOKEN1", log);
        Assert.DoesNotContain("ABCDEFGH", log);
        // The mask ends at the "&", so y=1 remains readable. In the exception below it ends at the
        // space before "failed".
        Assert.Contains("[log] user=- before start: GET /x?access_token=***&y=1", log);
        Assert.Contains("[non-fatal] user=user1 System.InvalidOperationException: refresh_token=*** failed", log);
        Assert.Contains("[log] user=user1 Message: boom, Cause: at X", log);
        Assert.True(env.Platform.Cloud.Crashlytics.IsCrashlyticsCollectionEnabled);
    }
}
