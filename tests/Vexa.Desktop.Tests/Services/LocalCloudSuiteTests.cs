/*
 * Tests the local replacements for the cloud services: dependency check, analytics, crash reports,
 * remote configuration and push messages. Each test gets its own device folder and HTTP stub, and
 * NewSuite builds a suite on them. Making a second suite in one test acts as a restart and shows
 * what was kept on disk. Records go to local files first and are posted in the background, so
 * tests wait for Server.IsIdle before reading the stub. Push events instead need the host to be
 * stepped, as they arrive on the main thread.
 */
using System.Text.Json.Nodes;
using Vexa.Desktop.Cloud;
using Vexa.Hosting;

namespace Vexa.Desktop.Tests.LocalServices;

public sealed class LocalCloudSuiteTests : IDisposable
{
    private readonly TempFolder device = new();
    private readonly DevServerStub server = new();

    public void Dispose()
    {
        server.Dispose();
        device.Dispose();
    }

    /// <summary>
    /// Without a server the address is null, and the suite must still work from local files and
    /// defaults.
    /// </summary>
    private LocalCloudSuite NewSuite(bool withServer = true, bool failDependencies = false) =>
        new(new LocalCloudOptions(device.Path, withServer ? server.BaseUri : null, failDependencies, TimeSpan.FromMilliseconds(20)));

    [Theory]
    [InlineData(false, CloudDependencyStatus.Available)]
    [InlineData(true, CloudDependencyStatus.UnavailableOther)]
    public async Task The_dependency_check_answers_as_the_setting_says(bool fail, CloudDependencyStatus expected)
    {
        using var suite = NewSuite(failDependencies: fail);
        // DefaultInstance throws until the dependency check has passed, so callers have to await
        // the check first.
        Assert.Throws<InvalidOperationException>(() => suite.DefaultInstance);
        Assert.Equal(expected, await suite.CheckAndFixDependenciesAsync());
        if (!fail) Assert.Equal("[DEFAULT]", suite.DefaultInstance.Name);
    }

    [Fact]
    public void Analytics_events_are_written_as_json_lines_and_posted_in_order()
    {
        using (var suite = NewSuite())
        {
            suite.Analytics.LogEvent(AnalyticsNames.EventAppOpen);
            suite.Analytics.LogEvent("remote_config_fetch", new AnalyticsParameter("OS", "Android"));
            suite.Analytics.LogEvent(AnalyticsNames.EventViewItem, new AnalyticsParameter(AnalyticsNames.ParameterItemName, "op.mp4"),
                new AnalyticsParameter("count", 3), new AnalyticsParameter("rate", 0.5));
            // Waits inside the using block, since the sender belongs to the suite and goes away
            // with it.
            Assert.True(Wait.Until(() => suite.Server!.IsIdle));
            Assert.Equal(0, suite.Server!.Failures);
        }

        var lines = new JsonLinesFile(Path.Combine(device.Path, "cloud", "analytics.jsonl")).ReadAll();
        Assert.Equal(["app_open", "remote_config_fetch", "view_item"], lines.Select(l => (string)l["name"]!));
        Assert.Equal("Android", (string)lines[1]["params"]!["OS"]!);
        // Numbers must stay JSON numbers; the cast to long would throw on a string.
        Assert.Equal(3, (long)lines[2]["params"]!["count"]!);
        var posted = server.Bodies("/dev/analytics").Select(b => (string)JsonNode.Parse(b)!["name"]!).ToList();
        Assert.Equal(["app_open", "remote_config_fetch", "view_item"], posted);
    }

    [Fact]
    public void Crash_lines_and_non_fatal_exceptions_carry_the_user_id_and_wait_for_collection_to_be_sent()
    {
        using var suite = NewSuite();
        var crash = suite.LocalCrashReporter;
        // Logged before a user id is set, so its line must read "user=-"; a later id does not
        // change lines already written.
        crash.Log("load clip failed. file_name[bgm_x].");
        crash.SetUserId("user-123");
        crash.LogException(new InvalidOperationException("boom\nsecond line"));
        Assert.True(Wait.Until(() => suite.Server!.IsIdle));
        // The sender is idle and yet nothing arrived: while collection is off, entries are written
        // to the file but held back from the server.
        Assert.Empty(server.Bodies("/dev/crash"));

        crash.IsCrashlyticsCollectionEnabled = true;
        crash.Log("after");
        // Four posts are the three held entries (log, user, non-fatal) plus the new log line.
        // Turning collection on must therefore release the backlog.
        Assert.True(Wait.Until(() => suite.Server!.IsIdle && server.Bodies("/dev/crash").Count == 4));

        var text = File.ReadAllText(crash.LogPath);
        Assert.Contains("[log] user=- load clip failed. file_name[bgm_x].", text);
        // The line break in the exception message becomes " | ", which keeps one entry on one line
        // of the file.
        Assert.Contains("[non-fatal] user=user-123 System.InvalidOperationException: boom | second line", text);
        Assert.Contains("[log] user=user-123 after", text);
        // The order matters too: held entries go out before the one logged after collection was
        // turned on.
        Assert.Equal(["log", "user", "non-fatal", "log"], server.Bodies("/dev/crash").Select(b => (string)JsonNode.Parse(b)!["kind"]!));
    }

    [Fact]
    public void Files_that_carry_the_users_ids_are_readable_by_the_owner_only()
    {
        // Unix file modes do not exist on Windows, so there is nothing to check there.
        if (OperatingSystem.IsWindows()) return;
        using var suite = NewSuite(withServer: false);
        suite.LocalCrashReporter.SetUserId("user-123");
        suite.LocalCrashReporter.Log("a line");
        suite.Analytics.LogEvent(AnalyticsNames.EventAppOpen);
        // This file exists beforehand and is readable by group and others. Appending to it must
        // narrow its mode, not just create new files with the right one.
        var loose = Path.Combine(device.Path, "cloud", "left-open.jsonl");
        File.WriteAllText(loose, string.Empty);
        File.SetUnixFileMode(loose, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        new JsonLinesFile(loose).Append(new JsonObject { ["user"] = "user-123" });
        foreach (var file in new[] { suite.LocalCrashReporter.LogPath, Path.Combine(device.Path, "cloud", "analytics.jsonl"), loose })
        {
            // The path is part of both tuples so that a failure names the file.
            Assert.Equal((file, UnixFileMode.UserRead | UnixFileMode.UserWrite), (file, File.GetUnixFileMode(file)));
        }
    }

    [Fact]
    public async Task Remote_configuration_reads_defaults_then_fetched_values_after_activation_and_keeps_them_on_failure()
    {
        // One flag is a JSON boolean and the other the string "true"; both must read as true
        // through BooleanValue.
        server.Routes["/dev/remote-config"] = _ => (200, "{\"remote_config_fetch_log\":true,\"prediction_spend_h_and\":\"true\",\"n\":5}");
        using (var suite = NewSuite())
        {
            var rc = suite.RemoteConfig;
            await rc.SetDefaultsAsync(new Dictionary<string, object> { ["remote_config_fetch_log"] = false, ["show_idfa_opt_in_dialog"] = true });
            Assert.Equal(RemoteConfigFetchStatus.Pending, rc.LastFetchStatus);
            Assert.False(rc.GetValue("remote_config_fetch_log").BooleanValue);
            Assert.Equal(RemoteConfigValueSource.DefaultValue, rc.GetValue("show_idfa_opt_in_dialog").Source);

            await rc.FetchAsync(TimeSpan.Zero);
            Assert.Equal(RemoteConfigFetchStatus.Success, rc.LastFetchStatus);
            // Fetching alone must not change what callers read: the default of false holds until
            // ActivateAsync runs.
            Assert.False(rc.GetValue("remote_config_fetch_log").BooleanValue);
            Assert.True(await rc.ActivateAsync());
            Assert.True(rc.GetValue("remote_config_fetch_log").BooleanValue);
            Assert.True(rc.GetValue("prediction_spend_h_and").BooleanValue);
            Assert.Equal(5, rc.GetValue("n").LongValue);
            // The server did not send this key, so the default still shows through after
            // activation.
            Assert.True(rc.GetValue("show_idfa_opt_in_dialog").BooleanValue);
            // An unknown key gives an empty string and not an exception.
            Assert.Equal(string.Empty, rc.GetValue("missing").StringValue);

            // Zero expiry always asks again; a longer one reuses the last fetch.
            await rc.FetchAsync(TimeSpan.Zero);
            await rc.FetchAsync(TimeSpan.FromHours(1));
            // Two requests, not three: the first fetch and the one with zero expiry went out,
            // while the one with an hour's expiry was met by the last result.
            Assert.Equal(2, suite.LocalRemoteConfig.RequestCount);
            // The repeated fetch brought the same values as those already active, so there is
            // nothing to apply and the answer is false.
            Assert.False(await rc.ActivateAsync());
        }

        server.Routes["/dev/remote-config"] = _ => (500, "oops");
        // A new suite on the same folder with a failing server and no defaults set, so the value
        // of true read at the end can only come from what the first suite activated and stored.
        using var next = NewSuite();
        await next.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Assert.Equal(RemoteConfigFetchStatus.Failure, next.RemoteConfig.LastFetchStatus);
        Assert.False(await next.RemoteConfig.ActivateAsync());
        Assert.True(next.RemoteConfig.GetValue("remote_config_fetch_log").BooleanValue);
    }

    [Fact]
    public async Task Without_a_server_the_fetch_fails_and_defaults_apply()
    {
        using var suite = NewSuite(withServer: false);
        await suite.RemoteConfig.SetDefaultsAsync(new Dictionary<string, object> { ["prediction_spend_h_and"] = false });
        await suite.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Assert.Equal(RemoteConfigFetchStatus.Failure, suite.RemoteConfig.LastFetchStatus);
        Assert.False(suite.RemoteConfig.GetValue("prediction_spend_h_and").BooleanValue);
        suite.Analytics.LogEvent("x");
        // Without a server the event is still written to the local file.
        Assert.Single(suite.LocalAnalytics.File.ReadAll());
    }

    [Fact]
    public void Push_messages_for_this_device_arrive_on_the_main_thread_with_data_and_notification_parts()
    {
        using var host = new HeadlessHost();
        string token;
        // This suite only reads the token. It has no server, so it cannot poll and use up the
        // queued messages. The token is kept in the device folder, which is why the later suite
        // must show the same one.
        using (var first = NewSuite(withServer: false)) token = first.LocalPushMessaging.Token;

        var queued = new Queue<string>();
        queued.Enqueue("[{\"id\":\"m1\",\"data\":{\"message\":\"only data\"}}]");
        // Uses the object form, where the line above uses a bare array. The trailing 5 is not a
        // message and must be skipped without losing the one before it.
        queued.Enqueue("{\"messages\":[{\"data\":{\"message\":\"d\",\"n\":3},\"notification\":{\"title\":\"T\",\"body\":\"B\",\"icon\":\"https://x.invalid/i.png\"}}, 5]}");
        server.Routes["/dev/push/poll"] = target =>
        {
            // Each queued answer is handed out once, and only to a poll that ends with this
            // device's token; other polls get an empty list. The lock is there because routes run
            // on the stub's background loop.
            lock (queued) return (200, target.EndsWith("token=" + token) && queued.Count > 0 ? queued.Dequeue() : "[]");
        };

        using var suite = NewSuite();
        Assert.Equal(token, suite.LocalPushMessaging.Token);
        var tokens = new List<string>();
        var messages = new List<(PushMessage Message, bool OnMain)>();
        // The handlers are attached before the first step, so the events raised while stepping
        // find them in place.
        suite.Messaging.TokenReceived += (_, e) => tokens.Add(e.Token);
        suite.Messaging.MessageReceived += (_, e) => messages.Add((e.Message, MainThread.IsMainThread));

        // Polling takes real time and delivery needs frames, so the host is stepped until both
        // messages are in or ten seconds have passed.
        Assert.True(host.StepUntilReal(() => messages.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal([token], tokens);
        Assert.All(messages, m => Assert.True(m.OnMain));
        // A message with data only must have a null notification, not an empty one.
        Assert.Equal(("only data", null, "m1"), (messages[0].Message.Data["message"], messages[0].Message.Notification, messages[0].Message.MessageId));
        // Data values are strings, so the JSON number 3 arrives as "3".
        Assert.Equal("3", messages[1].Message.Data["n"]);
        Assert.Equal(new PushNotification("T", "B", "https://x.invalid/i.png"), messages[1].Message.Notification);
        Assert.Equal(2, suite.LocalPushMessaging.Log.ReadAll().Count);
    }

    /// <summary>
    /// The cases cover the edges of the notification part: an empty title and body count as none,
    /// title and body may sit directly on the message, and a body alone is enough, leaving the
    /// title null.
    /// </summary>
    [Theory]
    [InlineData("{\"messages\":[{\"title\":\"\",\"body\":\"\",\"data\":{\"message\":\"m\"},\"sentAt\":\"2026-05-01T00:00:00Z\"}]}", null, null, "m")]
    [InlineData("{\"messages\":[{\"title\":\"T\",\"body\":\"B\",\"data\":{}}]}", "T", "B", null)]
    [InlineData("[{\"notification\":{\"body\":\"B\",\"image\":\"file:///i.png\"},\"data\":{\"message\":\"m\"}}]", null, "B", "m")]
    public void Poll_answers_of_either_form_give_the_data_and_the_notification_part(string body, string? title, string? text, string? data)
    {
        var m = Assert.Single(LocalPushMessaging.ParseMessages(body));
        // GetValueOrDefault gives null for a missing key, which matches the case with an empty
        // data object.
        Assert.Equal(data, m.Data.GetValueOrDefault("message"));
        if (text == null) Assert.Null(m.Notification);
        else Assert.Equal((title, text), (m.Notification!.Title, m.Notification.Body));
        // The third case names its picture "image" where the push test above uses "icon"; both
        // must end up in Icon.
        if (body.Contains("image")) Assert.Equal("file:///i.png", m.Notification!.Icon);
    }
}
