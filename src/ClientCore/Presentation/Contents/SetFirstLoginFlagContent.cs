/*
 * Stores the set status that FirstLoginNotificationContent acts on, but only while no login date
 * is stored. That class saves the date when it schedules, so while the date remains, further
 * visits do not rearm the reminder.
 */
using Orvane.Entity;
using Orvane.Interface.Repository;

namespace Orvane.Presentation.Contents;

/// <summary>Marks the first login so the reminder page can schedule the next-day notification.</summary>
public class SetFirstLoginFlagContent : Content
{
    public LoginNotificationScheduleRepository? loginNotificationScheduleRepository;

    private LoginNotificationScheduleRepository Repository =>
        loginNotificationScheduleRepository ??= LoginNotificationScheduleRepository.Instance;

    public override void PerformContent()
    {
        var schedule = Repository.Load();
        if (schedule.HasLoginDate) return;
        Repository.SaveStatus(LoginNotificationSchedule.Status.set);
        Debug.Log("LocalPush :LN_login set");
    }
}
