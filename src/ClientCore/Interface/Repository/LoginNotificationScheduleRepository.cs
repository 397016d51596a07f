/*
 * Keeps the reminder's status and login date as two separate texts, each written and committed on
 * its own. Load joins them into one schedule, and a missing or unknown value falls back to none or
 * null instead of failing.
 */
using Orvane.Entity;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Interface.Storage;

namespace Orvane.Interface.Repository;

/// <summary>The first-login reminder's status and login date, in the preference store.</summary>
public class LoginNotificationScheduleRepository : SingletonOrvaneBehaviour<LoginNotificationScheduleRepository>
{
    private readonly PlayerPreferences preferences = new();

    public LoginNotificationSchedule Load()
    {
        var statusText = preferences.GetString(StorageKeys.LoginNotificationFirstLogin, string.Empty);
        var dateText = preferences.GetString(StorageKeys.LoginNotificationFirstLoginDate, string.Empty);
        var status = LoginNotificationSchedule.Status.none;
        if (statusText.Length > 0)
        {
            // A number that names no status (the parser accepts decimal text) reads as none as well.
            status = EnumUtil<LoginNotificationSchedule.Status>.ParseOption(statusText, true)
                .Filter(static s => Enum.IsDefined(s))
                .GetOrElse(LoginNotificationSchedule.Status.none);
        }
        // An empty date text counts as no date, so the schedule gets null both for a missing key
        // and for a stored empty text.
        return new LoginNotificationSchedule(status, dateText.Length == 0 ? null : dateText);
    }

    /// <summary>
    /// The status is stored by its name, so renaming an enum member would stop values already on
    /// devices from matching.
    /// </summary>
    public void SaveStatus(LoginNotificationSchedule.Status status) =>
        preferences.Save(StorageKeys.LoginNotificationFirstLogin, status.ToString());

    public void SaveLoginDate(string loginDate) => preferences.Save(StorageKeys.LoginNotificationFirstLoginDate, loginDate);

    /// <summary>
    /// Removes the status only; a stored login date stays until DeleteLoginDate is called.
    /// </summary>
    public void DeleteStatus() => preferences.Delete(StorageKeys.LoginNotificationFirstLogin);

    public void DeleteLoginDate() => preferences.Delete(StorageKeys.LoginNotificationFirstLoginDate);
}
