/*
 * Moves a stored reminder status forward whenever a matching page is processed. The status set,
 * written by SetFirstLoginFlagContent, leads to saving today's date, scheduling the notification
 * and storing scheduled. With scheduled, a visit on a different date cancels the notification and
 * deletes the status, while a visit on the same date changes nothing.
 */
using Orvane.Entity;
using Orvane.Interface.External.Notification;
using Orvane.Interface.Repository;

namespace Orvane.Presentation.Contents;

/// <summary>Schedules one reminder a day after the first login, and cancels it if the user returns on another day first.</summary>
public class FirstLoginNotificationContent : Content
{
    private const long OneDayMilliseconds = 86_400_000;

    public string firstLoginNotificationMessage = string.Empty;
    public LoginNotificationScheduleRepository? loginNotificationScheduleRepository;

    /// <summary>Today's date; replaceable so tests can move the calendar.</summary>
    public Func<DateTime> Today { get; set; } = () => DateTime.Now;

    private LoginNotificationScheduleRepository Repository =>
        loginNotificationScheduleRepository ??= LoginNotificationScheduleRepository.Instance;

    public override void PerformContent()
    {
        var schedule = Repository.Load();
        switch (schedule.NotificationStatus)
        {
            case LoginNotificationSchedule.Status.set:
                SetFirstLoginNotification();
                // Stored last, so later visits take the scheduled branch and do not restart the
                // one-day delay.
                Repository.SaveStatus(LoginNotificationSchedule.Status.scheduled);
                break;
            case LoginNotificationSchedule.Status.scheduled:
                if (HasLoginDateChanged(schedule))
                {
                    CancelFirstLoginNotification();
                    Repository.DeleteStatus();
                }
                break;
        }
    }

    public void SetFirstLoginNotification()
    {
        Repository.SaveLoginDate(GetDateNow());
        LocalNotifications.DelayNotify(LocalNotifications.NotificationId.FIRST_LOGIN_NOTIFICATION_ID, OneDayMilliseconds, firstLoginNotificationMessage);
    }

    public void CancelFirstLoginNotification() => LocalNotifications.Cancel(LocalNotifications.NotificationId.FIRST_LOGIN_NOTIFICATION_ID);

    /// <summary>
    /// Without a stored date this is false, so the reminder is not cancelled.
    /// </summary>
    public bool HasLoginDateChanged(LoginNotificationSchedule schedule) =>
        schedule.HasLoginDate && schedule.LoginDate != GetDateNow();

    public string GetDateNow()
    {
        var now = Today();
        // Parts are not zero-padded: day 5 of month 3 ends in "_3_5". The text is compared for
        // equality with the stored one, so a new format would make a date saved earlier the same
        // day look changed.
        return now.Year + "_" + now.Month + "_" + now.Day;
    }
}
