/*
 * Sets up analytics, crash reporting, remote configuration and push messaging over one device
 * folder, all sharing one optional client for the development server. Analytics and crash records
 * are written to disk first and only then queued for the server, so the local files do not depend
 * on the network. Crash reports made while collection is off wait in memory and are posted when it
 * is switched on. The default app instance can be had only after a dependency check has succeeded.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Vexa.Desktop.Storage;

namespace Vexa.Desktop.Cloud;

/// <summary>How the local cloud suite is set up.</summary>
public sealed record LocalCloudOptions(
    string DeviceFolder,
    Uri? DevServer = null,
    bool DependencyCheckFails = false,
    TimeSpan? PushPollInterval = null)
{
    public string Folder => Path.Combine(DeviceFolder, "cloud");
}

/// <summary>
/// The desktop's cloud service suite, kept on this machine: analytics events and crash-report lines are
/// written to files in the device folder ("cloud/…") and, when a reference server is configured, posted to
/// its development endpoints; remote configuration and push messages come from that server.
/// </summary>
public sealed class LocalCloudSuite : ICloudSuite, IDisposable
{
    private readonly LocalCloudOptions options;
    private readonly DevEndpointClient? server;
    /// <summary>
    /// Set on the worker thread of the dependency check and read by DefaultInstance on the
    /// caller's; once true it stays true.
    /// </summary>
    private volatile bool dependenciesConfirmed;

    public LocalCloudSuite(LocalCloudOptions options, HttpMessageHandler? handler = null)
    {
        this.options = options;
        // Comes first because the installation id is read from this folder or written to it; the
        // id and the client must in turn exist before the services that receive them.
        AtomicFile.CreateDirectory(options.Folder);
        if (options.DevServer != null) server = new DevEndpointClient(options.DevServer, handler);
        InstallationId = ReadOrCreateId(Path.Combine(options.Folder, "installation-id"));
        Analytics = new LocalAnalytics(Path.Combine(options.Folder, "analytics.jsonl"), server, InstallationId);
        Crashlytics = new LocalCrashReporter(Path.Combine(options.Folder, "crash.log"), server);
        RemoteConfig = new LocalRemoteConfig(Path.Combine(options.Folder, "remote-config-active.json"), server);
        Messaging = new LocalPushMessaging(Path.Combine(options.Folder, "push-token"), Path.Combine(options.Folder, "push.jsonl"),
            server, options.PushPollInterval ?? TimeSpan.FromSeconds(2));
    }

    /// <summary>A random id made at the first start of this device folder; tags the events it posts.</summary>
    public string InstallationId { get; }

    public DevEndpointClient? Server => server;

    public ICloudAnalytics Analytics { get; }

    public ICrashReporter Crashlytics { get; }

    public IRemoteConfig RemoteConfig { get; }

    public IPushMessaging Messaging { get; }

    /// <summary>
    /// The cast holds because the constructor assigns exactly this type; the same goes for the
    /// three properties that follow.
    /// </summary>
    public LocalAnalytics LocalAnalytics => (LocalAnalytics)Analytics;

    public LocalCrashReporter LocalCrashReporter => (LocalCrashReporter)Crashlytics;

    public LocalRemoteConfig LocalRemoteConfig => (LocalRemoteConfig)RemoteConfig;

    public LocalPushMessaging LocalPushMessaging => (LocalPushMessaging)Messaging;

    public ICloudApp DefaultInstance => dependenciesConfirmed
        ? LocalCloudApp.Default
        : throw new InvalidOperationException("The cloud suite's dependencies have not been confirmed yet.");

    /// <summary>Answers on a worker thread, as the phone's suite does; a setting makes it fail.</summary>
    public Task<CloudDependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        // Leaves the confirmation untouched, so DefaultInstance keeps throwing unless an earlier
        // check succeeded.
        if (options.DependencyCheckFails) return CloudDependencyStatus.UnavailableOther;
        dependenciesConfirmed = true;
        return CloudDependencyStatus.Available;
    });

    public void Dispose()
    {
        // Messaging was given the client, so it is stopped before the client goes; the client's
        // own Dispose may then wait up to two seconds for queued posts.
        LocalPushMessaging.Dispose();
        server?.Dispose();
    }

    /// <summary>
    /// Keeps a stored id only if it is exactly 32 hex digits after trimming. A missing, shortened
    /// or unreadable file leads to a new id from 16 random bytes, which overwrites the old content;
    /// a failure to write it reaches the caller.
    /// </summary>
    internal static string ReadOrCreateId(string path)
    {
        try
        {
            if (StateFile.Exists(path))
            {
                var text = StateFile.ReadAllText(path).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text;
            }
        }
        catch (IOException)
        {
            // Unreadable: a new id is made below.
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        AtomicFile.WriteAllText(path, id);
        return id;
    }

    /// <summary>
    /// UTC with milliseconds in a fixed-width form, so sorting the stamps as text also sorts them
    /// by time.
    /// </summary>
    internal static string Now() => DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private sealed class LocalCloudApp : ICloudApp
    {
        public static readonly LocalCloudApp Default = new();

        public string Name => "[DEFAULT]";
    }
}

/// <summary>Analytics events: one JSON line each in "cloud/analytics.jsonl", posted to "/dev/analytics".</summary>
public sealed class LocalAnalytics : ICloudAnalytics
{
    private readonly JsonLinesFile file;
    private readonly DevEndpointClient? server;
    private readonly string installationId;

    internal LocalAnalytics(string path, DevEndpointClient? server, string installationId)
    {
        file = new JsonLinesFile(path);
        this.server = server;
        this.installationId = installationId;
    }

    public JsonLinesFile File => file;

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var ps = new JsonObject();
        foreach (var p in parameters)
        {
            // Long and double values stay JSON numbers; anything else becomes culture-independent
            // text, and null an empty string. When a name occurs twice, the later value replaces
            // the earlier one.
            ps[p.Name] = p.Value switch
            {
                long l => JsonValue.Create(l),
                double d => JsonValue.Create(d),
                _ => JsonValue.Create(Convert.ToString(p.Value, CultureInfo.InvariantCulture) ?? string.Empty),
            };
        }
        var record = new JsonObject
        {
            ["time"] = LocalCloudSuite.Now(),
            ["name"] = name,
            ["params"] = ps,
            ["installation"] = installationId,
        };
        // Written before posting because the client drops a post that fails; if the append throws,
        // nothing is posted.
        file.Append(record);
        server?.Post("dev/analytics", record.ToJsonString());
    }
}

/// <summary>
/// Crash-report lines and non-fatal exceptions in "cloud/crash.log", each with the user id set so far.
/// Reports are posted to "/dev/crash" once collection is on; those made before wait for it.
/// </summary>
public sealed class LocalCrashReporter : ICrashReporter
{
    private const int MaxWaiting = 200;

    private readonly object gate = new();
    private readonly string path;
    private readonly DevEndpointClient? server;
    /// <summary>
    /// Finished JSON reports, oldest first, held only when there is a server and collection is off;
    /// guarded by the gate.
    /// </summary>
    private readonly List<string> waiting = new();
    private bool collection;
    private string userId = string.Empty;

    internal LocalCrashReporter(string path, DevEndpointClient? server)
    {
        this.path = path;
        this.server = server;
    }

    public string LogPath => path;

    public string UserId
    {
        get { lock (gate) return userId; }
    }

    public bool IsCrashlyticsCollectionEnabled
    {
        get { lock (gate) return collection; }
        set
        {
            List<string> flush;
            lock (gate)
            {
                collection = value;
                // Switching off only stops later sending; reports already waiting are kept for the
                // next time it is switched on.
                if (!value) return;
                // Copied and cleared in one locked step, so two threads switching collection on
                // cannot both post the same report.
                flush = waiting.ToList();
                waiting.Clear();
            }
            foreach (var json in flush) server?.Post("dev/crash", json);
        }
    }

    public void Log(string message) => Write("log", message ?? string.Empty, null);

    public void LogException(Exception exception)
    {
        // A type name stored as a string in the exception's data takes precedence over the .NET
        // type's name.
        var type = exception.Data[CrashReportData.ExceptionType] as string ?? exception.GetType().FullName;
        Write("non-fatal", type + ": " + exception.Message, exception.StackTrace);
    }

    public void SetUserId(string userId)
    {
        // Set before the entry is written, so that entry already carries the new id; null counts
        // as no user.
        lock (gate) this.userId = userId ?? string.Empty;
        Write("user", "user id set", null);
    }

    private void Write(string kind, string message, string? stack)
    {
        string time = LocalCloudSuite.Now();
        string user;
        bool send;
        // Takes user and collection state together, so the log line and the JSON report name the
        // same user even if another thread changes it meanwhile.
        lock (gate)
        {
            user = userId;
            send = collection;
        }
        var line = time + " [" + kind + "] user=" + (user.Length == 0 ? "-" : user) + " " + OneLine(message) + "\n";
        if (!string.IsNullOrEmpty(stack))
        {
            // Stack lines are indented by four spaces, which sets them apart from entries, since
            // those start with a time.
            foreach (var s in stack.Split('\n')) line += "    " + s.TrimEnd('\r') + "\n";
        }
        lock (gate)
        {
            try
            {
                Storage.AtomicFile.Append(path, System.Text.Encoding.UTF8.GetBytes(line));
            }
            catch (IOException)
            {
                // A full disk must not turn a crash report into a crash.
            }
        }
        if (server == null) return;
        // Unlike the log line, the report keeps the message's line breaks and a null stack.
        var json = new JsonObject
        {
            ["time"] = time,
            ["kind"] = kind,
            ["user_id"] = user,
            ["message"] = message,
            ["stack"] = stack,
        }.ToJsonString();
        if (send)
        {
            server.Post("dev/crash", json);
            return;
        }
        lock (gate)
        {
            // At 200 waiting reports the oldest makes room, so the newest survive and memory stays
            // bounded if collection is never switched on.
            if (waiting.Count >= MaxWaiting) waiting.RemoveAt(0);
            waiting.Add(json);
        }
    }

    /// <summary>
    /// Carriage returns go first, so a Windows line break gives a single separator: "a\r\nb"
    /// becomes "a | b".
    /// </summary>
    private static string OneLine(string text) => text.Replace("\r", string.Empty).Replace("\n", " | ");
}
