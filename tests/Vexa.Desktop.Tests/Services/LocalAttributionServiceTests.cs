/*
 * Tests the local attribution service: the device id it assigns, the events it writes to a file in
 * the device folder, and the copies it posts to the development server. Each test gets a fresh
 * folder and server, and services made by NewService share that folder, so a second one acts as a
 * later run of the same device. HeadlessHost supplies the frames that move the start delay and
 * callbacks forward, while posting runs apart from them and has to be waited for.
 */
using System.Text.Json.Nodes;
using Vexa.Desktop.Attribution;
using Vexa.Desktop.Cloud;
using Vexa.Hosting;

namespace Vexa.Desktop.Tests.LocalServices;

public sealed class LocalAttributionServiceTests : IDisposable
{
    private readonly TempFolder device = new();
    private readonly DevServerStub server = new();

    public void Dispose()
    {
        server.Dispose();
        device.Dispose();
    }

    private LocalAttributionService NewService() => new(new LocalAttributionOptions(device.Path, server.BaseUri));

    private static AttributionConfig Config()
    {
        // The delay of 10 seconds is what the first test steps through. The first number of the
        // app secret is searched for later in the records and posts.
        var c = new AttributionConfig("abcdefghijkl", AttributionEnvironment.Production)
        {
            LogLevel = AttributionLogLevel.Suppress,
            DelayStart = 10,
        };
        c.SetAppSecret(1, 123456789, 987654321, 555, 42);
        return c;
    }

    [Fact]
    public void The_device_id_is_assigned_after_the_start_delay_on_the_first_run_and_known_at_once_later()
    {
        string adid;
        using (var host = new HeadlessHost())
        {
            using var service = NewService();
            // The pump ties the service to the host's frames; without it the steps below would not
            // move the start delay.
            host.Scene.AddSystem(new AttributionPump(service));
            service.Start(Config());
            // At 60 steps to the second this is 540 steps, or 9 seconds, so no id may exist yet.
            // The next 61 bring it to 601, just past the 10 second delay.
            host.Steps(60 * 9);
            Assert.Null(service.GetAdid());
            host.Steps(61);
            adid = service.GetAdid()!;
            Assert.Matches("^[0-9a-f]{32}$", adid);
        }

        using (var host = new HeadlessHost())
        {
            using var again = NewService();
            again.Start(Config());
            // No frame has run here, so the id must come from the device folder and not from a new
            // delayed start.
            Assert.Equal(adid, again.GetAdid());
        }

        var kinds = new JsonLinesFile(Path.Combine(device.Path, "attribution", "events.jsonl")).ReadAll().Select(r => (string)r["kind"]!);
        // Both runs log a start, but the install is logged only once for the device.
        Assert.Equal(["start", "install", "start"], kinds);
    }

    [Fact]
    public void Events_carry_revenue_callback_parameters_in_order_and_the_session_parameters_and_are_posted_signed()
    {
        using var host = new HeadlessHost();
        using var service = NewService();
        service.Start(Config());
        service.AddSessionCallbackParameter("user_id", "u1");
        // Adding the same pair twice and later removing it twice must count as two changes, one
        // for each call that altered something.
        service.AddSessionCallbackParameter("user_id", "u1");
        var purchase = new AttributionEvent("pur123");
        purchase.SetRevenue(610.0, "JPY");
        service.TrackEvent(purchase);
        var entry = new AttributionEvent("crp456");
        entry.AddCallbackParameter("cpn", "CAMP1");
        entry.AddCallbackParameter("pid", "sg-9");
        service.TrackEvent(entry);
        // Removed only after both events were tracked, so the first event must still show the
        // value it had when it was tracked.
        service.RemoveSessionCallbackParameter("user_id");
        service.RemoveSessionCallbackParameter("user_id");
        Assert.Equal(2, service.SessionParameterChanges);

        // Starts at -1 to show that the callback really ran.
        int status = -1;
        service.RequestTrackingAuthorization(s => status = s);
        host.Step();
        Assert.Equal(AttributionTrackingStatus.Authorized, status);

        Assert.True(Wait.Until(() => service.Server!.IsIdle));
        var events = service.Events.ReadAll().Where(r => (string)r["kind"]! == "event").ToList();
        Assert.Equal((610.0, "JPY", "u1"), ((double)events[0]["revenue"]!, (string)events[0]["currency"]!, (string)events[0]["session_params"]!["user_id"]!));
        Assert.Equal(["cpn", "pid"], ((JsonObject)events[1]["callback_params"]!).Select(p => p.Key));

        var posted = server.Bodies("/dev/attribution").Select(b => JsonNode.Parse(b)!).ToList();
        // Every record in the file must have been posted, not only those of kind "event".
        Assert.Equal(service.Events.ReadAll().Count, posted.Count);
        Assert.All(posted, p => Assert.Matches("^[0-9a-f]{64}$", (string)p["signature"]!));
        // File and posts are searched together, so the secret number must be missing from both.
        var all = File.ReadAllText(service.Events.Path) + string.Join("", server.Bodies("/dev/attribution"));
        Assert.DoesNotContain("123456789", all);
        Assert.Contains("\"environment\":\"production\"", all);
    }
}
