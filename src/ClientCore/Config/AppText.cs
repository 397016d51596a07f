/*
 * Turns registry entries into finished texts. The mail texts go through Fill, which puts arguments
 * into a template, while the labels are returned just as stored. Nothing is cached, so an updated
 * entry shows in the next call, and a missing or non-text entry gives null.
 */
using System.Globalization;

namespace Orvane.Config;

/// <summary>The user-visible mail and label texts, filled from the templates in the registry.</summary>
public static class AppText
{
    /// <summary>
    /// Passed as {1} of the support mail subject only: the template "{0} [{1}]" with app name "X"
    /// gives "X [ADV]".
    /// </summary>
    private const string PlatformTag = "ADV";

    /// <summary>
    /// A missing app name does not make the result null; {0} is then filled with empty text.
    /// </summary>
    public static string? DataTransferSubject() => Fill(AppConfigKeys.TextFormats.DataTransferSubject, AppConfigValues.AppName);

    public static string? DataTransferBody(string? username, string? password) =>
        Fill(AppConfigKeys.TextFormats.DataTransferBody, username, password);

    public static string? SupportMailSubject() => Fill(AppConfigKeys.TextFormats.SupportMailSubject, AppConfigValues.AppName, PlatformTag);

    public static string? SupportMailBody(string? userAgent, string? inquiryCode) =>
        Fill(AppConfigKeys.TextFormats.SupportMailBody, AppConfigValues.AppName, userAgent, inquiryCode);

    public static string? LocalNotificationChannelName() => AppConfigValues.GetStringValue(AppConfigKeys.TextFormats.LocalNotificationChannelName);

    public static string? LocalNotificationChannelDescription() => AppConfigValues.GetStringValue(AppConfigKeys.TextFormats.LocalNotificationChannelDescription);

    public static string? PaymentItemName() => AppConfigValues.GetStringValue(AppConfigKeys.TextFormats.PaymentItemName);

    public static string? PaymentItemUnitName() => AppConfigValues.GetStringValue(AppConfigKeys.TextFormats.PaymentItemUnitName);

    public static string? SettingMyPageAvatarViewNameTryst() => AppConfigValues.GetStringValue(AppConfigKeys.TextFormats.SettingMyPageAvatarViewNameTryst);

    public static string? SettingMyPageAvatarViewNameCollection() => AppConfigValues.GetStringValue(AppConfigKeys.TextFormats.SettingMyPageAvatarViewNameCollection);

    public static string? SettingMyPageAvatarViewNameInterior() => AppConfigValues.GetStringValue(AppConfigKeys.TextFormats.SettingMyPageAvatarViewNameInterior);

    public static string? SettingMyPageAvatarViewNameExterior() => AppConfigValues.GetStringValue(AppConfigKeys.TextFormats.SettingMyPageAvatarViewNameExterior);

    /// <summary>
    /// Formats with the invariant culture, so the device's language does not alter the result.
    /// Surplus arguments are ignored, but a placeholder beyond them or a stray brace throws
    /// FormatException.
    /// </summary>
    private static string? Fill(AppConfigKey key, params object?[] args)
    {
        // Checked before formatting because string.Format throws on a null template.
        var template = AppConfigValues.GetStringValue(key);
        return template == null ? null : string.Format(CultureInfo.InvariantCulture, template, args);
    }
}
