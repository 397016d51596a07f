/*
 * Asks the server for the stamina on each matching page, then replaces the pending notification
 * from within the callback. A null answer leaves the pending one as it was.
 */
using Orvane.Interface.External.Notification;
using Orvane.Interface.GameApi;

namespace Orvane.Presentation.Contents;

/// <summary>Keeps one notification pending for the moment the user's stamina is full again.</summary>
public partial class StaminaNotificationContent : Content
{
    private const int MaxStamina = 100;
    private const long MillisecondsPerPoint = 180_000;

    public string staminaNotificationMessage = string.Empty;

    public override void PerformContent()
    {
        API.GetStamina(status =>
        {
            if (status == null) return;
            CancelStaminaNotification();
            // With noticeFlag off, or stamina full or negative, the cancel above stands and
            // nothing new is scheduled.
            if (status.noticeFlag && status.stamina >= 0 && status.stamina < MaxStamina) SetStaminaNotification(status.stamina);
        });
    }

    public void SetStaminaNotification(int stamina)
    {
        // Stamina 40 lacks 60 points: 60 * 180,000 = 10,800,000 ms, or three hours. The minimum of
        // one point keeps the delay positive for direct callers passing 100 or more.
        long delay = Math.Max(MaxStamina - stamina, 1) * MillisecondsPerPoint;
        LocalNotifications.DelayNotify(LocalNotifications.NotificationId.STAMINA_NOTIFICATION_ID, delay, staminaNotificationMessage);
    }

    public void CancelStaminaNotification() => LocalNotifications.Cancel(LocalNotifications.NotificationId.STAMINA_NOTIFICATION_ID);
}
