namespace Vexa;

/// <summary>The crash-reporting part of the cloud suite. Log lines work before collection is switched on.</summary>
public interface ICrashReporter
{
    bool IsCrashlyticsCollectionEnabled { get; set; }

    /// <summary>Adds a line to the crash reporter's log.</summary>
    void Log(string message);

    /// <summary>
    /// Records an exception as a non-fatal report. A caller that passes a sanitised copy names the original
    /// type in <c>Data[CrashReportData.ExceptionType]</c>.
    /// </summary>
    void LogException(Exception exception);

    void SetUserId(string userId);
}

public static class CrashReportData
{
    /// <summary>The key of <see cref="Exception.Data"/> that names the reported exception's original type.</summary>
    public const string ExceptionType = "exception_type";
}
