using System.Threading.Channels;
using Tmds.DBus.Protocol;

namespace Vexa.Desktop.Notifications;

/// <summary>
/// Shows notifications through the desktop's notification service ("org.freedesktop.Notifications" on the
/// session bus). Calls go out in order on a background task. Without a session bus no notifier is made;
/// when the bus or the service is missing, notifications are dropped silently, since the window's banner
/// shows them anyway.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    private const int ExpireMilliseconds = 8000;

    private readonly DBusConnection connection;
    private readonly string appName;
    private readonly Channel<ShownNotification> queue = Channel.CreateUnbounded<ShownNotification>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<int, uint> serverIds = new();
    private readonly Task worker;
    private long sent;
    private long handled;
    private long queued;
    private volatile bool unavailable;

    private FreedesktopNotifier(string address, string appName)
    {
        connection = new DBusConnection(address);
        this.appName = appName;
        worker = Task.Run(RunAsync);
    }

    /// <summary>A notifier on the session bus (or <paramref name="address"/>); null when there is no session bus.</summary>
    public static FreedesktopNotifier? TryCreate(string? address = null, string? appName = null)
    {
        address ??= DBusAddress.Session;
        if (string.IsNullOrWhiteSpace(address)) return null;
        return new FreedesktopNotifier(address, appName ?? Application.ProductName);
    }

    /// <summary>Notifications the service accepted.</summary>
    public long Sent => Interlocked.Read(ref sent);

    /// <summary>True when everything queued has been sent or dropped.</summary>
    public bool IsIdle => Interlocked.Read(ref handled) == Interlocked.Read(ref queued);

    /// <summary>Set once the bus or the service turned out to be missing; later notifications are dropped.</summary>
    public bool Unavailable => unavailable;

    public string? LastError { get; private set; }

    public void Notify(ShownNotification notification)
    {
        if (unavailable) return;
        Interlocked.Increment(ref queued);
        if (!queue.Writer.TryWrite(notification)) Interlocked.Increment(ref handled);
    }

    private async Task RunAsync()
    {
        bool connected = false;
        await foreach (var n in queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                if (unavailable) continue;
                if (!connected)
                {
                    await connection.ConnectAsync().ConfigureAwait(false);
                    connected = true;
                }
                uint id = await SendAsync(n).ConfigureAwait(false);
                serverIds[n.Id] = id;
                Interlocked.Increment(ref sent);
            }
            catch (Exception e)
            {
                LastError = e.Message;
                unavailable = true;
            }
            finally
            {
                Interlocked.Increment(ref handled);
            }
        }
    }

    private Task<uint> SendAsync(ShownNotification n)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName,
                member: "Notify", signature: "susssasa{sv}i");
            writer.WriteString(appName);
            // The same notification id replaces what the desktop still shows for it.
            writer.WriteUInt32(serverIds.TryGetValue(n.Id, out var previous) ? previous : 0u);
            writer.WriteString(IconFor(n.ImageUrl));
            writer.WriteString(n.Title);
            writer.WriteString(EscapeMarkup(n.Message));
            writer.WriteArray(Array.Empty<string>());
            var dict = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariantString("amarivo");
            writer.WriteDictionaryEntryStart();
            writer.WriteString("urgency");
            writer.WriteVariantByte(1);
            writer.WriteDictionaryEnd(dict);
            writer.WriteInt32(ExpireMilliseconds);
            message = writer.CreateMessage();
        }
        return connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
    }

    // Only local images are handed over; the desktop service would otherwise fetch a URL from a push message.
    private static string IconFor(string? imageUrl)
    {
        if (string.IsNullOrEmpty(imageUrl)) return string.Empty;
        if (Uri.TryCreate(imageUrl, UriKind.Absolute, out var u) && u.IsFile && File.Exists(u.LocalPath)) return u.AbsoluteUri;
        return string.Empty;
    }

    // Services that support body markup would read "<", ">" and "&" in a message as markup.
    internal static string EscapeMarkup(string text) =>
        text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);

    public void Dispose()
    {
        queue.Writer.TryComplete();
        try { worker.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        connection.Dispose();
    }
}
