namespace Vexa;

/// <summary>Outcome of the cloud suite's check of its native dependencies.</summary>
public enum CloudDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The suite's app instance, obtained once the dependencies are confirmed.</summary>
public interface ICloudApp
{
    string Name { get; }
}

/// <summary>
/// The cloud service suite: analytics, crash reports, remote configuration and push messaging, usable once
/// the dependency check answers <see cref="CloudDependencyStatus.Available"/>.
/// </summary>
public interface ICloudSuite
{
    /// <summary>Checks (and where possible fixes) the suite's dependencies; may complete on a worker thread.</summary>
    Task<CloudDependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default app instance; fails before the dependencies are confirmed.</summary>
    ICloudApp DefaultInstance { get; }

    ICloudAnalytics Analytics { get; }

    ICrashReporter Crashlytics { get; }

    IRemoteConfig RemoteConfig { get; }

    IPushMessaging Messaging { get; }
}
