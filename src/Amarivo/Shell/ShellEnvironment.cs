using System.Text.Json;
using Amarivo.Server;
using Orvane.Config;
using Vexa;
using Vexa.Desktop;
using Vexa.Desktop.Cloud;
using Vexa.Desktop.OS;
using Vexa.Desktop.Storage;
using Vexa.Desktop.Web;
using Vexa.Diagnostics;
using Vexa.Net;

namespace Amarivo.Shell;

/// <summary>What the shell needs to start: where the installation lives and which settings to use.</summary>
public sealed record ShellStartOptions
{
    public required string DeviceFolder { get; init; }

    /// <summary>The operator's settings file; null starts the reference server in-process and uses its settings.</summary>
    public string? SettingsPath { get; init; }

    public bool Log { get; init; }

    /// <summary>Let the browser be debugged from outside and open its developer tools; refused without development settings.</summary>
    public bool DevTools { get; init; }

    /// <summary>With <see cref="DevTools"/>: open the DevTools window (when the desktop has a display).</summary>
    public bool DevToolsWindow { get; init; } = true;

    /// <summary>Start the real browser for the web view; tests of the scene alone can do without.</summary>
    public bool Chromium { get; init; } = true;

    /// <summary>Register the audio device (SDL); the dummy driver is used when no device opens.</summary>
    public bool Audio { get; init; } = true;

    public bool DesktopNotifications { get; init; } = true;

    /// <summary>The in-process reference server, already starting (<see cref="ShellEnvironment.StartServer"/>); used when there is no settings file.</summary>
    public Task<ReferenceServer>? StartingServer { get; init; }
}

/// <summary>The "shell" and "development" sections of the settings file.</summary>
public sealed record ShellFileSettings(
    bool Offline = false,
    PermissionPolicy Permission = PermissionPolicy.Granted,
    string? UserAgent = null,
    bool CloudDependencyCheckFails = false,
    bool LimitAdTracking = false,
    bool Development = false,
    string? DownloadPage = null,
    string? DevSecret = null)
{
    /// <summary>Reads the "shell" and "development" sections; a member of the wrong kind stops the start with its name.</summary>
    public static ShellFileSettings Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"The settings file \"{path}\" is not valid: the top level is not a JSON object");
        var s = new ShellFileSettings();
        Url(root, "contentUrl", "contentUrl", path);
        if (Section(root, "development", path) is { } dev)
        {
            var secret = Text(dev, "development", "secret", path);
            if (Flag(dev, "development", "enabled", path)) s = s with { Development = true, DevSecret = secret };
        }
        if (Section(root, "shell", path) is not { } shell) return s;
        var permission = Text(shell, "shell", "permission", path);
        var policy = permission switch
        {
            null or "granted" => PermissionPolicy.Granted,
            "ask" => PermissionPolicy.Ask,
            "denied" => PermissionPolicy.Denied,
            _ => throw new InvalidDataException($"{path}: shell.permission must be \"granted\", \"ask\" or \"denied\", not \"{permission}\"."),
        };
        var ua = Text(shell, "shell", "userAgent", path);
        var download = Url(shell, "shell", "downloadPage", path);
        return s with
        {
            Offline = Flag(shell, "shell", "offline", path),
            Permission = policy,
            UserAgent = string.IsNullOrWhiteSpace(ua) ? null : ua,
            CloudDependencyCheckFails = Flag(shell, "shell", "cloudDependencyCheckFails", path),
            LimitAdTracking = Flag(shell, "shell", "limitAdTracking", path),
            DownloadPage = download,
        };
    }

    private static JsonElement? Section(JsonElement root, string name, string path)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.Object ? v : throw new InvalidDataException($"{path}: {name} must be an object.");
    }

    private static bool Flag(JsonElement section, string sectionName, string name, string path)
    {
        if (!section.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{path}: {sectionName}.{name} must be true or false."),
        };
    }

    private static string? Text(JsonElement section, string sectionName, string name, string path)
    {
        if (!section.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidDataException($"{path}: {sectionName}.{name} must be text.");
    }

    private static string? Url(JsonElement section, string sectionName, string name, string path)
    {
        var member = sectionName == name ? name : sectionName + "." + name;
        string? text;
        if (!section.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) text = null;
        else text = v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidDataException($"{path}: {member} must be text.");
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new InvalidDataException($"{path}: {member} must be an absolute http or https URL, not \"{text}\".");
        return text;
    }
}

/// <summary>
/// The platform of one shell run: settings, the in-process reference server when none is configured, and
/// every platform service registered for the scene to use.
/// </summary>
public sealed class ShellEnvironment : IAsyncDisposable
{
    private ShellEnvironment(string deviceFolder, string settingsPath, ShellFileSettings settings, ReferenceServer? server)
    {
        DeviceFolder = deviceFolder;
        SettingsPath = settingsPath;
        FileSettings = settings;
        Server = server;
    }

    public string DeviceFolder { get; }

    public string SettingsPath { get; }

    public ShellFileSettings FileSettings { get; }

    /// <summary>The in-process reference server, when the shell started one.</summary>
    public ReferenceServer? Server { get; }

    public PlatformServices? Platform { get; private set; }

    public DesktopPermissions? Permissions { get; private set; }

    public ChromiumWebViewPlatform? Browser { get; private set; }

    public Vexa.Desktop.Store.LocalStore? Store { get; private set; }

    /// <summary>With --devtools: the debugging endpoint's file and the DevTools window.</summary>
    public DevToolsSession? DevTools { get; private set; }

    public static async Task<ShellEnvironment> StartAsync(ShellStartOptions options, CancellationToken cancellationToken = default)
    {
        var device = Path.GetFullPath(options.DeviceFolder);
        AtomicFile.CreateDirectory(device);
        Application.PersistentDataPath = device;
        // An operator's settings file that cannot be used is reported before anything is started.
        var givenSettings = options.SettingsPath != null ? ShellFileSettings.Read(Path.GetFullPath(options.SettingsPath)) : null;
        if (options.DevTools && givenSettings is { Development: false }) throw new ShellStartException(DevToolsRefused(options.SettingsPath!));
        // Chromium is the slowest to come up and needs nothing from the settings: it starts first, beside the
        // server and everything else, and the settings' user agent is given to it before the first page.
        var browser = options.Chromium ? DesktopPlatform.RegisterWebView(new ChromiumOptions { ProfileDirectory = Path.Combine(device, "chromium"), RemoteDebugging = options.DevTools }) : null;
        _ = browser?.WarmUp();
        ReferenceServer? server = null;
        try
        {
            var settingsPath = options.SettingsPath;
            if (settingsPath == null)
            {
                server = await (options.StartingServer ?? StartServer(device, cancellationToken));
                settingsPath = server.SettingsPath;
                StartupTimeline.Mark("server started");
            }
            settingsPath = Path.GetFullPath(settingsPath);
            var fileSettings = givenSettings ?? ShellFileSettings.Read(settingsPath);
            if (options.DevTools && !fileSettings.Development) throw new ShellStartException(DevToolsRefused(settingsPath));
            var env = new ShellEnvironment(device, settingsPath, fileSettings, server);
            env.Register(options, browser);
            return env;
        }
        catch
        {
            browser?.Dispose();
            if (server != null) await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>Why --devtools does not start: the endpoint it opens answers anyone on the machine, so only a development setup has it.</summary>
    public static string DevToolsRefused(string settingsPath) =>
        $"--devtools is for development only, and the settings file {Path.GetFullPath(settingsPath)} does not have \"development\": {{ \"enabled\": true }}.";

    /// <summary>
    /// Starts the in-process reference server of the device folder, off the calling thread. It needs nothing of
    /// the engine, so it can start before the window opens and run beside it.
    /// </summary>
    public static Task<ReferenceServer> StartServer(string deviceFolder, CancellationToken cancellationToken = default) =>
        Task.Run(() => ReferenceServer.StartAsync(new ReferenceServerOptions
        {
            DataDirectory = Path.Combine(Path.GetFullPath(deviceFolder), "reference-server"),
            Development = true,
        }, cancellationToken), cancellationToken);

    private void Register(ShellStartOptions options, ChromiumWebViewPlatform? browser)
    {
        OperatorSettings.Install(OperatorSettings.Load(SettingsPath));
        // Read with the other settings, so that a bad "store" section stops the start before anything runs.
        Store = StoreRegistration.Register(DeviceFolder, SettingsPath, FileSettings.Development);
        if (options.Log)
        {
            Debug.EnableFileLog(DeviceFolder, path => AtomicFile.OpenAppend(path));
            StartupTimeline.Attach(Debug.Log);
        }
        // The page authors' log: written with --log or --devtools, kept in memory for the live panel in development.
        if (options.Log || options.DevTools) Orvane.Framework.BridgeLog.EnableFile(DeviceFolder, path => AtomicFile.OpenAppend(path));
        else if (FileSettings.Development) Orvane.Framework.BridgeLog.Enable();
        NetworkReachability.Offline = FileSettings.Offline;

        DesktopPlatform.RegisterStorage(DeviceFolder, new DesktopStorageOptions { LimitAdTracking = FileSettings.LimitAdTracking });
        if (options.Audio) DesktopPlatform.RegisterAudio();
        DesktopPlatform.RegisterVideo();
        DesktopPlatform.RegisterRendering();

        var baseUrl = OperatorSettings.Current?.Get("Api.BaseURL");
        Platform = DesktopPlatform.RegisterLocalServices(new PlatformServicesOptions(
            DeviceFolder,
            DevServerUrl: FileSettings.Development ? DevEndpointClient.WithSecret(baseUrl, FileSettings.DevSecret) : null,
            CloudDependencyCheckFails: FileSettings.CloudDependencyCheckFails,
            UseDesktopNotifications: options.DesktopNotifications));

        Permissions = new DesktopPermissions(Path.Combine(DeviceFolder, "shared-storage"), FileSettings.Permission, SettingsPath);
        Services.Register<IRuntimePermissions>(Permissions);
        var downloadPage = FileSettings.DownloadPage ?? (baseUrl is { Length: > 0 } ? baseUrl.TrimEnd('/') + "/download/" : null);
        Application.UrlOpener = url => SystemOpener.Open(DesktopLinks.ForDesktop(url, downloadPage));

        if (browser != null)
        {
            browser.UserAgent = FileSettings.UserAgent;
            Browser = browser;
            if (options.DevTools) DevTools = new DevToolsSession(browser, DeviceFolder, options.DevToolsWindow && Vexa.Desktop.Web.DevToolsWindow.DisplayAvailable);
        }
        StartupTimeline.Mark("platform registered");
    }

    public async ValueTask DisposeAsync()
    {
        DevTools?.Dispose();
        DevTools = null;
        Services.Reset();
        OperatorSettings.Install(null);
        if (Server != null) await Server.DisposeAsync();
    }
}
