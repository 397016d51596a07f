/*
 * Subscribes to the application's log messages in Init and unsubscribes on destruction; each
 * message of type Exception shows the error screen, then goes to the crash report.
 */
using Orvane.Framework.Vexa;
using Orvane.Interface.External.CloudSdk;
using Orvane.Presentation.Screens.Error;
using Vexa;

namespace Orvane.Presentation.Contents;

/// <summary>Turns every uncaught failure into the Unknown error screen and a crash-report line.</summary>
public class UncaunghtExceptionHundler : OrvaneBehaviour
{
    private bool subscribed;

    public override void Init()
    {
        // A second subscription would show and report each exception twice.
        if (subscribed) return;
        subscribed = true;
        Application.LogMessageReceived += HandleException;
    }

    protected override void OnDestroy()
    {
        if (subscribed) Application.LogMessageReceived -= HandleException;
        subscribed = false;
    }

    public void HandleException(string logString, string stackTrace, LogType type)
    {
        // Ordinary logs, warnings and errors pass through here too and are ignored.
        if (type != LogType.Exception) return;
        ContentsDispatcher.ApplicationError(ErrorStatus.Unknown);
        CrashReportManager.Send("Message: " + logString + ", Cause: " + stackTrace);
    }
}
