using Orvane.Config;
using Vexa;

namespace Orvane.Interface.External.Notification;

/// <summary>
/// The single entry point for device notifications: scheduled ones go to the platform's local-notification
/// scheduler, immediate ones through the native plugin. Every notification uses the one configured channel.
/// </summary>
public static class LocalNotifications
{
    public enum NotificationId : int
    {
        CLOUD_NOTIFICATION_ID = 1,
        FIRST_LOGIN_NOTIFICATION_ID = 100,
        STAMINA_NOTIFICATION_ID = 101,
    }

    public const string LargeIconName = "icon";

    private static readonly Color TransparentBlack = new(0, 0, 0, 0);

    private static ILocalNotificationScheduler? Scheduler => Services.TryGet<ILocalNotificationScheduler>();

    private static string ChannelId => AppConfigValues.GetStringValue(AppConfigKeys.Notificaiton.LocalNotificationChannel) ?? string.Empty;

    /// <summary>Creates or updates the channel; called once per start by the push-messaging start.</summary>
    public static void CreateChannel()
    {
        Scheduler?.CreateChannel(new NotificationChannel(
            ChannelId,
            AppText.LocalNotificationChannelName() ?? string.Empty,
            AppText.LocalNotificationChannelDescription() ?? string.Empty,
            NotificationImportance.High,
            EnableLights: true,
            LightColor: TransparentBlack,
            EnableVibration: true,
            DefaultSound: true));
    }

    /// <summary>Schedules a notification with the product name as title, shown after <paramref name="delay"/> milliseconds.</summary>
    public static void DelayNotify(NotificationId id, long delay, string message)
    {
        Scheduler?.Schedule(new ScheduledNotification(
            (int)id,
            delay,
            Application.ProductName,
            message,
            ChannelId,
            BackgroundColor: TransparentBlack,
            Sound: true,
            Vibrate: false,
            Lights: true,
            LargeIcon: LargeIconName,
            DefaultSound: true));
    }

    /// <summary>Shows a notification at once through the native plugin; the image URL may be absent.</summary>
    public static void Notify(NotificationId id, string title, string message, string? imageUrl) =>
        PluginBridge.Instance.ShowLocalNotification((int)id, ChannelId, title, message, imageUrl!);

    public static void Cancel(NotificationId id) => Scheduler?.Cancel((int)id);
}
