/*
 * Runs group assignment, the cloud services and attribution against a real ReferenceServer, with
 * its database in a temporary directory. The constructor starts the server, points the bed at its
 * game and account URLs, and copies over the settings that client and server must share. SignUp
 * creates the account that the tests work with. Each result is then checked from both ends: in the
 * client's repositories and notifications, and in the server through its control snapshots or a
 * direct SQL query.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Amarivo.Server;
using ClientCore.Tests.GameApi;
using Microsoft.Data.Sqlite;
using Orvane.Config;
using Orvane.Entity;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.External.CloudSdk;
using Orvane.Interface.Repository;
using Orvane.UseCase;
using Vexa;

namespace ClientCore.Tests.LocalServices;

/// <summary>
/// Group assignment, the cloud services and attribution against the real reference server on loopback:
/// its account server keeps the ids, its development endpoints receive the events, serve the remote
/// configuration and deliver push messages.
/// </summary>
[Trait(TestKind.Trait, TestKind.Server)]
public sealed class ReferenceServerTests : IDisposable
{
    /// <summary>
    /// A fresh directory for each instance keeps accounts and ids from one test out of the next.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "amarivo-svc-server-" + Guid.NewGuid().ToString("N"));
    private readonly ReferenceServer server;
    private readonly ServicesTestBed env;
    private readonly HttpClient http = new();

    /// <summary>
    /// The server has to be up before the bed, which needs its URLs and development secret. The
    /// client secret is read from the server's settings so that the two sides agree; with a
    /// different one the account requests could not be expected to succeed.
    /// </summary>
    public ReferenceServerTests()
    {
        // Started off the test's thread: the headless host below makes this thread the engine's main thread.
        server = Task.Run(() => ReferenceServer.StartAsync(new ReferenceServerOptions { DataDirectory = data })).GetAwaiter().GetResult();
        env = new ServicesTestBed(server.GameUrl, accountUrl: server.AccountUrl, devSecret: server.Settings.DevelopmentSecret);
        http.DefaultRequestHeaders.Add("X-Dev-Secret", server.Settings.DevelopmentSecret);
        ApiTestBed.Configure(AppConfigKeys.Api.Client.Id, "sorvale_app");
        ApiTestBed.Configure(AppConfigKeys.Api.Client.Code, "sorvale");
        ApiTestBed.Configure(AppConfigKeys.Api.Client.Secret, server.Settings["Api.Client.Secret"]!);
        ServicesTestBed.ConfigureCooperation();
        env.Bed.SetUserAgent();
        new GameObject("Attribution").AddComponent<AttributionController>();
    }

    public void Dispose()
    {
        env.Dispose();
        http.Dispose();
        // Run on the thread pool, like the start, so that blocking here does not hold up a
        // continuation that wants this thread.
        Task.Run(() => server.DisposeAsync().AsTask()).Wait();
        // Pooled SQLite connections can keep the database file open after they are disposed.
        // Clearing the pools first lets the directory be deleted; an IOException from a file still
        // in use is ignored, at the cost of leaving the directory behind.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps the host until the initial load has produced an account. A load failure throws with
    /// its own message and does not just run into the time limit.
    /// </summary>
    private UserAccount SignUp()
    {
        bool done = false;
        env.Bed.UserAccess.InitialLoad(() => done = true, e => throw new InvalidOperationException(e.Message));
        Assert.True(env.StepUntil(() => done));
        return env.Bed.UserAccess.UserAccount.Value;
    }

    /// <summary>
    /// Opens the server's database read-only, beside the running server. The statement must use
    /// $name; the result is the first column of the first row, or null if there is no row or the
    /// value is not text.
    /// </summary>
    private string? Query(string sql, string userName)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "amarivo.db"), Mode = SqliteOpenMode.ReadOnly }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$name", userName);
        return cmd.ExecuteScalar() as string;
    }

    [Fact]
    public void Group_assignment_reports_both_installed_siblings_in_order_and_keeps_the_servers_ids()
    {
        // Listed in the opposite order to the one expected, so the stored order has to come from
        // the client's settings.
        File.WriteAllText(env.Bed.Storage.Plugin.InstalledAppsFile, "orvane.innhaven2\norvane.sunreed\n");
        var account = SignUp();
        var groups = new GameObject("UserGroup").AddComponent<UserGroupUseCase>();

        int calls = 0;
        // The counter is shared by both assignments: 1 ends the first, 2 the second. A callback
        // that ran twice in the same step would miss the exact value and fail the wait.
        groups.AssignGroup(account, () => calls++);
        Assert.True(env.StepUntil(() => calls == 1));
        var groupId = UserGroupRepository.Instance.LoadGroupId();
        var deviceGroupId = UserDeviceGroupRepository.Instance.LoadDeviceGroupId();
        Assert.NotEmpty(groupId);
        Assert.NotEmpty(deviceGroupId);
        Assert.Equal("[\"sunreed_app\",\"innhaven2_app\"]",
            Query("SELECT installing_apps FROM user_groups JOIN users ON users.id = user_groups.user_id WHERE users.username = $name", account.UserName));

        // The next assignment sends the ids back and the server keeps them.
        File.WriteAllText(env.Bed.Storage.Plugin.InstalledAppsFile, "orvane.sunreed\n");
        groups.AssignGroup(account, () => calls++);
        Assert.True(env.StepUntil(() => calls == 2));
        // The ids are unchanged while the stored app list shrinks to sunreed alone, so the second
        // assignment updates the record without issuing new groups.
        Assert.Equal((groupId, deviceGroupId), (UserGroupRepository.Instance.LoadGroupId(), UserDeviceGroupRepository.Instance.LoadDeviceGroupId()));
        Assert.Equal(groupId, Query("SELECT group_id FROM user_groups JOIN users ON users.id = user_groups.user_id WHERE users.username = $name", account.UserName));
        Assert.Equal("[\"sunreed_app\"]",
            Query("SELECT installing_apps FROM user_groups JOIN users ON users.id = user_groups.user_id WHERE users.username = $name", account.UserName));
    }

    [Fact]
    public void Cloud_services_post_their_events_read_the_servers_flags_and_turn_its_push_messages_into_notifications()
    {
        // Set before Init, because the client fetches its configuration during the start and would
        // otherwise find neither flag.
        server.Controls.SetRemoteConfig("remote_config_fetch_log", JsonValue.Create(true));
        server.Controls.SetRemoteConfig("prediction_spend_h_and", JsonValue.Create(true));
        var go = new GameObject("CloudServices");
        // Only the manager is added and none of its fields is assigned, yet analytics, remote
        // config and push all have to work.
        var cloud = go.AddComponent<CloudServicesManager>();
        var shown = new List<ShownNotification>();
        env.Platform.Notifications.NotificationShown += shown.Add;

        bool ready = false;
        cloud.Init(() =>
        {
            AnalyticsManager.LogEvent(AnalyticsNames.EventAppOpen);
            ready = true;
        });
        // Init is still under way here. Signing up steps the same host, so both advance together
        // and either may finish first.
        var account = SignUp();
        Assert.True(env.StepUntil(() => ready));

        // Takes a new snapshot on every call, as the server goes on receiving events while the
        // host is stepped. Three are expected: app_open and one for each flag.
        string[] Names() => server.Controls.Analytics.Snapshot().Select(e => (string)e["name"]!).ToArray();
        Assert.True(env.StepUntil(() => Names().Length == 3));
        Assert.Equal(["app_open", "remote_config_fetch", "prediction_spend_h"], Names());
        Assert.Equal("Android", (string)server.Controls.Analytics.Snapshot()[1]["params"]!["OS"]!);
        Assert.Contains(server.Controls.Attribution.Snapshot(), e => (string?)e["kind"] == "start" && (string?)e["app_token"] == ServicesTestBed.AppToken);

        // The push token reached the game server for this account, so a message sent to the user arrives.
        var token = env.Platform.Cloud.LocalPushMessaging.Token;
        // The sends below address the user by name, so the device row with this token must exist
        // before the first one.
        Assert.True(env.StepUntil(() => Query("SELECT registration_id FROM devices JOIN users ON users.id = devices.user_id WHERE users.username = $name", account.UserName) == token));
        // The first message has blank title and body and falls back to data.message; the second
        // has its own text, which wins over data.message; the third has no text to show.
        Send(new { username = account.UserName, title = "", body = "", data = new { message = "データだけのお知らせ" } });
        Send(new { username = account.UserName, title = "お知らせ", body = "イベント開催中", data = new { message = "隠れる" } });
        Send(new { username = account.UserName, data = new { other = "x" } });
        // The log counts all three messages, including the one that is not shown, so it marks the
        // end of delivery. The steps after it let the notifications appear.
        Assert.True(env.StepUntil(() => env.Platform.Cloud.LocalPushMessaging.Log.ReadAll().Count == 3));
        env.Bed.Host.Steps(3);

        Assert.Equal([(1, "Amarivo", "データだけのお知らせ"), (1, "Amarivo", "イベント開催中")], shown.Select(s => (s.Id, s.Title, s.Message)));
        Assert.NotNull(env.Platform.Banner!.Current);
    }

    /// <summary>
    /// Posts to the development endpoint with the secret header set on the client in the
    /// constructor. A refused message throws here, which is clearer than a later wait timing out.
    /// The plain serializer options keep property names exactly as written in the anonymous
    /// objects.
    /// </summary>
    private void Send(object message)
    {
        using var response = http.Send(new HttpRequestMessage(HttpMethod.Post, server.GameUrl + "/dev/push/send")
        {
            Content = JsonContent.Create(message, options: new JsonSerializerOptions()),
        });
        response.EnsureSuccessStatusCode();
    }
}
