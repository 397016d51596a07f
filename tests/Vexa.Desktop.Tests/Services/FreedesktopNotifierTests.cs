/*
 * Tests the desktop notifier against a real D-Bus daemon started for the test, apart from the
 * user's own session. PrivateBus starts the daemon, and StartNotificationServiceAsync then puts a
 * small Notify service on it that records each call in Received and answers with an id. The tests
 * send notes through FreedesktopNotifier, wait until it is idle, and compare what the service got.
 * Leaving out the second step gives a bus on which nobody owns the notification name.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Vexa.Desktop.Notifications;

namespace Vexa.Desktop.Tests.LocalServices;

/// <summary>A private session bus (dbus-daemon) with a stand-in desktop notification service on it.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process daemon;
    /// <summary>
    /// Holds the bus socket, so it is deleted only after the daemon has ended.
    /// </summary>
    private readonly TempFolder folder = new();
    private DBusConnection? service;

    public PrivateBus()
    {
        var socket = Path.Combine(folder.Path, "bus");
        var psi = new ProcessStartInfo("dbus-daemon")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With --nofork the daemon stays the process started here, so Dispose can kill it;
        // --print-address=1 writes the address to standard output, where the constructor reads it.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1", "--address=unix:path=" + socket }) psi.ArgumentList.Add(a);
        daemon = Process.Start(psi)!;
        // Blocks until the daemon prints its address. If it exits first, ReadLine returns null and
        // the constructor throws.
        Address = daemon.StandardOutput.ReadLine()?.Trim() ?? throw new InvalidOperationException("dbus-daemon printed no address");
    }

    public string Address { get; }

    public ConcurrentQueue<(string AppName, uint ReplacesId, string Icon, string Summary, string Body, int Expire)> Received { get; } = new();

    public async Task StartNotificationServiceAsync()
    {
        service = new DBusConnection(Address);
        await service.ConnectAsync();
        // The handler goes in before the name is requested, so no call can reach the name while
        // nothing answers it.
        service.AddMethodHandler(new Handler(this));
        await service.RequestNameAsync(FreedesktopNotifier.ServiceName, RequestNameOptions.None);
    }

    private sealed class Handler(PrivateBus bus) : IPathMethodHandler
    {
        /// <summary>
        /// Raised before use, so the first new notification gets id 41.
        /// </summary>
        private uint next = 40;

        public string Path => FreedesktopNotifier.ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != FreedesktopNotifier.ServiceName || request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            // The reads must follow the order of the Notify arguments. Actions and hints are not
            // recorded but still have to be read to reach the timeout behind them.
            var r = request.GetBodyReader();
            string app = r.ReadString();
            uint replaces = r.ReadUInt32();
            string icon = r.ReadString();
            string summary = r.ReadString();
            string body = r.ReadString();
            r.ReadArrayOfString();
            r.ReadDictionaryOfStringToVariantValue();
            int expire = r.ReadInt32();
            bus.Received.Enqueue((app, replaces, icon, summary, body, expire));
            // A replacing call gets back the id it named; only a call with 0 takes a new one.
            uint id = replaces != 0 ? replaces : ++next;
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(id);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }

    public void Dispose()
    {
        service?.Dispose();
        try
        {
            if (!daemon.HasExited) daemon.Kill();
            // Waits for the process to end before the folder with its socket is removed.
            daemon.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }
        daemon.Dispose();
        folder.Dispose();
    }
}

public sealed class FreedesktopNotifierTests
{
    private static ShownNotification Note(int id, string message) =>
        new(id, "notification_local", "Amarivo", message, null, DateTimeOffset.UtcNow, true);

    [Fact]
    public async Task Notifications_reach_the_desktop_service_and_the_same_id_replaces_its_predecessor()
    {
        using var bus = new PrivateBus();
        await bus.StartNotificationServiceAsync();
        using var notifier = FreedesktopNotifier.TryCreate(bus.Address, "Amarivo")!;

        notifier.Notify(Note(101, "スタミナが<b>回復</b> & 満タン"));
        notifier.Notify(Note(100, "ログイン"));
        notifier.Notify(Note(101, "again"));
        // Notify returns before delivery, so both conditions are needed: nothing left to send, and
        // three calls recorded by the service.
        Assert.True(Wait.Until(() => notifier.IsIdle && bus.Received.Count == 3));

        var got = bus.Received.ToArray();
        Assert.Equal(3, notifier.Sent);
        // Notification bodies may carry markup, so <, > and & must arrive escaped for the message
        // to show as written. A replaces id of 0 marks a new notification.
        Assert.Equal(("Amarivo", 0u, "Amarivo", "スタミナが&lt;b&gt;回復&lt;/b&gt; &amp; 満タン"), (got[0].AppName, got[0].ReplacesId, got[0].Summary, got[0].Body));
        Assert.Equal(0u, got[1].ReplacesId);
        // The service answered 41 for note 101 and 42 for note 100, so the second note 101 must
        // name 41: the notifier maps its own ids to those of the service.
        Assert.Equal(41u, got[2].ReplacesId);
        Assert.Equal(string.Empty, got[0].Icon);
    }

    [Fact]
    public void Without_a_bus_or_without_the_service_notifications_are_dropped_quietly()
    {
        // A blank address gives no notifier at all, while an address nobody listens on gives one
        // that finds out on its first send.
        Assert.Null(FreedesktopNotifier.TryCreate(" "));

        using (var nowhere = FreedesktopNotifier.TryCreate("unix:path=/nonexistent/amarivo-bus")!)
        {
            nowhere.Notify(Note(1, "x"));
            Assert.True(Wait.Until(() => nowhere.IsIdle));
            Assert.True(nowhere.Unavailable);
            nowhere.Notify(Note(1, "y"));
            // Checked without waiting: once the bus is known to be unavailable, a further note
            // must leave no work pending.
            Assert.True(nowhere.IsIdle);
        }

        using var bus = new PrivateBus();
        // Here the connection succeeds but no one owns the notification name, which must end in
        // the same state as having no bus.
        using var noService = FreedesktopNotifier.TryCreate(bus.Address)!;
        noService.Notify(Note(1, "x"));
        Assert.True(Wait.Until(() => noService.IsIdle));
        Assert.Equal(0, noService.Sent);
        Assert.True(noService.Unavailable);
    }
}
