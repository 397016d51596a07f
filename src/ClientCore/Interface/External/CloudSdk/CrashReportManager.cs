using Orvane.Framework.Vexa;
using Orvane.UseCase;
using Vexa;

namespace Orvane.Interface.External.CloudSdk;

/// <summary>
/// Crash-reporter log lines, non-fatal reports and the user id. Lines are passed on at any time (before the
/// cloud suite is ready they still reach the reporter's log); <see cref="Init"/> switches collection on and
/// names the user once the account is known. Credentials are masked before anything leaves.
/// </summary>
public class CrashReportManager : OrvaneBehaviour
{
    public UserAccessUseCase? userAccessUseCase;

    private static ICrashReporter? Reporter => Services.TryGet<ICloudSuite>()?.Crashlytics;

    public override void Init()
    {
        var reporter = Reporter;
        if (reporter == null) return;
        reporter.IsCrashlyticsCollectionEnabled = true;
        var useCase = userAccessUseCase ?? UserAccessUseCase.Instance;
        useCase.UserAccount.Subscribe(account => Reporter?.SetUserId(account.UserName));
    }

    /// <summary>Adds the text to the crash reporter's log.</summary>
    public static void Send(string message) => Reporter?.Log(Debug.Redact(message));

    /// <summary>Records the exception as a non-fatal report.</summary>
    public static void Send(Exception exception)
    {
        var reporter = Reporter;
        if (reporter == null || exception == null) return;
        reporter.LogException(RedactedException.Wrap(exception));
    }

    /// <summary>An exception whose message and stack carried a credential, reported with it masked.</summary>
    private sealed class RedactedException : Exception
    {
        private readonly string? stackTrace;

        private RedactedException(string message, string? stackTrace)
            : base(message)
        {
            this.stackTrace = stackTrace;
        }

        public override string? StackTrace => stackTrace;

        public static Exception Wrap(Exception e)
        {
            var message = Debug.Redact(e.Message);
            var stack = e.StackTrace == null ? null : Debug.Redact(e.StackTrace);
            if (message == e.Message && stack == e.StackTrace) return e;
            var copy = new RedactedException(message, stack);
            copy.Data[CrashReportData.ExceptionType] = e.GetType().FullName;
            return copy;
        }
    }
}
