/*
 * Gathers the values AttributionController needs to start the attribution service and to label its
 * events. Environment and log level are fixed in code, while tokens and secret numbers are looked
 * up in the app configuration on each read, so nothing is cached here. AttributionController.Init
 * reads the app token and the five numbers once per start; its tracking methods read an event
 * token for each event.
 */
using Orvane.Config;
using Vexa;

namespace Orvane.Interface.External.AttributionSdk;

/// <summary>The attribution service's settings; tokens and the app secret are operator values from the registry.</summary>
public static class AttributionConstants
{
    public static AttributionEnvironment Environment => AttributionEnvironment.Production;

    public static AttributionLogLevel LogLevel => AttributionLogLevel.Suppress;

    public static string AppToken => Text(AppConfigKeys.Attribution.AppToken);

    public static string PurchaseEventToken => Text(AppConfigKeys.Attribution.PurchaseEventToken);

    public static string PlayMovieToken => Text(AppConfigKeys.Attribution.PlayMovieToken);

    public static string LoadFirstPageToken => Text(AppConfigKeys.Attribution.LoadFirstPageToken);

    public static string FirstStartUpToken => Text(AppConfigKeys.Attribution.FirstStartUpToken);

    public static string CroproSharedToken => Text(AppConfigKeys.Attribution.CroproSharedToken);

    public static long SecretId => AppConfigValues.GetLongValue(AppConfigKeys.Attribution.SecretId);

    public static long Info1 => AppConfigValues.GetLongValue(AppConfigKeys.Attribution.Info1);

    public static long Info2 => AppConfigValues.GetLongValue(AppConfigKeys.Attribution.Info2);

    public static long Info3 => AppConfigValues.GetLongValue(AppConfigKeys.Attribution.Info3);

    public static long Info4 => AppConfigValues.GetLongValue(AppConfigKeys.Attribution.Info4);

    /// <summary>
    /// Turns a null registry entry into an empty string, so the token properties never return null
    /// to the constructors that take them.
    /// </summary>
    private static string Text(AppConfigKey key) => AppConfigValues.GetStringValue(key) ?? string.Empty;
}
