/*
 * Tests how the group use case asks for a user group id and a device group id, stores them and
 * sends them back. The scripted server numbers its answers, so a stored id tells which response it
 * came from. Most tests go through Assign, which starts an assignment and steps the host until the
 * callback has run. The request forms and the two repositories then show what was sent and what
 * was kept.
 */
using ClientCore.Tests.GameApi;
using Orvane.Entity;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.Repository;
using Orvane.UseCase;
using Vexa;

namespace ClientCore.Tests.LocalServices;

/// <summary>Group assignment against a scripted account server, for the answers a real one will not stage.</summary>
public sealed class GroupAssignmentTests : IDisposable
{
    private readonly ScriptedHttpServer server = new();
    private readonly ServicesTestBed env;
    private readonly UserGroupUseCase groups;
    private readonly UserAccount account = new(7, "user1", "pass1");
    /// <summary>
    /// Incremented through Interlocked, since the server may handle the two assign requests at the
    /// same time. The first answers are G-1 and D-1, the next G-2 and D-2.
    /// </summary>
    private int groupsIssued;
    private int deviceGroupsIssued;
    /// <summary>
    /// Read at each request, so setting it after the constructor still affects the next assignment.
    /// </summary>
    private bool deviceGroupFails;

    public GroupAssignmentTests()
    {
        server.Script = r => r.Path switch
        {
            "/api/groupId/assign" => ScriptedResponse.Json(200, "{\"groupId\":\"G-" + Interlocked.Increment(ref groupsIssued) + "\"}"),
            "/api/deviceGroupId/assign" => deviceGroupFails
                ? ScriptedResponse.Text(500, "down")
                : ScriptedResponse.Json(200, "{\"deviceGroupId\":\"D-" + Interlocked.Increment(ref deviceGroupsIssued) + "\"}"),
            _ => ScriptedResponse.Json(200, "{}"),
        };
        env = new ServicesTestBed(server.BaseUrl);
        ServicesTestBed.ConfigureCooperation();
        new GameObject("Attribution").AddComponent<AttributionController>();
        groups = new GameObject("UserGroup").AddComponent<UserGroupUseCase>();
        env.Bed.SetUserAgent();
    }

    public void Dispose()
    {
        env.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Returns whether the callback came before StepUntil gave up. The three further steps and the
    /// check for at most one call expose a callback that fires once per request and not once per
    /// assignment.
    /// </summary>
    private bool Assign()
    {
        int calls = 0;
        groups.AssignGroup(account, () => calls++);
        bool done = env.StepUntil(() => calls > 0);
        env.Bed.Host.Steps(3);
        Assert.True(calls <= 1);
        return done;
    }

    [Fact]
    public void Installed_siblings_are_reported_in_the_settings_order_and_the_returned_ids_are_sent_back_next_time()
    {
        // The file names innhaven2 first while the form must name sunreed first, so the order
        // cannot come from the file.
        File.WriteAllText(env.Bed.Storage.Plugin.InstalledAppsFile, "orvane.innhaven2\norvane.sunreed\n");
        Assert.True(Assign());

        var group = server.RequestsTo("/api/groupId/assign").Single().Form();
        Assert.Equal(["sunreed_app", "innhaven2_app"], group.Where(f => f.Key == "installingApp[]").Select(f => f.Value));
        Assert.Contains(new KeyValuePair<string, string>("access_token", "pass1"), group);
        // With no stored id the field is left out altogether, not sent blank. The same goes for
        // adid while the device id is unknown.
        Assert.DoesNotContain(group, f => f.Key == "groupId");
        Assert.DoesNotContain(server.RequestsTo("/api/deviceGroupId/assign").Single().Form(), f => f.Key == "adid");
        Assert.Equal(("G-1", "D-1"), (UserGroupRepository.Instance.LoadGroupId(), UserDeviceGroupRepository.Instance.LoadDeviceGroupId()));

        // Enough steps for the attribution service to get its device id, so the second assignment
        // can include adid.
        env.Bed.Host.Steps(10 * 60 + 5);
        var adid = AttributionController.Instance.GetAdid().Get();
        Assert.True(Assign());
        Assert.Contains(new KeyValuePair<string, string>("groupId", "G-1"), server.RequestsTo("/api/groupId/assign").Last().Form());
        var device = server.RequestsTo("/api/deviceGroupId/assign").Last().Form();
        Assert.Contains(new KeyValuePair<string, string>("deviceGroupId", "D-1"), device);
        Assert.Contains(new KeyValuePair<string, string>("adid", adid), device);
        // The server issued new ids though it was sent the old ones, and the newest answer is what
        // gets stored.
        Assert.Equal(("G-2", "D-2"), (UserGroupRepository.Instance.LoadGroupId(), UserDeviceGroupRepository.Instance.LoadDeviceGroupId()));
    }

    [Fact]
    public void Without_mounted_storage_the_callback_runs_at_once_and_nothing_is_asked()
    {
        // Registered after the bed is built, so that it takes the place of the storage state used
        // until then.
        Vexa.Services.Register<IExternalStorageState>(new Unmounted());
        int calls = 0;
        groups.AssignGroup(account, () => calls++);
        // Asserted before any step, so the callback must run within the AssignGroup call. The
        // short run afterwards would let a stray request show up.
        Assert.Equal(1, calls);
        env.Bed.StepFor(0.1);
        Assert.DoesNotContain(server.Requests, r => r.Path.Contains("assign"));
        Assert.Contains(env.Bed.Logs(), l => l.Contains("[Error] AssignGroup Error. Permission denied (missing WRITE_EXTERNAL_STORAGE permission?)"));
    }

    [Fact]
    public void A_failed_request_is_logged_keeps_the_stored_id_and_still_ends_the_assignment()
    {
        // A recognisable older value: if the failed answer cleared or replaced it, the comparison
        // below would notice.
        UserDeviceGroupRepository.Instance.Save("D-old");
        deviceGroupFails = true;
        Assert.True(Assign());
        Assert.Equal("D-old", UserDeviceGroupRepository.Instance.LoadDeviceGroupId());
        // The two requests are independent in their outcome: the group id is stored although the
        // device request failed.
        Assert.StartsWith("G-", UserGroupRepository.Instance.LoadGroupId());
        Assert.Contains(env.Bed.Logs(), l => l.Contains("[Error] Error"));
        Assert.Empty(env.Bed.Errors);
    }

    private sealed class Unmounted : IExternalStorageState
    {
        public string GetExternalStorageState() => IExternalStorageState.Removed;
    }
}
