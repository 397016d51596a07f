namespace Vexa;

/// <summary>The crash-reporting part of the cloud suite. Log lines work before collection is switched on.</summary>
public interface ICrashReporter
{
    bool IsCrashlyticsCollectionEnabled { get; set; }

    /// <summary>Adds a line to the crash reporter's log.</summary>
    void Log(string message);

    /// <summary>Records an exception as a non-fatal report.</summary>
    void LogException(Exception exception);

    void SetUserId(string userId);
}
