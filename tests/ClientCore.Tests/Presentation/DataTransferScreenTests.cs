/*
 * Drives the two account transfer screens, one for entering an ID and key and one for showing
 * them, against a scripted local server. The constructor wires the objects, signs in as user1 and
 * routes requests through a script whose transfer answer each test can replace. A typical test
 * displays a screen, taps the execute button and steps frames until the expected view appears,
 * then checks the views, the stored account and the requests the server received. Requests finish
 * only while frames are stepped, so outcomes are awaited with StepUntil, and the absence of one is
 * checked after a short StepFor.
 */
using ClientCore.Tests.GameApi;
using ClientCore.Tests.LocalServices;
using Orvane.Config;
using Orvane.Entity;
using Orvane.Framework.Vexa;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.Repository;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Parts;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens;
using Orvane.Presentation.Screens.DataTransfer;
using Orvane.Presentation.Screens.Error;
using Orvane.Presentation.Screens.Main;
using Orvane.Presentation.Screens.ShowDataTransfer;
using Orvane.UseCase;
using Vexa;
using Vexa.UI;

namespace ClientCore.Tests.Presentation;

/// <summary>
/// Both transfer screens on the headless host against one scripted server (game and account API), with the
/// real user-access and group use cases, repositories and popup canvas; frames stepped, no sleeping.
/// </summary>
public sealed class DataTransferScreenTests : IDisposable
{
    /// <summary>
    /// Success is a redirect to this application address, which carries the new account in its
    /// query. The values are escaped so that decoding is tested too: %2B must come out as a plus
    /// and %20 as a space.
    /// </summary>
    private const string Moved = "application://dataTransfer/complete?username=old%2Buser&password=new%20pass";

    private readonly ScriptedHttpServer server = new();
    private readonly ServicesTestBed env;
    private readonly List<string> mails = new();
    private readonly DataTransferScreen input;
    private readonly ExecuteButton execute;
    private readonly ShowDataTransferScreen show;
    private readonly GameObject defect, invalid, finished, form, popups;
    private readonly Button mailButton, copyButton;
    /// <summary>
    /// The script calls this anew for each transfer request, so a test can assign another answer
    /// between two taps.
    /// </summary>
    private Func<ScriptedResponse> transferAnswer = () => ScriptedResponse.Redirect(Moved);

    public DataTransferScreenTests()
    {
        // Unknown paths get a plain page with status 200. That keeps a redirect to an unexpected
        // place from looking like a failed request.
        server.Script = r => r.Path switch
        {
            "/dataTransfer/execute" => transferAnswer(),
            "/api/version/check" => ScriptedResponse.Json(200, "{\"result\":true}"),
            "/api/token/issue" => ScriptedResponse.Json(200, "{\"token_type\":\"bearer\",\"access_token\":\"TOK-2\",\"expires_in\":3600,\"refresh_token\":\"REF-2\"}"),
            "/api/groupId/assign" => ScriptedResponse.Json(200, "{\"groupId\":\"G-1\"}"),
            "/api/deviceGroupId/assign" => ScriptedResponse.Json(200, "{\"deviceGroupId\":\"D-1\"}"),
            _ => ScriptedResponse.Text(200, "a page"),
        };
        env = new ServicesTestBed(server.BaseUrl);
        ServicesTestBed.ConfigureCooperation();
        ApiTestBed.Configure(AppConfigKeys.AppName, "Amarivo");
        ApiTestBed.Configure(AppConfigKeys.TextFormats.DataTransferSubject, "{0} - 引き継ぎIDとパスワード");
        ApiTestBed.Configure(AppConfigKeys.TextFormats.DataTransferBody, "引き継ぎID: {0}\nパスワード: {1}\n");
        // Opened addresses are collected instead of launching a mail program. The hook is static,
        // so Dispose has to clear it.
        Application.UrlOpener = mails.Add;
        env.Bed.SetUserAgent();
        // Starting with a known account lets the tests tell an account that was kept from one that
        // was replaced.
        env.Bed.SignIn(userName: "user1", password: "pass1");

        // The screens reach several of these components through shared access such as
        // ContentsDispatcher.Instance, so they are created before any screen.
        var system = new GameObject("System");
        system.AddComponent<StaticRoutine>();
        system.AddComponent<ContentsDispatcher>();
        system.AddComponent<ScreenSwitcher>();
        system.AddComponent<History>();
        system.AddComponent<AttributionController>();
        system.AddComponent<BannerDataLoader>();
        var groups = system.AddComponent<UserGroupUseCase>();

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        popups = Node("Popups", canvas);
        popups.AddComponent<PopupCanvas>();

        // Activation is held back for the whole block, so that the components do not start before
        // the references between them are assigned.
        using (Scene.Active!.SuspendActivation())
        {
            var inputObject = Node("TransferInput", canvas);
            inputObject.SetActive(false);
            input = inputObject.AddComponent<DataTransferScreen>();
            input.Path = "/native/transfer-input";
            form = Node("Form", inputObject);
            input.transferId = Node("Id", form).AddComponent<InputField>();
            input.transferKey = Node("Key", form).AddComponent<InputField>();
            // The chained assignments make the test and the screen share the same objects. The
            // execute button gets them too, so a message it switches on is the one the screen
            // clears when it is displayed again.
            defect = input.defectFailedMessage = Node("Empty", form);
            invalid = input.invalidFailedMessage = Node("NotAccepted", form);
            finished = input.finishedScreen = Node("Finished", inputObject);
            input.inputScreen = form;
            Node("Caution", form).AddComponent<CautionForiOS>();
            var executeObject = Node("Execute", form);
            execute = executeObject.AddComponent<ExecuteButton>();
            execute.button = executeObject.AddComponent<Button>();
            (execute.transferId, execute.transferKey) = (input.transferId, input.transferKey);
            (execute.defectFailedMessage, execute.invalidFailedMessage, execute.finishedScreen, execute.inputScreen) = (defect, invalid, finished, form);
            execute.userGroupUseCase = groups;
            // Opened when the request itself fails; a key that is not accepted shows a message in
            // the form instead.
            execute.popupTemplate = new Template("TransferError", parent =>
            {
                var root = Node("TransferError", parent!);
                var popup = root.AddComponent<OkPopup>();
                popup.okButton = Node("Ok", root).AddComponent<Button>();
                return root;
            });

            var showObject = Node("TransferShow", canvas);
            showObject.SetActive(false);
            show = showObject.AddComponent<ShowDataTransferScreen>();
            show.Path = "/native/transfer-show";
            show.transferId = Node("Id", showObject).AddComponent<Label>();
            show.transferKey = Node("Key", showObject).AddComponent<Label>();
            show.launchMailer = mailButton = Node("Mail", showObject).AddComponent<Button>();
            show.copyToClipboard = copyButton = Node("Copy", showObject).AddComponent<Button>();
            // The placeholders are the ID and then the password, in the same order as in the mail
            // text.
            show.copyFormat = "ID {0} / PW {1}";
        }
    }

    public void Dispose()
    {
        // Clearing the static hook keeps later tests from writing into this list. The environment
        // goes before the server it talks to.
        Application.UrlOpener = null;
        env.Dispose();
        server.Dispose();
    }

    private static GameObject Node(string name, GameObject parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    private int Transfers => server.RequestsTo("/dataTransfer/execute").Count();

    /// <summary>
    /// DisplayScreen reports through its callback, possibly some frames later, so frames are
    /// stepped until it has run.
    /// </summary>
    private void Display(VexaScreen screen)
    {
        bool ready = false;
        screen.DisplayScreen(() => ready = true);
        Assert.True(env.StepUntil(() => ready));
        Assert.True(screen.IsDisplaying);
    }

    /// <summary>
    /// Only fills in the fields and clicks. The caller must step frames before looking for an
    /// answer.
    /// </summary>
    private void Tap(string id, string key)
    {
        input.transferId!.Text = id;
        input.transferKey!.Text = key;
        execute.button!.Click();
    }

    /// <summary>
    /// The comparison is by order as well as content: the form must send user first and then key.
    /// </summary>
    private static List<KeyValuePair<string, string>> Sent(string id, string key) => [new("user", id), new("key", key)];

    /// <summary>
    /// Destroyed popups, and those waiting to be destroyed, may still be found in the tree, so both
    /// are filtered out; otherwise a popup being closed would count as open.
    /// </summary>
    private List<OkPopup> OpenPopups() =>
        popups.GetComponentsInChildren<OkPopup>().Where(p => !p.IsDestroyed && !p.GameObject.destroyPending).ToList();

    [Theory]
    [InlineData("", "key")]
    [InlineData("user", "")]
    [InlineData("", "")]
    public void An_empty_field_shows_only_the_empty_field_message_and_sends_nothing(string id, string key)
    {
        Display(input);
        // The other message is switched on by hand, so the test proves that the tap hides it and
        // not merely that it never appeared.
        invalid.SetActive(true);
        Tap(id, key);
        // Gives a request sent by mistake time to reach the server before the count is checked for
        // zero.
        env.Bed.StepFor(0.3);

        Assert.Equal((true, false, false, true), (defect.ActiveSelf, invalid.ActiveSelf, finished.ActiveSelf, form.ActiveSelf));
        Assert.Equal(0, Transfers);
        Assert.Contains(env.Bed.Logs(), l => l.Contains("transferId.text = " + id));
    }

    [Fact]
    public void Not_accepted_after_an_empty_field_swaps_the_messages_and_keeps_the_form_filled()
    {
        Display(input);
        Assert.False(finished.ActiveSelf || defect.ActiveSelf || invalid.ActiveSelf);
        Tap("old+user", "");
        Assert.True(defect.ActiveSelf);

        // A refusal is not an error status: the server redirects to its error page, and the client
        // has to recognise that from where the request ends.
        transferAnswer = () => ScriptedResponse.Redirect(server.BaseUrl + "/dataTransfer/error?hasError=true");
        Tap("old+user", "wrong key");
        Assert.True(env.StepUntil(() => invalid.ActiveSelf));

        Assert.Equal((false, true, false), (defect.ActiveSelf, form.ActiveSelf, finished.ActiveSelf));
        Assert.Equal(("old+user", "wrong key"), (input.transferId!.Text, input.transferKey!.Text));
        // Single also proves that the earlier tap with the empty key sent nothing.
        Assert.Equal(Sent("old+user", "wrong key"), server.RequestsTo("/dataTransfer/execute").Single().Form());
        Assert.Contains(env.Bed.Logs(), l => l.Contains("ExecuteDataTransfer is Failed."));

        // Displaying the screen again starts at the plain, empty form.
        input.CloseScreen();
        Display(input);
        Assert.Equal(("", "", false, false, true), (input.transferId.Text, input.transferKey.Text, defect.ActiveSelf, invalid.ActiveSelf, form.ActiveSelf));
    }

    /// <summary>
    /// The two rows are an HTTP error status and a connection dropped without an answer; both must
    /// lead to the same popup.
    /// </summary>
    [Theory]
    [InlineData("500")]
    [InlineData("drop")]
    public void A_failed_request_opens_the_popup_whose_ok_sends_the_same_request_again(string failure)
    {
        Display(input);
        transferAnswer = () => failure == "500" ? ScriptedResponse.Text(500, "down") : new ScriptedResponse { Drop = true };
        Tap("old+user", "old key");
        Assert.True(env.StepUntil(() => OpenPopups().Count == 1));
        // A few more frames would reveal a second popup opened for the same failure.
        env.Bed.Host.Steps(3);
        Assert.Single(OpenPopups());
        Assert.Equal((false, false, true), (defect.ActiveSelf || invalid.ActiveSelf, finished.ActiveSelf, form.ActiveSelf));

        // Counted after the failure, so the check below measures only what OK sends, however many
        // requests the failure took.
        int before = Transfers;
        transferAnswer = () => ScriptedResponse.Redirect(Moved);
        var ok = OpenPopups().Single().okButton!;
        ok.Click();
        // The second click is deliberate: an impatient double tap must still send just one
        // request.
        ok.Click();
        Assert.True(env.StepUntil(() => finished.ActiveSelf && OpenPopups().Count == 0));

        Assert.Equal(before + 1, Transfers);
        // The retry has to repeat the original ID and key, so all recorded transfer requests carry
        // the same form.
        Assert.All(server.RequestsTo("/dataTransfer/execute"), r => Assert.Equal(Sent("old+user", "old key"), r.Form()));
    }

    [Fact]
    public void A_completed_transfer_adopts_the_account_signs_in_assigns_groups_and_the_show_screen_shows_it()
    {
        // Shows the old account first, so that the same screen showing the new one at the end
        // proves it reads the account afresh.
        Display(show);
        Assert.Equal(("user1", "pass1"), (show.transferId!.Text, show.transferKey!.Text));
        show.CloseScreen();

        Display(input);
        Tap("old+user", "old key");
        Assert.True(env.StepUntil(() => finished.ActiveSelf));

        Assert.False(form.ActiveSelf);
        var stored = UserAccountRepository.Instance.Load().Get();
        // The name and password come from the redirect, already decoded. It carries no user ID, so
        // the 7 has another source.
        Assert.Equal((7, "old+user", "new pass"), (stored.UserId, stored.UserName, stored.Password));
        Assert.Equal("TOK-2", env.Bed.UserAccess.UserAuth.Value.AccessToken);
        // Last picks the newest token request, the one that must use the adopted account and not
        // that of user1.
        var grant = server.RequestsTo("/api/token/issue").Last().Form();
        Assert.Contains(new KeyValuePair<string, string>("username", "old+user"), grant);
        Assert.Contains(new KeyValuePair<string, string>("password", "new pass"), grant);
        Assert.Contains(new KeyValuePair<string, string>("userId", "old+user"), server.RequestsTo("/api/groupId/assign").Single().Form());
        Assert.Equal("G-1", UserGroupRepository.Instance.LoadGroupId());
        Assert.Contains(env.Bed.Logs(), l => l.Contains("ExecuteDataTransfer is Success."));
        // The password must not get into the log, either decoded or in the escaped form found in
        // the redirect address.
        Assert.DoesNotContain(env.Bed.Logs(), l => l.Contains("new pass") || l.Contains("new%20pass"));

        Display(show);
        Assert.Equal(("old+user", "new pass"), (show.transferId.Text, show.transferKey.Text));
        mailButton.Click();
        // The plus has to be escaped again in the mail address, because some mail programs read a
        // bare plus as a space.
        Assert.Contains("old%2Buser", mails.Single());
    }

    [Fact]
    public void A_token_failure_after_the_account_was_adopted_shows_the_retry_screen_and_its_retry_ends_on_the_finished_view()
    {
        var dispatcher = ContentsDispatcher.Instance;
        var errorObject = Node("ErrorScreen", popups.Parent!);
        errorObject.SetActive(false);
        var errorScreen = errorObject.AddComponent<ErrorScreen>();
        errorScreen.popupList.Add(new(ErrorStatus.Retry, new Template("Retry", parent =>
        {
            var root = Node("Retry", parent!);
            root.AddComponent<OkPopup>().okButton = Node("Ok", root).AddComponent<Button>();
            root.AddComponent<RetryErrorPopup>();
            return root;
        })));
        dispatcher.errorScreen = errorScreen;
        // Registered so that the dispatcher can find the screen by its path, both now and when the
        // retry brings it back.
        dispatcher.screens.Add(input);
        // Goes through the dispatcher and not the Display helper, because the retry has to return
        // to the dispatcher's current screen.
        Assert.True(dispatcher.DisplayVexaScreen(input.Path));
        env.Bed.Host.Steps(4);

        bool tokenDown = true;
        // Kept in a local first, so that the new script falls back to the old one and does not
        // call itself. It reads tokenDown at each request, so clearing the flag later repairs the
        // route.
        var normal = server.Script!;
        server.Script = r => r.Path == "/api/token/issue" && tokenDown ? ScriptedResponse.Text(500, "down") : normal(r);
        Tap("old+user", "old key");
        Assert.True(env.StepUntil(() => errorScreen.IsOpenedPopup));
        Assert.Equal(ErrorStatus.Retry, env.Bed.Errors.Single().Status);
        env.Bed.Host.Steps(4);
        // The transfer was accepted but signing in failed, so neither the input screen nor its
        // finished view may show behind the error.
        Assert.False(input.IsDisplaying || finished.ActiveSelf);

        tokenDown = false;
        errorObject.GetComponentInChildren<OkPopup>()!.okButton!.Click();
        // The transfer itself is already done, so the retry must end on the finished view and not
        // offer the form again.
        Assert.True(env.StepUntil(() => input.IsDisplaying && finished.ActiveSelf && ReferenceEquals(dispatcher.Switcher!.CurrentScreen, input)));
        Assert.False(form.ActiveSelf);
        Assert.Equal("TOK-2", env.Bed.UserAccess.UserAuth.Value.AccessToken);
    }

    [Fact]
    public void A_transfer_ending_at_neither_result_nor_error_page_changes_nothing()
    {
        Display(input);
        transferAnswer = () => ScriptedResponse.Redirect(server.BaseUrl + "/somewhere");
        Tap("old+user", "old key");
        // Waiting for this request proves that the redirect was followed; the short wait after it
        // gives any wrong reaction time to show.
        Assert.True(env.StepUntil(() => server.RequestsTo("/somewhere").Any()));
        env.Bed.StepFor(0.3);

        Assert.Equal((false, false, false, true, 0), (defect.ActiveSelf, invalid.ActiveSelf, finished.ActiveSelf, form.ActiveSelf, OpenPopups().Count));
        // The account stays user1 and no token is requested: just the result address may replace
        // the account.
        Assert.Equal("user1", UserAccountRepository.Instance.Load().Get().UserName);
        Assert.Empty(server.RequestsTo("/api/token/issue"));
    }

    [Fact]
    public void The_show_screen_opens_one_mail_per_tap_however_often_it_was_shown()
    {
        // The screen is shown twice on purpose. If each display added another click handler, one
        // tap would open two mails and Single below would fail.
        Display(show);
        show.CloseScreen();
        Display(show);
        mailButton.Click();

        var mail = mails.Single();
        Assert.StartsWith("mailto:?subject=", mail);
        // The address has no recipient. The app name fills the subject's placeholder, the ID and
        // password fill the body's, and each line break becomes %0A.
        Assert.Equal(
            "mailto:?subject=Amarivo%20-%20%E5%BC%95%E3%81%8D%E7%B6%99%E3%81%8EID%E3%81%A8%E3%83%91%E3%82%B9%E3%83%AF%E3%83%BC%E3%83%89"
            + "&body=%E5%BC%95%E3%81%8D%E7%B6%99%E3%81%8EID%3A%20user1%0A%E3%83%91%E3%82%B9%E3%83%AF%E3%83%BC%E3%83%89%3A%20pass1%0A",
            mail);

        copyButton.Click();
        Assert.Equal("ID user1 / PW pass1", Clipboard.GetText());
    }
}
