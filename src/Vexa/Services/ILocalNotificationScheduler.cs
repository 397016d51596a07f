namespace Vexa;

public enum NotificationImportance
{
    None,
    Min,
    Low,
    Default,
    High,
}

/// <summary>A notification channel: the settings every notification posted on it shares.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    NotificationImportance Importance = NotificationImportance.Default,
    bool EnableLights = false,
    Color LightColor = default,
    bool EnableVibration = false,
    bool DefaultSound = true);

/// <summary>A notification to show later. The id identifies it for replacing and cancelling.</summary>
public sealed record ScheduledNotification(
    int Id,
    long DelayMilliseconds,
    string Title,
    string Message,
    string ChannelId,
    Color BackgroundColor = default,
    bool Sound = true,
    bool Vibrate = false,
    bool Lights = false,
    string? LargeIcon = null,
    bool DefaultSound = true);

/// <summary>A notification at the moment it is shown.</summary>
public sealed record ShownNotification(
    int Id,
    string ChannelId,
    string Title,
    string Message,
    string? ImageUrl,
    DateTimeOffset ShownAt,
    bool WasScheduled);

/// <summary>
/// The local-notification scheduler: channels, notifications scheduled with a delay (kept across restarts),
/// cancelling by id, and notifications shown at once. Called on the main thread.
/// </summary>
public interface ILocalNotificationScheduler
{
    /// <summary>Creates the channel or updates the one with the same id.</summary>
    void CreateChannel(NotificationChannel channel);

    /// <summary>Schedules a notification; one already scheduled with the same id is replaced.</summary>
    void Schedule(ScheduledNotification notification);

    /// <summary>Cancels the scheduled notification with this id; nothing happens when there is none.</summary>
    void Cancel(int id);

    /// <summary>Shows a notification at once.</summary>
    void Show(int id, string channelId, string title, string message, string? imageUrl);

    /// <summary>Raised on the main thread for every notification shown, scheduled or immediate.</summary>
    event Action<ShownNotification>? NotificationShown;
}
