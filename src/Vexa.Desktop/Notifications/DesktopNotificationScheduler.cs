/*
 * Keeps local notifications until they fall due, and passes each one shown to the log, to
 * subscribers and to the desktop's service. Schedule and Cancel change the in-memory list and save
 * it; DeliverDue takes out what is due, saves, and hands each entry to Raise, which Show also uses
 * directly. The constructor loads both state files but shows nothing, so overdue entries wait for
 * the first DeliverDue call. The in-memory collections are what the code works from, and the files
 * are rewritten whole from them. No locking is done, so calls must not overlap.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Desktop.Cloud;
using Vexa.Desktop.Storage;

namespace Vexa.Desktop.Notifications;

/// <summary>Shows notifications outside the window (the desktop's notification service).</summary>
public interface IDesktopNotifier
{
    void Notify(ShownNotification notification);
}

/// <summary>A notification waiting for its time, as kept in the schedule file.</summary>
public sealed record PendingNotification(ScheduledNotification Notification, DateTimeOffset DueAt, DateTimeOffset ScheduledAt);

/// <summary>
/// The desktop's local-notification scheduler. The schedule lives in "notifications/schedule.json" in the
/// device folder and is rewritten atomically on every change, so it survives a restart; one that fell due
/// while the shell was closed is shown at the next start, once. Channels are kept in
/// "notifications/channels.json"; every notification shown is one line of "notifications/shown.jsonl".
/// Due notifications are found by <see cref="DeliverDue"/>, which the banner system calls every frame.
/// </summary>
public sealed class DesktopNotificationScheduler : ILocalNotificationScheduler, IDisposable
{
    private readonly string folder;
    /// <summary>
    /// The source of the current time for scheduling, delivery and direct display; passing one in
    /// lets a caller control when things fall due.
    /// </summary>
    private readonly Func<DateTimeOffset> clock;
    /// <summary>
    /// Holds at most one entry per notification id; both Schedule and LoadSchedule remove an older
    /// one before adding. Kept in order of insertion, not of due time.
    /// </summary>
    private readonly List<PendingNotification> pending = new();
    private readonly Dictionary<string, NotificationChannel> channels = new();
    private readonly JsonLinesFile shownLog;

    public DesktopNotificationScheduler(string deviceFolder, Func<DateTimeOffset>? clock = null, IDesktopNotifier? desktop = null)
    {
        folder = Path.Combine(deviceFolder, "notifications");
        // The folder has to exist before the log and the two state files in it are used.
        AtomicFile.CreateDirectory(folder);
        this.clock = clock ?? (static () => DateTimeOffset.UtcNow);
        Desktop = desktop;
        shownLog = new JsonLinesFile(Path.Combine(folder, "shown.jsonl"));
        LoadSchedule();
        LoadChannels();
    }

    public string SchedulePath => Path.Combine(folder, "schedule.json");

    public string ChannelsPath => Path.Combine(folder, "channels.json");

    public JsonLinesFile ShownLog => shownLog;

    /// <summary>
    /// Can be exchanged at any time; Dispose releases whichever notifier is set at that moment, if
    /// it is disposable.
    /// </summary>
    public IDesktopNotifier? Desktop { get; set; }

    /// <summary>
    /// A live view of the list, not a snapshot: scheduling, cancelling or delivering while
    /// enumerating it breaks the enumeration.
    /// </summary>
    public IReadOnlyList<PendingNotification> Pending => pending;

    public IReadOnlyDictionary<string, NotificationChannel> Channels => channels;

    /// <summary>
    /// Raised synchronously from Show or DeliverDue, after the log line is appended and before the
    /// desktop's service is told.
    /// </summary>
    public event Action<ShownNotification>? NotificationShown;

    public void CreateChannel(NotificationChannel channel)
    {
        // An existing channel with the same id is replaced.
        channels[channel.Id] = channel;
        SaveChannels();
    }

    public void Schedule(ScheduledNotification notification)
    {
        var now = clock();
        // A negative delay counts as none: with -500 the entry is due at the current time and the
        // next DeliverDue shows it. The record keeps the delay as given.
        long delay = Math.Max(0, notification.DelayMilliseconds);
        // Scheduling an id again replaces the waiting entry, and with it the earlier due time.
        pending.RemoveAll(p => p.Notification.Id == notification.Id);
        pending.Add(new PendingNotification(notification, now.AddMilliseconds(delay), now));
        SaveSchedule();
    }

    public void Cancel(int id)
    {
        // The file is rewritten only if something was removed, so cancelling an unknown or already
        // shown id costs no disk write.
        if (pending.RemoveAll(p => p.Notification.Id == id) > 0) SaveSchedule();
    }

    /// <summary>
    /// Bypasses the schedule completely: a waiting entry with the same id stays. The channel id is
    /// not checked against the known channels.
    /// </summary>
    public void Show(int id, string channelId, string title, string message, string? imageUrl) =>
        Raise(new ShownNotification(id, channelId, title ?? string.Empty, message ?? string.Empty, imageUrl, clock(), WasScheduled: false));

    /// <summary>Shows every scheduled notification whose time has come, earliest first. Returns how many.</summary>
    public int DeliverDue()
    {
        // This runs every frame, so the usual empty case returns before the clock is read or
        // anything is allocated.
        if (pending.Count == 0) return 0;
        var now = clock();
        List<PendingNotification>? due = null;
        foreach (var p in pending)
        {
            // An entry due exactly now is included. The list of due entries is created only once
            // the first one is found.
            if (p.DueAt <= now) (due ??= new()).Add(p);
        }
        if (due == null) return 0;
        // Off the schedule on disk first: a crash while showing loses the notification rather than showing it twice.
        pending.RemoveAll(due.Contains);
        // With the list settled before anything is raised, a subscriber may call Schedule or
        // Cancel meanwhile; the loop below walks its own list. Cancelling an entry of the current
        // batch therefore no longer stops it.
        SaveSchedule();
        // The sort is stable, so entries with equal due times appear in the order they were
        // scheduled.
        foreach (var p in due.OrderBy(p => p.DueAt))
        {
            var n = p.Notification;
            // The whole batch carries the delivery time, not the due time: an entry due at 09:00
            // and delivered at 11:00 is logged as shown at 11:00. Scheduled entries have no image,
            // hence the null.
            Raise(new ShownNotification(n.Id, n.ChannelId, n.Title, n.Message, null, now, WasScheduled: true));
        }
        return due.Count;
    }

    private void Raise(ShownNotification shown)
    {
        // The log line comes first, so the notification is on record before any subscriber or
        // desktop service runs.
        shownLog.Append(new JsonObject
        {
            ["time"] = shown.ShownAt.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["id"] = shown.Id,
            ["channel"] = shown.ChannelId,
            ["title"] = shown.Title,
            ["message"] = shown.Message,
            ["imageUrl"] = shown.ImageUrl,
            ["scheduled"] = shown.WasScheduled,
        });
        NotificationShown?.Invoke(shown);
        try
        {
            Desktop?.Notify(shown);
        }
        catch (Exception e)
        {
            // The desktop's service is a courtesy; the banner in the window is the notification.
            Application.Log("Notifications: desktop service failed: " + e.Message, string.Empty, LogType.Warning);
        }
    }

    /// <summary>
    /// Writes the complete list every time. The key names must stay the same as those LoadSchedule
    /// reads, or stored entries lose their values on the next start.
    /// </summary>
    private void SaveSchedule()
    {
        var list = new JsonArray();
        foreach (var p in pending)
        {
            var n = p.Notification;
            list.Add(new JsonObject
            {
                ["id"] = n.Id,
                ["dueAt"] = Stamp(p.DueAt),
                ["scheduledAt"] = Stamp(p.ScheduledAt),
                ["delayMilliseconds"] = n.DelayMilliseconds,
                ["title"] = n.Title,
                ["message"] = n.Message,
                ["channel"] = n.ChannelId,
                ["backgroundColor"] = ColorText(n.BackgroundColor),
                ["sound"] = n.Sound,
                ["vibrate"] = n.Vibrate,
                ["lights"] = n.Lights,
                ["largeIcon"] = n.LargeIcon,
                ["defaultSound"] = n.DefaultSound,
            });
        }
        Write(SchedulePath, new JsonObject { ["pending"] = list });
    }

    private void LoadSchedule()
    {
        var root = Read(SchedulePath);
        if (root?["pending"] is not JsonArray list) return;
        foreach (var item in list)
        {
            // Each entry has its own try block, so a malformed one is logged and skipped while the
            // others still load. A null item or a missing id ends up as a NullReferenceException,
            // which is why the filter lists it.
            try
            {
                var o = (JsonObject)item!;
                // Only the id is demanded here; absent optional fields get defaults, for instance
                // sound on and vibration off.
                var n = new ScheduledNotification(
                    (int)o["id"]!,
                    (long?)o["delayMilliseconds"] ?? 0,
                    (string?)o["title"] ?? string.Empty,
                    (string?)o["message"] ?? string.Empty,
                    (string?)o["channel"] ?? string.Empty,
                    ParseColor((string?)o["backgroundColor"]),
                    (bool?)o["sound"] ?? true,
                    (bool?)o["vibrate"] ?? false,
                    (bool?)o["lights"] ?? false,
                    (string?)o["largeIcon"],
                    (bool?)o["defaultSound"] ?? true);
                var due = DateTimeOffset.Parse((string)o["dueAt"]!, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
                // An entry without a scheduling time takes its due time instead.
                var at = o["scheduledAt"] is JsonValue s
                    ? DateTimeOffset.Parse((string)s!, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal)
                    : due;
                // If the file holds the same id twice, the later entry wins.
                pending.RemoveAll(p => p.Notification.Id == n.Id);
                pending.Add(new PendingNotification(n, due, at));
            }
            catch (Exception e) when (e is InvalidCastException or InvalidOperationException or FormatException or NullReferenceException or JsonException)
            {
                Application.Log("Notifications: skipped a malformed entry of " + SchedulePath, string.Empty, LogType.Warning);
            }
        }
    }

    private void SaveChannels()
    {
        var list = new JsonArray();
        foreach (var c in channels.Values)
        {
            list.Add(new JsonObject
            {
                ["id"] = c.Id,
                ["name"] = c.Name,
                ["description"] = c.Description,
                ["importance"] = c.Importance.ToString(),
                ["lights"] = c.EnableLights,
                ["lightColor"] = ColorText(c.LightColor),
                ["vibration"] = c.EnableVibration,
                ["defaultSound"] = c.DefaultSound,
            });
        }
        Write(ChannelsPath, new JsonObject { ["channels"] = list });
    }

    private void LoadChannels()
    {
        if (Read(ChannelsPath)?["channels"] is not JsonArray list) return;
        foreach (var item in list)
        {
            // An entry that is not an object or has no id is passed over, since the id is the
            // dictionary key.
            if (item is not JsonObject o || (string?)o["id"] is not { } id) continue;
            try
            {
                // An importance that does not parse becomes Default instead of costing the whole
                // channel.
                channels[id] = new NotificationChannel(id, (string?)o["name"] ?? string.Empty, (string?)o["description"] ?? string.Empty,
                    Enum.TryParse<NotificationImportance>((string?)o["importance"], out var imp) ? imp : NotificationImportance.Default,
                    (bool?)o["lights"] ?? false, ParseColor((string?)o["lightColor"]), (bool?)o["vibration"] ?? false, (bool?)o["defaultSound"] ?? true);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                // One bad entry; the others stay.
            }
        }
    }

    /// <summary>
    /// Returns null both when the file is absent and when it cannot be used, so callers simply
    /// start empty.
    /// </summary>
    private static JsonObject? Read(string path)
    {
        if (!StateFile.Exists(path)) return null;
        try
        {
            // Valid JSON whose root is not an object, such as an array, is turned into a
            // JsonException and handled like damaged text.
            return JsonNode.Parse(StateFile.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // Done before returning because the next save writes to this same path and would
            // replace the unreadable contents.
            var aside = AtomicFile.SetAside(path);
            Application.Log("Notifications: " + path + " could not be read (" + e.Message + "); kept as " + aside + ".", string.Empty, LogType.Error);
            return null;
        }
    }

    private static void Write(string path, JsonObject root)
    {
        try
        {
            AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is logged and not thrown: the in-memory state stays in force, and the
            // next change writes everything again.
            Application.Log("Notifications: could not write " + path + ": " + e.Message, string.Empty, LogType.Error);
        }
    }

    /// <summary>Releases the desktop notifier it was given.</summary>
    public void Dispose() => (Desktop as IDisposable)?.Dispose();

    /// <summary>
    /// Seven fractional digits are the full tick resolution, so a due time comes back from the file
    /// exactly as it was. Converting to UTC first makes the literal Z true for any offset.
    /// </summary>
    private static string Stamp(DateTimeOffset t) => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Padding to eight digits matters because ParseColor accepts only a text of nine characters,
    /// the # included.
    /// </summary>
    private static string ColorText(Color c) => "#" + c.ToRgba32().ToString("x8", CultureInfo.InvariantCulture);

    private static Color ParseColor(string? text)
    {
        // Reads the bytes from the top as red, green, blue, alpha: "#ff8000c0" gives 255, 128, 0,
        // 192. Null, another length or a non-hex digit gives the default colour.
        if (text is { Length: 9 } && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return Color.FromRgba32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return default;
    }
}
