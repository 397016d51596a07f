/*
 * Runs sign-in, token renewal and account transfer through the client's own API code against one
 * reference server shared by the class. The fixture starts that server once and queues its log
 * lines; a test notes the queue's length, acts, and compares the requests logged since. Start
 * plays the part of launching the app: it disposes the running bed and builds another on a named
 * device folder, so reusing a name means a restart and a new name means another phone. Callbacks
 * only arrive while the bed is stepped, so each call is followed by StepUntil.
 */
using System.Collections.Concurrent;
using System.Collections.Specialized;
using Amarivo.Server;
using ClientCore.Tests.GameApi;
using Orvane.Entity;
using Orvane.Framework;
using Orvane.Interface.GameApi;
using Orvane.Interface.Repository;

namespace ClientCore.Tests.UseCase;

/// <summary>One reference server (game, account and content host) for the whole class, on loopback.</summary>
public sealed class ReferenceServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Filled by the server's log callback while a test may be reading, hence the concurrent queue.
    /// Nothing empties it between tests, so readers skip to a mark taken from Count.
    /// </summary>
    public readonly ConcurrentQueue<string> Requests = new();
    public readonly string Root = Path.Combine(Path.GetTempPath(), "amarivo-ref-tests", Guid.NewGuid().ToString("N"));

    public ReferenceServer Server { get; private set; } = null!;

    /// <summary>
    /// Read from the running server's settings so that client and server agree on it; usable only
    /// once InitializeAsync has set Server.
    /// </summary>
    public string ClientSecret => Server.Settings["Api.Client.Secret"]!;

    public async Task InitializeAsync()
    {
        Server = await ReferenceServer.StartAsync(new ReferenceServerOptions
        {
            DataDirectory = Path.Combine(Root, "server"),
            Log = line => Requests.Enqueue(line),
        });
        // Every test bed signs a new account in; a class of them creates more than one client may in the window.
        Server.Controls.AccountCreationsPerWindow = 10_000;
    }

    public async Task DisposeAsync()
    {
        // The server goes first because its data directory lies under Root. A folder that still
        // can't be removed is left behind rather than failing the run.
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Lines of the form "[game] POST /api/token/issue -> 200" logged since <paramref name="mark"/>.</summary>
    public List<string> Since(int mark) => Requests.Skip(mark).Where(l => l.StartsWith('[') && l.Contains(" (", StringComparison.Ordinal)).Select(l => l[..l.LastIndexOf(" (", StringComparison.Ordinal)]).ToList();
}

/// <summary>The real flows of the user's identity against the reference server, frame-stepped on the headless host.</summary>
[Trait(TestKind.Trait, TestKind.Server)]
public sealed class ReferenceServerFlowTests : IClassFixture<ReferenceServerFixture>, IDisposable
{
    private const string ClientId = "sorvale_app";

    private readonly ReferenceServerFixture fx;
    private readonly string devices;
    private ApiTestBed? bed;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case gets its own devices
    /// folder, while the server is shared and must have faults and maintenance switched off again.
    /// </summary>
    public ReferenceServerFlowTests(ReferenceServerFixture fixture)
    {
        fx = fixture;
        devices = Path.Combine(fx.Root, Guid.NewGuid().ToString("N"));
        fx.Server.Controls.ClearFaults();
        fx.Server.Controls.Maintenance = false;
    }

    public void Dispose()
    {
        bed?.Dispose();
        try { Directory.Delete(devices, recursive: true); } catch (IOException) { }
    }

    /// <summary>Starts the app on a device folder (a new host is a new run) and loads the account.</summary>
    private ApiTestBed Start(string device)
    {
        // The previous run ends before the next begins, so two beds never work on the same device
        // folder at once.
        bed?.Dispose();
        bed = new ApiTestBed(fx.Server.GameUrl, fx.Server.AccountUrl, Path.Combine(devices, device), ClientId, fx.ClientSecret);
        bed.SetUserAgent();
        bool done = false;
        var errors = new List<ApplicationRecoverableError>();
        bed.UserAccess.InitialLoad(() => done = true, errors.Add);
        // Any of the three outcomes ends the wait, so a failed load is reported at once with its
        // messages instead of running into the limit.
        Assert.True(bed.StepUntil(() => done || errors.Count > 0 || bed.Errors.Count > 0, 20), "the initial load did not finish");
        Assert.True(done, string.Join("; ", errors.Select(e => e.Message)) + string.Join("; ", bed.Errors.Select(e => e.Status)));
        bed.StepFor(0.05);
        return bed;
    }

    private UserStatus Status()
    {
        var outcome = new Outcome<UserStatus>();
        API.GetUserStatus(outcome.Success, outcome.Error);
        Assert.True(bed!.StepUntil(() => outcome.Calls > 0, 20));
        // The extra frames give a surplus callback time to arrive; Single then fails if success
        // was reported more than once.
        bed.StepFor(0.05);
        Assert.Empty(outcome.Errors);
        return outcome.Successes.Single();
    }

    [Fact]
    public void First_start_creates_a_user_and_issues_one_token_and_a_later_start_signs_in_again()
    {
        int mark = fx.Requests.Count;
        Start("phone");
        var first = bed!.UserAccess.UserAccount.Value;

        // The whole list is compared, so an additional or reordered request fails too. The second
        // start below must lack the create call, since the account is already in the device
        // folder.
        Assert.Equal(["[game] POST /api/user/create -> 200", "[game] GET /api/version/check -> 200", "[game] POST /api/token/issue -> 200"], fx.Since(mark));
        Assert.Equal("sg_" + first.UserName, Status().userId);

        mark = fx.Requests.Count;
        Start("phone");
        Assert.Equal(["[game] GET /api/version/check -> 200", "[game] POST /api/token/issue -> 200"], fx.Since(mark));
        Assert.Equal(first.UserName, bed.UserAccess.UserAccount.Value.UserName);
        Assert.Equal("sg_" + first.UserName, Status().userId);
    }

    [Theory]
    [InlineData(2, "refresh_token")]
    [InlineData(24 * 40, "password")]
    public void An_expired_token_is_renewed_and_the_request_sent_again_once(int hours, string grant)
    {
        // After 2 hours the refresh token still works: 401, one token request, then 200. After 24
        // * 40 = 960 hours it is refused with 400 and a second token request signs in by password,
        // which makes two.
        Start("phone");
        var before = bed!.UserAccess.UserAuth.Value.AccessToken;
        fx.Server.Controls.AdvanceClock(TimeSpan.FromHours(hours));
        int mark = fx.Requests.Count;

        var status = Status();

        var log = fx.Since(mark);
        Assert.Equal("[game] GET /userRoom/statusInfo -> 401", log[0]);
        Assert.Equal(1, log.Count(l => l == "[game] GET /userRoom/statusInfo -> 200"));
        Assert.Equal(grant == "password" ? 2 : 1, log.Count(l => l.Contains("/api/token/issue")));
        if (grant == "password") Assert.Contains("[game] POST /api/token/issue -> 400", log);
        Assert.NotEqual(before, bed.UserAccess.UserAuth.Value.AccessToken);
        // The renewed token must also have been saved, not just held in memory, or the next start
        // would load the old one.
        Assert.Equal(bed.UserAccess.UserAuth.Value.AccessToken, UserAuthRepository.Instance.Load().Get().AccessToken);
        Assert.Equal("sg_" + bed.UserAccess.UserAccount.Value.UserName, status.userId);
    }

    [Fact]
    public void A_data_transfer_moves_the_account_between_two_device_folders()
    {
        Start("old-phone");
        var old = bed!.UserAccess.UserAccount.Value;
        Start("new-phone");
        var replaced = bed!.UserAccess.UserAccount.Value;
        Assert.NotEqual(old.UserName, replaced.UserName);

        int failures = 0;
        NameValueCollection? moved = null;
        API.ExecuteDataTransfer(old.UserName, "wrong-" + old.Password, v => moved = v, () => failures++, null);
        Assert.True(bed.StepUntil(() => failures > 0 || moved != null, 20));
        // A wrong password must call the failure callback exactly once and hand over no
        // credentials.
        Assert.Equal((1, null), (failures, moved));

        API.ExecuteDataTransfer(old.UserName, old.Password, v => moved = v, () => failures++, null);
        Assert.True(bed.StepUntil(() => moved != null, 20));
        Assert.Equal(old.UserName, moved!["username"]);
        bool signedIn = false;
        bed.UserAccess.OverrideUserAccount(moved["username"]!, moved["password"]!, () => signedIn = true, null);
        Assert.True(bed.StepUntil(() => signedIn, 20));
        Assert.Equal("sg_" + old.UserName, Status().userId);
        Assert.DoesNotContain(bed.Logs(), l => l.Contains(moved["password"]!));

        // The new phone keeps the account across a restart; its own user id stays.
        Start("new-phone");
        var kept = bed.UserAccess.UserAccount.Value;
        // The tuple mixes both accounts: the user id is the one new-phone had before, while the
        // name and password come from the transfer.
        Assert.Equal((replaced.UserId, old.UserName, moved["password"]), (kept.UserId, kept.UserName, kept.Password));

        // The old phone's credentials no longer sign in: it hears that the account moved, and no retry is offered.
        bed.Dispose();
        // Built by hand because Start asserts that the initial load completes, and here it must
        // not be required to.
        bed = new ApiTestBed(fx.Server.GameUrl, fx.Server.AccountUrl, Path.Combine(devices, "old-phone"), ClientId, fx.ClientSecret);
        var errors = new List<ApplicationRecoverableError>();
        int movedAway = 0;
        UserAuthRepository.AccountMoved += () => movedAway++;
        bed.UserAccess.InitialLoad(() => { }, errors.Add);
        Assert.True(bed.StepUntil(() => movedAway > 0, 20));
        // Further frames would reveal a second AccountMoved event or a late recoverable error,
        // which the exact counts below rule out.
        bed.StepFor(0.2);
        Assert.Equal((1, 0), (movedAway, errors.Count));
        Assert.False(UserAuthRepository.Instance.IsAuthenticating);
    }
}
