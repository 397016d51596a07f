/*
 * Runs account transfers against one live reference server per test, and checks which account then
 * owns the sign-in, the coins and a purchase paid around the move. A shell started on a device
 * folder is driven by stepping it until a condition holds, while OtherDevice plays a second phone
 * through bare HTTP calls. The shell's account is read from UserAccountRepository.Instance, which
 * is shared by the whole process, so a test disposes one shell before it starts the next. The
 * other side of each check comes from the server: the coin count for a token, or its answer to a
 * sign-in.
 */
using System.Net;
using System.Text.Json;
using Amarivo.Screens;
using Amarivo.Server;
using Microsoft.Data.Sqlite;
using Orvane.Interface.Repository;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.DataTransfer;
using Orvane.Presentation.Screens.ShowDataTransfer;
using Vexa;
using Vexa.UI;

namespace EndToEnd.Tests;

/// <summary>
/// Moving the account from one device folder to another through the screens alone: both shells use one
/// reference server over loopback and the real Chromium, one after the other as two phones would.
/// </summary>
public sealed class DataTransferTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own folder. The
    /// server's data and the device folders lie below it and are deleted together.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "amarivo-e2e", "transfer-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs; a field initializer
    /// cannot await the start.
    /// </summary>
    private ReferenceServer server = null!;

    public async Task InitializeAsync() =>
        server = await ReferenceServer.StartAsync(new ReferenceServerOptions { DataDirectory = Path.Combine(root, "server") });

    /// <summary>
    /// The order matters: the server and the pooled database connections must let go of their files
    /// before the folder can be deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // Microsoft.Data.Sqlite keeps closed connections open in a pool. The one from SetCoins
        // would still hold the database file, and Windows refuses to delete an open file.
        SqliteConnection.ClearAllPools();
        // A file that is still in use leaves the folder behind in the temp directory rather than
        // failing a test that has passed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The device name picks the folder: the same name again in one test starts the same device,
    /// another name a new one. The caller disposes the bed.
    /// </summary>
    private ShellBed Boot(string device)
    {
        var bed = ShellBed.Start(device: Path.Combine(root, device), keepDevice: true, settingsPath: server.SettingsPath);
        Assert.True(bed.StepUntil(() => bed.PageShown && Orvane.Presentation.Screens.Main.WebViewScreen.UserAgent.IsSet), "the first page was not shown");
        return bed;
    }

    /// <summary>Opens the game's "other" page and taps its link to a native screen, as a player does.</summary>
    private static T OpenFromOtherPage<T>(ShellBed bed, string path) where T : Component
    {
        // The token is taken from the address of the page now shown, so the shell must be on a
        // page that was opened with access_token in its query.
        bed.Run("location.href = '/other/?access_token=' + new URLSearchParams(location.search).get('access_token')");
        Assert.True(bed.StepUntil(() => bed.Url!.Contains("/other/") && bed.PageShown));
        bed.StepFor(0.5);
        bed.Run($"$('.vexa_transition[href=\"{path}\"]').trigger('click')");
        // The screen is looked up among the inactive objects too, since it is not displayed yet.
        // The wait then compares by reference, so it ends only when this very object is current
        // and the switch is over.
        var screen = bed.Host.Scene.FindObjectOfType<T>(includeInactive: true)!;
        Assert.True(bed.StepUntil(() => bed.Parts.Dispatcher.Switcher is { IsScreenSwitching: false } s && ReferenceEquals(s.CurrentScreen, screen)), path + " was not opened");
        return screen;
    }

    /// <summary>
    /// Clicks the middle of the target at once, without the check for covering objects that
    /// CoinPurchaseTests.Tap makes, so the target must already be in place and uncovered. The two
    /// steps let the shell handle the click before the caller looks at the result.
    /// </summary>
    private static void ClickOn(ShellBed bed, Component target)
    {
        var r = target.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        bed.Host.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
        bed.Host.Steps(2);
    }

    private static void Save(ShellBed bed, string name)
    {
        // Screenshots for a person to look at, only when asked for.
        var folder = Environment.GetEnvironmentVariable("AMARIVO_SCREENSHOTS");
        // The folder must exist, because WriteAllBytes does not create it. A later picture with
        // the same name replaces the earlier one.
        if (!string.IsNullOrEmpty(folder)) File.WriteAllBytes(Path.Combine(folder, name + ".png"), bed.Host.Screenshot());
    }

    /// <summary>
    /// Static, so the numbers go on rising over all tests in the process and no visit's address is
    /// used twice.
    /// </summary>
    private static int visits;

    /// <summary>The my page's user id and coin count, read by the page's own script and handed over as a message.</summary>
    private static string MyPageShows(ShellBed bed)
    {
        // A new list for each call, so an answer from an earlier visit cannot be taken for this
        // one. Both sides lock it because the sink may be called from another thread than the one
        // that steps the shell.
        var lines = new List<string>();
        Debug.EnableSink(line => { lock (lines) lines.Add(line); });
        try
        {
            // My page may be the page shown already: this visit is told apart by its address, and is over once loaded.
            string visit = "visit=" + Interlocked.Increment(ref visits);
            bed.Run($"location.href = '/mypage/?{visit}&access_token=' + new URLSearchParams(location.search).get('access_token')");
            // Contains is enough although visit=1 is also the start of visit=10: numbers only
            // rise, so the address of an older visit cannot contain the newer number.
            Assert.True(bed.StepUntil(() => bed.Url!.Contains("/mypage/?" + visit) && bed.PageShown && !bed.Screen.IsPageLoading), "my page was not shown: " + bed.Url);
            bed.StepFor(0.3);
            // The values travel as a message to the shell, whose log line reaches the sink. Run
            // itself is not used for a result here.
            bed.Run("Vexa.call(JSON.stringify({Type:'E2EProbe',Value:'shows:' + $('.who span').text() + ' coins:' + $('[data-coin]').text()}))");
            string? seen = null;
            Assert.True(bed.StepUntil(() =>
            {
                lock (lines) seen = lines.LastOrDefault(l => l.Contains("shows:", StringComparison.Ordinal));
                return seen != null;
            }), lines.Count + ": " + string.Join("\n", lines.TakeLast(6)));
            var text = seen!;
            // Cuts from the marker to the next double quote: a line with "Value":"shows:77
            // coins:1,234"} gives shows:77 coins:1,234. Callers compare this whole text, so equal
            // results mean the same user id and the same coins.
            return text[text.IndexOf("shows:", StringComparison.Ordinal)..].Split('"')[0];
        }
        finally
        {
            // The sink is set through a static method, so it is switched off even when an
            // assertion fails; otherwise it would go on filling this list.
            Debug.Disable();
        }
    }

    /// <summary>
    /// Writes to the server's database file while the server runs, so a page shows the new count
    /// only when it is loaded again.
    /// </summary>
    private void SetCoins(string userName, int coins)
    {
        using var c = new SqliteConnection("Data Source=" + Path.Combine(root, "server", ReferenceServer.DatabaseFileName));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE users SET coin = $c WHERE username = $u";
        cmd.Parameters.AddWithValue("$c", coins);
        cmd.Parameters.AddWithValue("$u", userName);
        // Exactly one row must change; an unknown user name would update none and otherwise pass
        // unnoticed.
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    [Fact]
    public void TheAccountMovesFromOneDeviceFolderToAnotherThroughTheScreens()
    {
        // Device A shows its transfer id and key.
        string id, key, oldAccess, oldRefresh, playedOnA;
        using (var a = Boot("device-a"))
        {
            var account = UserAccountRepository.Instance.Load().Get();
            // A count that a new account does not have, so that the later comparisons tell this
            // account from the one device B makes for itself.
            SetCoins(account.UserName, 1234);
            playedOnA = MyPageShows(a);
            // The page writes the count with a thousands separator, so 1234 is looked for as
            // 1,234.
            Assert.Contains("1,234", playedOnA);
            var show = OpenFromOtherPage<ShowDataTransferScreen>(a, "/native/transfer-show");
            (id, key) = (show.transferId!.Text, show.transferKey!.Text);
            // The transfer id and key are the account's own user name and password, which is why
            // the tests below hand those two straight to Take.
            Assert.Equal((account.UserName, account.Password), (id, key));
            // The desktop's copy button puts both on the clipboard.
            ClickOn(a, show.copyToClipboard!);
            Assert.Contains(id, Clipboard.GetText());
            Assert.Contains(key, Clipboard.GetText());
            // Kept from before the move, to try them against the server at the end.
            var auth = a.Parts.GameMain.userAccessUseCase!.UserAuth.Value;
            (oldAccess, oldRefresh) = (auth.AccessToken, auth.RefreshToken);
            Save(a, "transfer-show");
        }

        // Device B types them into its input screen (and pastes them), and executes with Enter.
        using (var b = Boot("device-b"))
        {
            // Shows that B starts with an account of its own; without this the equality after the
            // transfer would prove nothing.
            Assert.NotEqual(playedOnA, MyPageShows(b));
            // The token of the account B is about to give up, needed further down to open a stale
            // page.
            var givenUp = b.Parts.GameMain.userAccessUseCase!.UserAuth.Value.AccessToken;
            var input = OpenFromOtherPage<DataTransferScreen>(b, "/native/transfer-input");
            ClickOn(b, input.transferId!);
            b.Host.Type(id);
            // Tab moves the focus from the id field to the key field, so the second text lands
            // there.
            b.Host.PressKey(Key.Tab);
            b.Host.Type(key);
            b.Host.Steps(2);
            Assert.Equal((id, key), (input.transferId!.Text, input.transferKey!.Text));
            Save(b, "transfer-input");

            // Pasting what A's copy button copied into the id field fills both fields.
            input.transferId.Text = input.transferKey.Text = string.Empty;
            ClickOn(b, input.transferId);
            b.Host.PressKey(Key.V, KeyModifiers.Control);
            b.Host.Steps(2);
            Assert.Equal((id, key), (input.transferId.Text, input.transferKey.Text));
            b.Host.PressKey(Key.Enter);
            Assert.True(b.StepUntil(() => input.finishedScreen!.ActiveSelf), "the transfer did not finish");
            b.StepFor(0.3);
            Save(b, "transfer-finished");

            // Back to the top: B now plays A's account, with A's coins.
            ClickOn(b, input.finishedScreen!.GetComponentInChildren<BackToTopButton>()!);
            Assert.True(b.StepUntil(() => b.PageShown && b.Url!.StartsWith(server.GameUrl + "/?access_token=", StringComparison.Ordinal)));
            // Same text as on device A before the move, so both the user id and the 1,234 coins
            // came along.
            Assert.Equal(playedOnA, MyPageShows(b));

            // B's show screen displays the moved account with its new key.
            var show = OpenFromOtherPage<ShowDataTransferScreen>(b, "/native/transfer-show");
            var moved = UserAccountRepository.Instance.Load().Get();
            Assert.Equal((id, moved.Password), (show.transferId!.Text, show.transferKey!.Text));
            // The move keeps the user name and replaces the password, so the key that A showed
            // cannot be used a second time.
            Assert.NotEqual(key, moved.Password);

            // A page B still holds with the token of the account it gave up (its back history) renews to the moved one.
            b.Run($"location.href = '/mypage/?access_token={givenUp}'");
            // Holds the object and not its value, so each pass of the wait below reads the token
            // that is current at that moment, even if it is renewed meanwhile.
            var now = b.Parts.GameMain.userAccessUseCase!.UserAuth;
            Assert.True(b.StepUntil(() => b.PageShown && b.Url!.Contains("/mypage/") && !b.Url.Contains(givenUp) && b.Url.Contains(now.Value.AccessToken)),
                "the stale page did not renew to the moved account's token");
            Assert.Equal(playedOnA, MyPageShows(b));
        }

        // A's old tokens and credentials are refused.
        using var http = new HttpClient();
        using (var status = http.GetAsync(server.GameUrl + "/userRoom/statusInfo?access_token=" + oldAccess).GetAwaiter().GetResult())
            Assert.Equal(HttpStatusCode.Unauthorized, status.StatusCode);
        // Asks for a token with the given fields and returns the name of the error. If the server
        // granted the request there would be no error property, and GetProperty would throw and
        // fail the test.
        string Grant(params (string, string)[] fields)
        {
            var form = new List<KeyValuePair<string, string>>(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)))
            {
                new("client_id", SharedServerState.ClientId),
                new("client_secret", server.Settings["Api.Client.Secret"]!),
            };
            using var r = http.PostAsync(server.GameUrl + "/api/token/issue", new FormUrlEncodedContent(form)).GetAwaiter().GetResult();
            return JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("error").GetString()!;
        }
        // The user name is still valid after the move, so it is the old key that is refused here.
        Assert.Equal("invalid_grant", Grant(("grant_type", "password"), ("username", id), ("password", key)));
        Assert.Equal("invalid_grant", Grant(("grant_type", "refresh_token"), ("refresh_token", oldRefresh)));
    }

    /// <summary>Another phone, as the server sees one: a new account, signed in, over plain HTTP.</summary>
    private sealed class OtherDevice(ReferenceServer server) : IDisposable
    {
        /// <summary>
        /// Redirects are not followed because Take must read the Location header itself: it carries
        /// the new password and has a scheme that HttpClient cannot request.
        /// </summary>
        private readonly HttpClient http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(60) };

        /// <summary>
        /// Empty until sign-up. After a successful Take it belongs to the taken account, so Coins
        /// without an argument then reads that account.
        /// </summary>
        public string Token { get; private set; } = "";

        /// <summary>
        /// Returns the device itself, so that it can be created and signed up in one expression.
        /// </summary>
        public OtherDevice SignUp()
        {
            SignUpWithCredentials();
            return this;
        }

        /// <summary>Signs up; the account's transfer id and key.</summary>
        public (string Id, string Key) SignUpWithCredentials()
        {
            var entry = Json(http.PostAsync(server.GameUrl + "/api/user/create", new FormUrlEncodedContent([])).GetAwaiter().GetResult()).GetProperty("entry");
            var (id, key) = (entry.GetProperty("username").GetString()!, entry.GetProperty("password").GetString()!);
            Token = SignIn(id, key);
            return (id, key);
        }

        /// <summary>
        /// Only returns the token and leaves Token alone. Refused credentials do not give null: the
        /// answer lacks access_token, so GetProperty throws.
        /// </summary>
        public string SignIn(string userName, string password)
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "password", ["username"] = userName, ["password"] = password,
                ["client_id"] = SharedServerState.ClientId, ["client_secret"] = server.Settings["Api.Client.Secret"]!,
            });
            return Json(http.PostAsync(server.GameUrl + "/api/token/issue", form).GetAwaiter().GetResult()).GetProperty("access_token").GetString()!;
        }

        /// <summary>Takes the account with its id and key; the new password, or null when not accepted.</summary>
        public string? Take(string id, string key)
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["user"] = id, ["key"] = key });
            using var r = http.PostAsync(server.GameUrl + "/dataTransfer/execute?access_token=" + Token, form).GetAwaiter().GetResult();
            // The server answers both outcomes with a redirect, and the scheme tells them apart:
            // application means accepted, with the new password in the query. With any other
            // scheme the device keeps its own account and token.
            var location = r.Headers.Location!;
            if (location.Scheme != "application") return null;
            var password = System.Web.HttpUtility.ParseQueryString(location.Query)["password"]!;
            // The password has just changed, so the device signs in with the new one to hold a
            // token for the account it took.
            Token = SignIn(id, password);
            return password;
        }

        public int Coins(string? token = null) =>
            Json(http.GetAsync(server.GameUrl + "/userRoom/statusInfo?access_token=" + (token ?? Token)).GetAwaiter().GetResult()).GetProperty("coin").GetInt32();

        /// <summary>Sends a store receipt as the shell does; the server's result.</summary>
        public bool SendReceipt(string productReceipt, string token)
        {
            // The receipt is JSON whose Payload is a string holding JSON again, hence two parses.
            // The inner json value is sent on as the text it is, since a signature fits only the
            // exact text that was signed.
            using var receipt = JsonDocument.Parse(productReceipt);
            using var payload = JsonDocument.Parse(receipt.RootElement.GetProperty("Payload").GetString()!);
            var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["purchaseData"] = payload.RootElement.GetProperty("json").GetString()!,
                ["dataSignature"] = payload.RootElement.GetProperty("signature").GetString()!,
            });
            return Json(http.PostAsync(server.GameUrl + "/api/googleplay/purchase?access_token=" + token, form).GetAwaiter().GetResult()).GetProperty("result").GetBoolean();
        }

        private static JsonElement Json(HttpResponseMessage r)
        {
            // Clone makes the element independent of its document, so it can be returned. The
            // status code is not looked at; an error answer shows up when the caller asks for a
            // property it lacks.
            using (r) return JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone();
        }

        public void Dispose() => http.Dispose();
    }

    /// <summary>
    /// Popups already destroyed are skipped, as the search may still find them; null means that no
    /// question is open.
    /// </summary>
    private static Amarivo.Shell.MovedAccountPopup? MovedQuestion(ShellBed bed) =>
        bed.Host.Scene.FindObjectsOfType<Amarivo.Shell.MovedAccountPopup>().FirstOrDefault(p => !p.IsDestroyed);

    /// <summary>The moved-account question is up; its "start anew" gives this device a fresh account and the first page.</summary>
    private void StartAnew(ShellBed bed, string movedUserName)
    {
        Assert.True(bed.StepUntil(() => MovedQuestion(bed) != null, 60), "the player was not told that the account moved");
        // The move has its own question and must not appear as a general error.
        Assert.False(bed.Parts.ErrorScreen.IsOpenedPopup);
        bed.StepFor(0.5);
        Save(bed, "account-moved");
        CoinPurchaseTests.Tap(bed, MovedQuestion(bed)!.GetComponent<Orvane.Presentation.Popup.YesNoPopup>()!.yesButton!);
        // IsDefined comes before Get because there may be no stored account for a while between
        // the old one and the new. The name must differ as well, or the old account would satisfy
        // the wait at once.
        Assert.True(bed.StepUntil(() => bed.PageShown && UserAccountRepository.Instance.Load().IsDefined()
            && UserAccountRepository.Instance.Load().Get().UserName != movedUserName && bed.Url!.StartsWith(server.GameUrl + "/?access_token=", StringComparison.Ordinal)), "no new game");
        Assert.Null(MovedQuestion(bed));
    }

    [Fact]
    public void A_purchase_paid_just_before_its_account_moves_is_credited_once_to_that_account_and_the_old_device_starts_anew()
    {
        // Signed up before the shop opens, so that only the transfer itself has to fit into the
        // time the receipt is held.
        using var other = new OtherDevice(server).SignUp();
        var (a, shop) = CoinPurchaseTests.OpenShop(device: Path.Combine(root, "device-a"), keepDevice: true, settingsPath: server.SettingsPath);
        using (a)
        {
            var account = UserAccountRepository.Instance.Load().Get();
            var store = a.Env.Store!;

            // The receipt reaches the server and is held there while the other phone takes the account.
            var held = new FaultRule { Path = "/api/googleplay/purchase", DelayMs = 8000, Count = 1 };
            // The answer is delayed by eight seconds, and Take below has to finish within them for
            // the move to come before the credit.
            server.Controls.AddFault(held);
            CoinPurchaseTests.Tap(a, CoinPurchaseTests.Buttons(shop)[2]);
            Assert.True(a.StepUntil(() => store.Sheet != null));
            store.Sheet!.Confirm();
            // Count falls to 0 when the rule is used, which shows that the receipt has arrived
            // although its answer is still held back.
            Assert.True(a.StepUntil(() => held.Count == 0 && store.Pending.Count == 1), "the receipt did not reach the server");
            // Copied now, because the finished purchase leaves the pending list and the receipt is
            // sent again at the end.
            var receipt = store.Pending[0].Receipt;
            Assert.NotNull(other.Take(account.UserName, account.Password));

            // Paid by the moved account, credited to it once, and finished on the phone that paid.
            Assert.True(a.StepUntil(() => CoinPurchaseTests.Popup<PurchaseCompletePopup>(a) != null, 60), "the purchase was not completed");
            Assert.Empty(store.Pending);
            // Button 2 is the 500 coin product. The other phone now holds the paying account, so
            // the coins are read with its token.
            Assert.Equal(500, other.Coins());

            // The old phone's next sign-in tells the player, who starts a new game there.
            a.Parts.History.Back();
            StartAnew(a, account.UserName);

            // Nothing is blocked: the same product is bought again, for the new account.
            shop = CoinPurchaseTests.OpenShopFromMyPage(a);
            CoinPurchaseTests.Tap(a, CoinPurchaseTests.Buttons(shop)[2]);
            Assert.True(a.StepUntil(() => store.Sheet != null));
            store.Sheet!.Confirm();
            Assert.True(a.StepUntil(() => CoinPurchaseTests.Popup<PurchaseCompletePopup>(a) != null && store.Pending.Count == 0), "the second purchase was not completed");
            var newToken = a.Parts.GameMain.userAccessUseCase!.UserAuth.Value.AccessToken;
            // One purchase for each account: the first stays with the moved account, the second
            // goes to the new one.
            Assert.Equal((500, 500), (other.Coins(), other.Coins(newToken)));

            // Both phones sending the first receipt again: answered as done, credited nothing more.
            Assert.True(other.SendReceipt(receipt, other.Token));
            // Sent with the new account's token, a receipt that was already credited still gets
            // true, yet it must not add coins to that account either.
            Assert.True(other.SendReceipt(receipt, newToken));
            Assert.Equal((500, 500), (other.Coins(), other.Coins(newToken)));
        }
    }

    [Fact]
    public void A_purchase_left_unfinished_when_its_account_moved_is_credited_to_that_account_once_the_old_device_starts_anew()
    {
        using var other = new OtherDevice(server).SignUp();
        // Declared outside the using block, because the other phone takes the account only after
        // the shell has been closed.
        string id, key;
        var (a, shop) = CoinPurchaseTests.OpenShop(device: Path.Combine(root, "device-a"), keepDevice: true, settingsPath: server.SettingsPath);
        using (a)
        {
            var account = UserAccountRepository.Instance.Load().Get();
            (id, key) = (account.UserName, account.Password);
            // The server is down for this receipt: paid, not registered, left unfinished for the next start.
            server.Controls.AddFault(new FaultRule { Path = "/api/googleplay/purchase", Count = 4, Status = 500, Body = "{}", ContentType = "application/json" });
            CoinPurchaseTests.Tap(a, CoinPurchaseTests.Buttons(shop)[2]);
            Assert.True(a.StepUntil(() => a.Env.Store!.Sheet != null));
            a.Env.Store!.Sheet!.Confirm();
            // The failed popup must come while the four faulty answers last, as a further request
            // would reach the real handler and be credited.
            Assert.True(a.StepUntil(() => a.Host.Scene.FindObjectsOfType<PurchaseFailedPopup>().Any(p => !p.IsDestroyed), 60), "no failed popup");
            Assert.Single(a.Env.Store.Pending);
        }
        Assert.NotNull(other.Take(id, key));

        // The same device folder again, so the unfinished purchase is still there. Boot is not
        // used because it waits for the first page, while here the moved-account question is
        // expected first.
        using (a = ShellBed.Start(device: Path.Combine(root, "device-a"), keepDevice: true, settingsPath: server.SettingsPath))
        {
            StartAnew(a, id);
            // The device is signed in with its new account when the purchase is finished, yet the
            // 500 coins belong to the account that paid and the new one stays at 0.
            Assert.True(a.StepUntil(() => a.Env.Store!.Pending.Count == 0, 60), "the purchase stayed pending");
            Assert.Equal(500, other.Coins());
            Assert.Equal(0, other.Coins(a.Parts.GameMain.userAccessUseCase!.UserAuth.Value.AccessToken));
        }
    }

    [Fact]
    public void A_device_whose_account_moved_away_says_so_at_its_next_start_and_offers_a_new_game()
    {
        using var other = new OtherDevice(server).SignUp();
        string id, key;
        // This run only creates the account and stores it in the device folder; the move happens
        // while the shell is closed.
        using (var a = Boot("device-a"))
        {
            var account = UserAccountRepository.Instance.Load().Get();
            (id, key) = (account.UserName, account.Password);
        }
        Assert.NotNull(other.Take(id, key));
        using (var a = ShellBed.Start(device: Path.Combine(root, "device-a"), keepDevice: true, settingsPath: server.SettingsPath))
        {
            StartAnew(a, id);
            // The moved account is untouched: the other phone still plays it.
            Assert.Equal(0, other.Coins());
        }
    }

    [Fact]
    public void Of_the_shell_and_seven_other_devices_taking_one_account_at_once_exactly_one_wins()
    {
        // Three rounds with one owner and seven others sign up 24 accounts over HTTP, besides the
        // shell's own, so the limit is set well above that to keep it from refusing any.
        server.Controls.AccountCreationsPerWindow = 10_000;
        using var b = Boot("device-b");
        for (int round = 0; round < 3; round++)
        {
            using var owner = new OtherDevice(server);
            var (id, key) = owner.SignUpWithCredentials();
            // ToList is needed: without it each later pass over the sequence would run the Select
            // again and sign up new devices.
            var others = Enumerable.Range(0, 7).Select(_ => new OtherDevice(server).SignUp()).ToList();
            // Read anew in each round, since the shell plays a different account after a round
            // that it won.
            var mine = UserAccountRepository.Instance.Load().Get().UserName;
            var input = OpenFromOtherPage<DataTransferScreen>(b, "/native/transfer-input");
            input.transferId!.Text = id;
            input.transferKey!.Text = key;
            var execute = input.GetComponentInChildren<ExecuteButton>()!;
            b.StepFor(0.3);

            // Holds the seven tasks back until all have been created, so their requests overlap
            // instead of going out as each task starts.
            using var go = new ManualResetEventSlim();
            var takes = others.Select(o => Task.Run(() =>
            {
                go.Wait();
                return o.Take(id, key);
            })).ToList();
            // Opened just before the tap, because the shell runs on this thread and cannot wait at
            // the gate like the others.
            go.Set();
            CoinPurchaseTests.Tap(b, execute);
            // Either outcome ends the wait; which of the two is shown decides below who should
            // hold the account.
            Assert.True(b.StepUntil(() => input.finishedScreen!.ActiveSelf || input.invalidFailedMessage!.ActiveSelf, 60), "the shell's transfer got no answer");
            // False after a minute fails the test, and an exception inside a Take is thrown again
            // here.
            Assert.True(Task.WaitAll([.. takes], TimeSpan.FromMinutes(1)));
            bool shellWon = input.finishedScreen!.ActiveSelf;
            var winners = takes.Where(t => t.Result != null).ToList();
            // With the shell as winner this is 0 + 1, otherwise 1 + 0. A sum of 2 would mean that
            // the account was handed out twice, 0 that nobody got it.
            Assert.Equal(1, winners.Count + (shellWon ? 1 : 0));
            if (shellWon)
            {
                Assert.Equal(id, UserAccountRepository.Instance.Load().Get().UserName);
            }
            else
            {
                // Not accepted: the shell keeps its own account and says so.
                Assert.Equal(mine, UserAccountRepository.Instance.Load().Get().UserName);
                // The winner's new password must still work, so none of the losing requests
                // changed it afterwards. A refusal would throw inside SignIn.
                Assert.NotNull(owner.SignIn(id, winners[0].Result!));
            }
            foreach (var o in others) o.Dispose();
            // Returns to a page and waits for the switch to end, because the next round starts by
            // running a script on the page shown.
            b.Parts.History.Back();
            Assert.True(b.StepUntil(() => b.PageShown && !b.Parts.Dispatcher.Switcher!.IsScreenSwitching));
        }
    }
}
