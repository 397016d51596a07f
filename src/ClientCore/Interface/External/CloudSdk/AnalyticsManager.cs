using Orvane.Framework.Vexa;
using Vexa;

namespace Orvane.Interface.External.CloudSdk;

/// <summary>
/// Sends analytics events. Events logged before the cloud suite is ready wait in a queue, in order, and are
/// sent by <see cref="Init"/>; after that they are sent at once, or dropped while analytics is disabled.
/// </summary>
public class AnalyticsManager : OrvaneBehaviour
{
    /// <summary>If false, events logged after initialisation are dropped instead of sent.</summary>
    public bool isAnalyticsEnabled = true;

    private static List<Logger>? loggers = new();
    private bool isInitialized;

    static AnalyticsManager() => Vexa.Hosting.Engine.RegisterReset(static () => loggers = new());

    /// <summary>One pending event.</summary>
    public class Logger
    {
        public Logger(string eventName, List<AnalyticsParameter> parameters)
        {
            EventName = eventName;
            Parameters = parameters;
        }

        public string EventName { get; }

        public List<AnalyticsParameter> Parameters { get; }

        /// <summary>Sends the event, with its parameters only when there are any.</summary>
        public void Log()
        {
            var analytics = Services.TryGet<ICloudSuite>()?.Analytics;
            if (analytics == null) return;
            if (Parameters.Count > 0) analytics.LogEvent(EventName, Parameters.ToArray());
            else analytics.LogEvent(EventName);
        }
    }

    public bool IsInitialized => isInitialized;

    /// <summary>Events still waiting for initialisation.</summary>
    public static int QueuedCount => loggers?.Count ?? 0;

    public override void Init()
    {
        if (SingletonLookup<AnalyticsManager>.Remembered != null) return;
        SingletonLookup<AnalyticsManager>.Set(this);
        isInitialized = true;
        var queued = loggers;
        loggers = null;
        if (queued == null) return;
        foreach (var logger in queued) logger.Log();
    }

    /// <summary>Logs an event with the one parameter "message".</summary>
    public static void LogEvent(string eventName, string message) =>
        LogEvent(eventName, new AnalyticsParameter("message", message ?? string.Empty));

    public static void LogEvent(string eventName, params AnalyticsParameter[] parameters)
    {
        var logger = new Logger(eventName ?? string.Empty, parameters.ToList());
        var current = SingletonLookup<AnalyticsManager>.Remembered;
        if (current != null && current.isInitialized)
        {
            if (current.isAnalyticsEnabled) logger.Log();
            return;
        }
        (loggers ??= new()).Add(logger);
    }
}
