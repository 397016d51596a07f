using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Amarivo.Server.Api;
using Amarivo.Server.Data;
using Amarivo.Server.Pages;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Amarivo.Server;

/// <summary>The reference servers running in this process: the game server, the shared account API server
/// and the content host, each on its own loopback port, sharing one database in the data folder.</summary>
public sealed class ReferenceServer : IAsyncDisposable
{
    public const string SettingsFileName = "shell-settings.json";
    internal const string DatabaseFileName = "amarivo.db";
    private const string StoreKeyFileName = "store-key.pem";

    private readonly WebApplication[] apps;
    private readonly SharedServerState state;
    /// <summary>
    /// 0 while running, 1 once DisposeAsync has been entered; changed only through Interlocked.
    /// </summary>
    private int disposed;

    private ReferenceServer(WebApplication[] apps, SharedServerState state, ShellSettings settings, string settingsPath)
    {
        this.apps = apps;
        this.state = state;
        Settings = settings;
        SettingsPath = settingsPath;
    }

    /// <summary>Base URL of the game server (API and pages), e.g. "http://127.0.0.1:41001"; no trailing slash.</summary>
    public string GameUrl => state.GameUrl;

    /// <summary>Base URL of the shared account API server.</summary>
    public string AccountUrl => state.AccountUrl;

    /// <summary>Base URL of the content host, served under the host name "localhost".</summary>
    public string ContentUrl => state.ContentUrl;

    /// <summary>The written DIR/shell-settings.json, which the shell accepts with --settings.</summary>
    public string SettingsPath { get; }

    /// <summary>
    /// The same settings that were serialized into the file at SettingsPath.
    /// </summary>
    public ShellSettings Settings { get; }

    /// <summary>The development switches (the same ones /dev/control/… changes).</summary>
    public ServerControls Controls => state.Controls;

    /// <summary>The database, for what the tests check there.</summary>
    internal Data.GameStore Store => state.Store;

    public bool Development => state.Development;

    public static async Task<ReferenceServer> StartAsync(ReferenceServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(options.DataDirectory);
        var gameBind = Bind(options.GameUrl, "127.0.0.1", "game");
        var accountBind = Bind(options.AccountUrl, "127.0.0.1", "account");
        var contentBind = Bind(options.ContentUrl, "localhost", "content");

        var dir = Path.GetFullPath(options.DataDirectory);
        CreatePrivateDirectory(dir);
        var store = new GameStore(Path.Combine(dir, DatabaseFileName));
        try
        {
            store.Migrate();
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            store.Close();
            throw new InvalidDataException($"{Path.Combine(dir, DatabaseFileName)} cannot be opened as the servers' database: {e.Message}", e);
        }
        RestrictToOwner(Path.Combine(dir, DatabaseFileName));

        // Making a key pair takes a few hundred milliseconds: it runs while the listeners start.
        var storeKeyTask = Task.Run(() => LoadOrCreateStoreKey(Path.Combine(dir, StoreKeyFileName)), cancellationToken);
        var publicKeyTask = storeKeyTask.ContinueWith(t =>
        {
            using var rsa = RSA.Create();
            rsa.ImportFromPem(t.Result);
            return rsa.ExportSubjectPublicKeyInfoPem();
        }, cancellationToken, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

        var attribution = new Dictionary<string, string>();
        foreach (var (name, make) in AttributionKeys)
            attribution[name] = store.GetOrCreateConfig(name, make);

        var state = new SharedServerState
        {
            Store = store,
            Controls = new ServerControls(publicKeyTask, options.TimeProvider ?? TimeProvider.System),
            Development = options.Development,
            ClientSecret = store.GetOrCreateConfig("Api.Client.Secret", () => Secrets.Alphanumeric(32)),
            AttributionConfig = attribution,
            EventTrackingCode = store.GetOrCreateConfig("Tracking.EventPage", () => Secrets.LowerAlphanumeric(6)),
            StoryTrackingCode = store.GetOrCreateConfig("Tracking.StoryPage", () => Secrets.LowerAlphanumeric(6)),
            Log = options.Log,
        };

        var assets = new WebAssets();
        if (assets.JQueryPath is null)
            options.Log?.Invoke("jQuery is missing (node_modules of src/Amarivo.Server): run scripts/setup; pages will not work");

        // The three are independent; built side by side.
        var apps = await Task.WhenAll(
            Task.Run(() => Build("game", gameBind, state, app =>
            {
                app.MapGet("/lib/{name}", (HttpContext ctx, string name) => assets.Serve(ctx, name));
                app.MapGet("/favicon.ico", () => TypedResults.NoContent());
                GameApi.Map(app);
                GamePages.Map(app);
                if (state.Development) DevApi.Map(app);
            }), cancellationToken),
            Task.Run(() => Build("account", accountBind, state, app => AccountApi.Map(app)), cancellationToken),
            Task.Run(() => Build("content", contentBind, state, app =>
            {
                app.MapGet("/lib/{name}", (HttpContext ctx, string name) => assets.Serve(ctx, name));
                app.MapGet("/favicon.ico", () => TypedResults.NoContent());
                ContentPages.Map(app);
            }), cancellationToken));
        try
        {
            await Task.WhenAll(apps.Select(a => a.StartAsync(cancellationToken)));
            var storeKeyPem = await storeKeyTask;
            await publicKeyTask;
            state.GameUrl = BaseUrl(apps[0], gameBind.Host);
            state.AccountUrl = BaseUrl(apps[1], accountBind.Host);
            state.ContentUrl = BaseUrl(apps[2], contentBind.Host);
            WarmUp(state);

            var settings = ShellSettings.Create(state, storeKeyPem, contentBind.Host);
            var settingsPath = Path.Combine(dir, SettingsFileName);
            WritePrivateFile(settingsPath, settings.ToJson());
            options.Log?.Invoke($"game server {state.GameUrl}, account server {state.AccountUrl}, content host {state.ContentUrl}; settings {settingsPath}");
            return new ReferenceServer(apps, state, settings, settingsPath);
        }
        catch
        {
            foreach (var app in apps) await app.DisposeAsync();
            store.Close();
            throw;
        }
    }

    /// <summary>
    /// The factories for the attribution values. All draw random text except SecretId, which is the
    /// fixed text "1".
    /// </summary>
    private static readonly (string Name, Func<string> Make)[] AttributionKeys =
    [
        ("Attribution.AppToken", () => Secrets.LowerLetters(12)),
        ("Attribution.PurchaseEventToken", () => Secrets.LowerAlphanumeric(6)),
        ("Attribution.PlayMovieToken", () => Secrets.LowerAlphanumeric(6)),
        ("Attribution.LoadFirstPageToken", () => Secrets.LowerAlphanumeric(6)),
        ("Attribution.FirstStartUpToken", () => Secrets.LowerAlphanumeric(6)),
        ("Attribution.CroproSharedToken", () => Secrets.LowerAlphanumeric(6)),
        ("Attribution.ShowIdfaOptInDialogNotABTest", () => Secrets.LowerAlphanumeric(6)),
        ("Attribution.ShowIdfaOptInDialogInABTest", () => Secrets.LowerAlphanumeric(6)),
        ("Attribution.IdfaOptInAllowNotABTest", () => Secrets.LowerAlphanumeric(6)),
        ("Attribution.IdfaOptInAllowInABTest", () => Secrets.LowerAlphanumeric(6)),
        ("Attribution.HideIdfaOptInDialogInABTest", () => Secrets.LowerAlphanumeric(6)),
        ("Attribution.SecretId", () => "1"),
        ("Attribution.Info1", () => Secrets.DigitString(9)),
        ("Attribution.Info2", () => Secrets.DigitString(9)),
        ("Attribution.Info3", () => Secrets.DigitString(9)),
        ("Attribution.Info4", () => Secrets.DigitString(9)),
    ];

    /// <summary>
    /// EndPoint is what Kestrel listens on, Host is the name put into the public URL. They differ
    /// for "localhost", which listens on the IPv4 loopback address.
    /// </summary>
    private readonly record struct BindAddress(IPEndPoint EndPoint, string Host);

    private static BindAddress Bind(Uri? url, string defaultHost, string server)
    {
        if (url is null) return new BindAddress(new IPEndPoint(IPAddress.Loopback, 0), defaultHost);
        if (!url.IsAbsoluteUri || url.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"the {server} URL must be an absolute http URL: {url}");
        if (url.IsLoopback && url.Host == "localhost") return new BindAddress(new IPEndPoint(IPAddress.Loopback, url.Port), "localhost");
        // Uri keeps the brackets of an IPv6 host, as in "[::1]". They are trimmed for parsing
        // only; the returned Host keeps them because BaseUrl needs them in front of the port.
        if (!IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) || !IPAddress.IsLoopback(ip))
            throw new ArgumentException($"the {server} server listens on loopback only: {url}");
        return new BindAddress(new IPEndPoint(ip, url.Port), url.Host);
    }

    /// <summary>
    /// Call only after the app has started, when Kestrel replaces a requested port 0 with the real
    /// one. Only the port is taken from the reported address; the host comes from Bind, so the
    /// content host stays "localhost". First is enough because each app listens on one endpoint.
    /// </summary>
    private static string BaseUrl(WebApplication app, string host)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return $"http://{host}:{new Uri(address).Port}";
    }

    private static WebApplication Build(string role, BindAddress bind, SharedServerState state, Action<WebApplication> map)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ReferenceServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1 << 20;
            k.Listen(bind.EndPoint);
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton(state);
        var app = builder.Build();
        app.Use((ctx, next) => Pipeline(role, state, ctx, next));
        app.UseRouting();
        map(app);
        return app;
    }

    /// <summary>Request log, injected faults, maintenance and the runtime-environment cookie, in that order.</summary>
    private static async Task Pipeline(string role, SharedServerState state, HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value ?? "/";
        var started = Stopwatch.GetTimestamp();
        var isDev = role == "game" && path.StartsWith("/dev/", StringComparison.Ordinal);
        var warmUp = ctx.Request.Headers.ContainsKey(WarmUpHeader);
        try
        {
            if (!isDev && !warmUp && state.Controls.TakeFault(role, path) is { } fault)
            {
                if (fault.DelayMs > 0) await Task.Delay(fault.DelayMs, ctx.RequestAborted);
                if (fault.Drop)
                {
                    ctx.Abort();
                    return;
                }
                if (fault.Status is { } status)
                {
                    ctx.Response.StatusCode = status;
                    foreach (var (name, value) in fault.Headers ?? new Dictionary<string, string>()) ctx.Response.Headers[name] = value;
                    if (fault.Body is not null)
                    {
                        ctx.Response.ContentType = fault.ContentType ?? "application/json; charset=utf-8";
                        await ctx.Response.WriteAsync(fault.Body, ctx.RequestAborted);
                    }
                    return;
                }
            }
            var isAsset = path.StartsWith("/lib/", StringComparison.Ordinal) || path == "/favicon.ico";
            if (state.Controls.Maintenance && !isDev && !isAsset && !(role == "game" && path == "/"))
            {
                ctx.Response.StatusCode = 503;
                ctx.Response.Headers.RetryAfter = "600";
                if (ctx.Request.Headers.Accept.ToString().Contains("text/html", StringComparison.Ordinal))
                {
                    ctx.Response.ContentType = "text/html; charset=utf-8";
                    await ctx.Response.WriteAsync(Layout.MaintenanceHtml(), ctx.RequestAborted);
                }
                else
                {
                    ctx.Response.ContentType = "application/json; charset=utf-8";
                    await ctx.Response.WriteAsync("""{"error":"maintenance","error_description":"The servers are under maintenance."}""", ctx.RequestAborted);
                }
                return;
            }
            if (role != "content" && !isDev && !isAsset)
                ctx.Response.Headers.Append("Set-Cookie", state.CookieValue);
            await next(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
        }
        finally
        {
            // Only the path: queries carry access tokens and the transfer key.
            if (!warmUp) state.Log?.Invoke($"[{role}] {ctx.Request.Method} {path} -> {(ctx.RequestAborted.IsCancellationRequested ? "dropped" : ctx.Response.StatusCode)} ({Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms)");
        }
    }

    /// <summary>Marks the requests of <see cref="WarmUp"/>: no fault is taken and nothing is logged for them.</summary>
    private const string WarmUpHeader = "X-Amarivo-Warm-Up";

    /// <summary>
    /// A server's first request pays for its connection handling and routing table being set up (about a
    /// hundred milliseconds); one request to each server, in the background, pays it while the caller is still
    /// busy with its own start, and warms this process's HTTP client on the way.
    /// </summary>
    private static void WarmUp(SharedServerState state) => _ = Task.Run(async () =>
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        await Task.WhenAll(new[] { state.GameUrl, state.AccountUrl, state.ContentUrl }.Select(async url =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url + "/favicon.ico");
                request.Headers.Add(WarmUpHeader, "1");
                using var _ = await http.SendAsync(request);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
            {
                // Stopped already, or busy: the first real request pays instead.
            }
        }));
    });

    /// <summary>
    /// Returns the private key as PEM text. An existing file is parsed only as a check and its text
    /// returned unchanged; a missing one is created with a new 2048-bit key.
    /// </summary>
    private static string LoadOrCreateStoreKey(string path)
    {
        if (File.Exists(path))
        {
            var pem = File.ReadAllText(path);
            try
            {
                using var check = RSA.Create();
                check.ImportFromPem(pem);
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                // Not replaced silently: receipts the local store signed with it would no longer verify.
                throw new InvalidDataException($"{path} does not hold an RSA private key in PEM form; remove it to make a new key pair", e);
            }
            return pem;
        }
        using var rsa = RSA.Create(2048);
        var created = rsa.ExportPkcs8PrivateKeyPem();
        WritePrivateFile(path, created);
        return created;
    }

    private static void CreatePrivateDirectory(string dir)
    {
        // The owner-only mode applies when the folder is created; an existing folder keeps its
        // permissions.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void RestrictToOwner(string file)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(file)) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Writes a file that holds secrets: readable by the owner only, replaced atomically.</summary>
    internal static void WritePrivateFile(string path, string text)
    {
        // The temporary file sits beside the target so that the move is a rename within one
        // volume. Process id and random suffix keep parallel writers apart, and CreateNew fails
        // rather than reuse a file.
        var temp = path + ".tmp-" + Environment.ProcessId + "-" + Secrets.LowerAlphanumeric(6);
        var streamOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Given at creation, so there is no moment when the secrets are readable by others.
        // Setting this property on Windows throws, hence the check.
        if (!OperatingSystem.IsWindows()) streamOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, streamOptions))
        using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
        {
            writer.Write(text);
            // The first flush empties the writer into the stream, the second forces the stream to
            // disk. Both must precede the move, or a crash could leave the target name on
            // incomplete content.
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await Task.WhenAll(apps.Select(a => a.StopAsync(timeout.Token))); }
        catch (OperationCanceledException) { }
        foreach (var app in apps) await app.DisposeAsync();
        state.Store.Close();
    }
}
