/*
 * Starts a reference server for a test class and gives its tests helpers for accounts, tokens,
 * forms and JSON. InitializeAsync has to finish before Server, or Secret, Game and Account which
 * read it, can be used; xUnit awaits it before the first test. PlayerAsync creates a user, trades
 * the credentials for tokens and returns them as a Player, whose Q goes into query strings.
 * Helpers that return a response leave it to the caller to check and dispose.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Amarivo.Server.Tests;

/// <summary>One reference server for a test class, on free loopback ports, in a fresh data folder.</summary>
public class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives classes that run in parallel separate folders.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "amarivo-server-tests", Guid.NewGuid().ToString("N"));
    public ReferenceServer Server { get; private set; } = null!;
    public HttpClient Http { get; } = NewClient();

    protected virtual bool Development => true;

    public string Secret => Server.Settings["Api.Client.Secret"]!;

    /// <summary>
    /// Redirects are handed back so that tests can read their Location, and without cookies no
    /// session passes from one request to the next.
    /// </summary>
    public static HttpClient NewClient() =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// The secret becomes a default header of the shared Http client, so later requests through it
    /// carry it, while clients from NewClient do not. Without a secret no header is added.
    /// </summary>
    public virtual async Task InitializeAsync()
    {
        Server = await ReferenceServer.StartAsync(new ReferenceServerOptions { DataDirectory = Root, Development = Development });
        // As the shell does: the development endpoints' secret from the settings the server wrote.
        if (Server.Settings.DevelopmentSecret is { } secret) Http.DefaultRequestHeaders.Add("X-Dev-Secret", secret);
    }

    public virtual async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        // Comes after the server has stopped using the folder; a file still held open must not
        // fail the test run, so an IOException leaves the folder behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    public string Game(string path) => Server.GameUrl + path;

    public string Account(string path) => Server.AccountUrl + path;

    /// <summary>
    /// The form is empty: the server chooses the name and password and returns them under "entry".
    /// </summary>
    public async Task<(string UserName, string Password)> CreateUserAsync()
    {
        using var r = await Http.PostAsync(Game("/api/user/create"), new FormUrlEncodedContent([]));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var entry = (await Json(r)).GetProperty("entry");
        return (entry.GetProperty("username").GetString()!, entry.GetProperty("password").GetString()!);
    }

    public Task<HttpResponseMessage> PostFormAsync(string url, params (string Name, string Value)[] fields) =>
        Http.PostAsync(url, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));

    /// <summary>
    /// A null scope is left out of the form rather than sent empty. The status is not checked, so
    /// tests can use this for refusals too.
    /// </summary>
    public Task<HttpResponseMessage> PasswordGrantAsync(string userName, string password, string? scope = null)
    {
        var fields = new List<(string, string)> { ("grant_type", "password"), ("username", userName), ("password", password), ("client_id", "sorvale_app"), ("client_secret", Secret) };
        if (scope is not null) fields.Add(("scope", scope));
        return PostFormAsync(Game("/api/token/issue"), [.. fields]);
    }

    public Task<HttpResponseMessage> RefreshGrantAsync(string refreshToken) =>
        PostFormAsync(Game("/api/token/issue"), ("grant_type", "refresh_token"), ("refresh_token", refreshToken), ("client_id", "sorvale_app"), ("client_secret", Secret));

    /// <summary>A new account with a token pair.</summary>
    public async Task<Player> PlayerAsync()
    {
        var (user, password) = await CreateUserAsync();
        using var r = await PasswordGrantAsync(user, password);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var t = await Json(r);
        return new Player(user, password, t.GetProperty("access_token").GetString()!, t.GetProperty("refresh_token").GetString()!);
    }

    public Task<HttpResponseMessage> GetAsync(string url, string? accept = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (accept is not null) request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue(accept));
        return Http.SendAsync(request);
    }

    public Task<HttpResponseMessage> PostJsonAsync(string url, string json) =>
        Http.PostAsync(url, new StringContent(json, Encoding.UTF8, "application/json"));

    /// <summary>
    /// Clone keeps the element independent of the parsed document; a body that is not JSON throws.
    /// </summary>
    public static async Task<JsonElement> Json(HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync();
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>The reason a 401 gives in its bearer challenge: the only quoted value.</summary>
    public static string? Realm(HttpResponseMessage r) =>
        r.Headers.WwwAuthenticate.Select(h => h.ToString()).FirstOrDefault() is { } h && h.IndexOf('"') is var a and >= 0
            ? h[(a + 1)..h.LastIndexOf('"')]
            : null;
}

public sealed record Player(string UserName, string Password, string AccessToken, string RefreshToken)
{
    /// <summary>
    /// Has no leading "?" or "&amp;", so callers place it themselves. The token goes in unescaped,
    /// which works because its characters are URL-safe.
    /// </summary>
    public string Q => "access_token=" + AccessToken;
}

public sealed class ProductionServerFixture : ServerFixture
{
    protected override bool Development => false;
}
