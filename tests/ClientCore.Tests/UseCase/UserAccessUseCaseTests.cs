/*
 * Checks the user-access flows against an in-process HTTP server whose answers come from one
 * method, Answer. That method numbers the users and tokens it hands out, so a value such as "AT2"
 * tells a test which response the client ended up with. Two flags make it refuse the version or
 * fail user creation, and tests may flip them between steps. Each test starts a flow, steps the
 * bed's frames until a callback or error appears, then compares stored state, callbacks and
 * recorded requests.
 */
using ClientCore.Tests.GameApi;
using Orvane.Entity;
using Orvane.Framework;
using Orvane.Interface.Repository;
using Orvane.Presentation.Screens.Error;

namespace ClientCore.Tests.UseCase;

/// <summary>The user-access flows against a scripted game server, for the cases a real server will not stage.</summary>
public sealed class UserAccessUseCaseTests : IDisposable
{
    private readonly ScriptedHttpServer server = new();
    private readonly ApiTestBed bed;
    /// <summary>
    /// User names passed to the account-updated hook, in call order; kept apart from what
    /// subscribers of UserAccount receive, since the override test expects the two to differ.
    /// </summary>
    private readonly List<string> hook = new();
    /// <summary>
    /// Both counters are raised with Interlocked because requests may be answered off the test's
    /// thread.
    /// </summary>
    private int created;
    private int issued;
    private bool versionAccepted = true;
    private bool creationFails;

    public UserAccessUseCaseTests()
    {
        server.Script = Answer;
        bed = new ApiTestBed(server.BaseUrl);
        bed.UserAccess.SetOnUserAccountUpdated(a => hook.Add(a.UserName));
    }

    public void Dispose()
    {
        // The client goes first, so it has no chance to send to a server that has already stopped.
        bed.Dispose();
        server.Dispose();
    }

    private ScriptedResponse Answer(RecordedRequest r)
    {
        switch (r.Path)
        {
            case "/api/version/check":
                return ScriptedResponse.Json(200, versionAccepted ? "{\"result\":true}" : "{\"result\":false}");
            case "/api/user/create":
                // The failure returns before the counter is raised, so a failed attempt does not
                // count: after one failure and one retry, created is 1.
                if (creationFails) return ScriptedResponse.Text(500, "down");
                // The first creation gives n = 1, hence id 41, "new1" and "pw1"; the assertions
                // below rely on this numbering.
                int n = Interlocked.Increment(ref created);
                return ScriptedResponse.Json(200, $"{{\"entry\":{{\"id\":{40 + n},\"username\":\"new{n}\",\"password\":\"pw{n}\"}}}}");
            case "/api/token/issue":
                int t = Interlocked.Increment(ref issued);
                return ScriptedResponse.Json(200, $"{{\"token_type\":\"bearer\",\"access_token\":\"AT{t}\",\"expires_in\":60,\"refresh_token\":\"RT{t}\"}}");
            case "/api/device/register":
                // Single also requires the form to carry registrationId exactly once; only the
                // value "good" is accepted.
                return ScriptedResponse.Json(200, r.Form().Single(f => f.Key == "registrationId").Value == "good" ? "{\"result\":true}" : "{\"result\":false}");
            default:
                return ScriptedResponse.Text(404, "");
        }
    }

    /// <summary>
    /// Steps until the load completes, reports a recoverable error or opens an error screen. The
    /// result of the wait is not asserted, because some callers expect the load to stop short.
    /// </summary>
    private (bool Done, List<ApplicationRecoverableError> Errors) InitialLoad()
    {
        bool done = false;
        var errors = new List<ApplicationRecoverableError>();
        bed.UserAccess.InitialLoad(() => done = true, errors.Add);
        bed.StepUntil(() => done || errors.Count > 0 || bed.Errors.Count > 0);
        return (done, errors);
    }

    [Fact]
    public void First_start_creates_the_user_then_issues_one_token()
    {
        // A token without an account must not be taken as a sign-in: the load still creates a
        // user, and RT1 replaces the stale refresh token in storage.
        UserAuthRepository.Instance.Save(new UserAuth("stale", "stale"));

        var (done, errors) = InitialLoad();

        Assert.True(done);
        Assert.Empty(errors);
        Assert.Equal((1, 1), (created, issued));
        Assert.Equal(["new1"], hook);
        var stored = UserAccountRepository.Instance.Load().Get();
        Assert.Equal((41, "new1", "pw1"), (stored.UserId, stored.UserName, stored.Password));
        Assert.Equal(("AT1", "RT1"), (bed.UserAccess.UserAuth.Value.AccessToken, UserAuthRepository.Instance.Load().Get().RefreshToken));
        var token = server.RequestsTo("/api/token/issue").Single().Form();
        Assert.Equal(["password", "new1", "pw1"], token.Take(3).Select(f => f.Value));
        // The first call returns true and marks the start-up as done, so the second returns false.
        Assert.True(bed.UserAccess.MarkAlreadyFirstStartup());
        Assert.False(bed.UserAccess.MarkAlreadyFirstStartup());
    }

    /// <summary>
    /// An empty password makes the stored account unusable, so "new1" is created in its place; with
    /// a password "old" is kept. Either way one token is issued.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("kept-password", false)]
    public void A_stored_account_is_used_only_with_a_password(string password, bool createsUser)
    {
        UserAccountRepository.Instance.Save(new UserAccount(9, "old", password));

        var (done, _) = InitialLoad();

        Assert.True(done);
        Assert.Equal(createsUser ? 1 : 0, created);
        Assert.Equal(1, issued);
        Assert.Equal(createsUser ? "new1" : "old", bed.UserAccess.UserAccount.Value.UserName);
    }

    [Fact]
    public void A_failed_user_creation_shows_the_retry_screen_whose_retry_continues_the_start()
    {
        creationFails = true;

        var (done, errors) = InitialLoad();

        Assert.False(done);
        // A failed creation goes to the error screen with a retry action, not to the error
        // callback given to InitialLoad.
        Assert.Empty(errors);
        var (status, retry) = bed.Errors.Single();
        Assert.Equal(ErrorStatus.Retry, status);

        creationFails = false;
        retry!();
        // The wait watches UserAuth because the done value returned by the helper is a copy taken
        // before the retry and cannot change any more.
        Assert.True(bed.StepUntil(() => bed.UserAccess.UserAuth.IsSet));
        Assert.Equal((1, 1), (created, issued));
        Assert.Equal("new1", bed.UserAccess.UserAccount.Value.UserName);
    }

    [Fact]
    public void A_refused_version_during_a_renewal_shows_the_version_error_and_never_completes()
    {
        bed.SignIn();
        versionAccepted = false;
        int completions = 0, errors = 0;

        bed.UserAccess.RefreshAuthToken(_ => completions++, _ => errors++);
        Assert.True(bed.StepUntil(() => bed.Errors.Count > 0));
        // Further frames give a late completion or error callback the chance to show up before the
        // zero counts are checked.
        bed.StepFor(0.2);

        Assert.Equal(ErrorStatus.InvalidApplicationVersion, bed.Errors.Single().Status);
        Assert.Equal((0, 0, 0), (completions, errors, issued));
        // With neither callback called, the renewal stays marked as in progress.
        Assert.True(UserAuthRepository.Instance.IsAuthenticating);
    }

    [Fact]
    public void Renewals_asked_while_one_is_in_flight_share_it_and_complete_in_call_order()
    {
        bed.SignIn();
        var order = new List<(int Caller, string Token)>();
        // No frame is stepped inside the loop, so calls 1 to 3 arrive while call 0 is still
        // waiting for its answer.
        for (int i = 0; i < 4; i++)
        {
            // A for loop has one variable for all its passes, so without this copy each callback
            // would record 4.
            int caller = i;
            UserAuthRepository.Instance.Authentication(UserAuthRepository.AuthType.Refresh, bed.UserAccess.UserAccount.Value, "TOK-1",
                auth => order.Add((caller, auth.AccessToken)), null);
        }

        Assert.True(bed.StepUntil(() => order.Count == 4));
        bed.StepFor(0.1);

        Assert.Equal([(0, "AT1"), (1, "AT1"), (2, "AT1"), (3, "AT1")], order);
        // One version check and one token request for four callers proves that they shared a
        // single renewal.
        Assert.Single(server.RequestsTo("/api/version/check"));
        Assert.Equal("refresh_token", server.RequestsTo("/api/token/issue").Single().Form()[0].Value);

        // The same rejected token again is answered from storage; a call naming no token always renews.
        UserAuthRepository.Instance.Authentication(UserAuthRepository.AuthType.Refresh, bed.UserAccess.UserAccount.Value, "TOK-1", auth => order.Add((4, auth.AccessToken)), null);
        // No frame is stepped before this check, so the callback must have run inside the call.
        // TOK-1 has already been replaced by AT1, which makes a new request needless.
        Assert.Equal((4, "AT1"), order[^1]);
        UserAuthRepository.Instance.Authentication(UserAuthRepository.AuthType.Create, bed.UserAccess.UserAccount.Value, null, auth => order.Add((5, auth.AccessToken)), null);
        Assert.True(bed.StepUntil(() => order.Count == 6));
        Assert.Equal((5, "AT2"), order[^1]);
    }

    [Fact]
    public void Overriding_the_account_keeps_the_user_id_and_signs_in_without_announcing_again()
    {
        bed.SignIn();
        var announced = new List<string>();
        // The subscription starts after the sign-in yet yields "user1", so it hands over the
        // current value. The override adds "moved" to the hook but not to this list.
        bed.UserAccess.UserAccount.Subscribe(a => announced.Add(a.UserName));
        bool done = false;

        bed.UserAccess.OverrideUserAccount("moved", "movedpw", () => done = true, null);
        Assert.True(bed.StepUntil(() => done));

        var account = bed.UserAccess.UserAccount.Value;
        // Id 7 belongs to the account from SignIn; only the name and password are replaced.
        Assert.Equal((7, "moved", "movedpw"), (account.UserId, account.UserName, account.Password));
        Assert.Equal(["user1"], announced);
        Assert.Equal(["user1", "moved"], hook);
        // Skip(1) passes over the grant type, leaving the user name and password that were sent.
        Assert.Equal(["moved", "movedpw"], server.RequestsTo("/api/token/issue").Single().Form().Skip(1).Take(2).Select(f => f.Value));
        Assert.Equal("AT1", bed.UserAccess.UserAuth.Value.AccessToken);
    }

    /// <summary>
    /// Without a token nothing is sent. An accepted token is sent once and removed from storage; a
    /// refused one is also sent once but stays stored.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData("good", 1, false)]
    [InlineData("refused", 1, true)]
    public void Device_token_is_registered_once_there_is_an_account_and_kept_until_accepted(string? token, int requests, bool kept)
    {
        if (token != null) bed.UserAccess.SaveDeviceTokenToTemporary(token);

        bed.UserAccess.RegisterDeviceToken();
        bed.StepFor(0.2);
        // Asking to register before there is an account must send nothing; the request follows
        // only after SignIn.
        Assert.Equal(0, server.RequestCount);

        bed.SignIn();
        // With 0 expected requests the count is met at once, so the wait then depends on no
        // requester being live. Its result is ignored because the assertions below decide.
        bed.StepUntil(() => server.RequestCount >= requests && bed.LiveRequesters == 0, 3);
        bed.StepFor(0.1);

        Assert.Equal(requests, server.RequestsTo("/api/device/register").Count());
        Assert.Equal(kept, MessagingTokenRepository.Instance.Load().IsDefined());
    }
}
