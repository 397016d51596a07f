using Orvane.Framework.Vexa;
using Vexa;

namespace Orvane.Interface.External.CloudSdk;

/// <summary>
/// Crash-reporter log lines and non-fatal reports, forwarded to the cloud suite's crash reporter when the
/// platform has one. Minimal form until the cloud-services start-up (collection switch, user id) is in place.
/// </summary>
public class CrashReportManager : OrvaneBehaviour
{
    /// <summary>Adds the text to the crash reporter's log.</summary>
    public static void Send(string message) => Services.TryGet<ICloudSuite>()?.Crashlytics.Log(message);

    /// <summary>Records the exception as a non-fatal report.</summary>
    public static void Send(Exception exception) => Services.TryGet<ICloudSuite>()?.Crashlytics.LogException(exception);
}
