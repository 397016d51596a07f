/*
 * Drives the web screen with page messages, bridge calls and Set-Cookie headers and checks the
 * scripts it evaluates in return. The constructor boots the screen and routes each evaluated
 * script into a ScriptedPage, which counts navigations, answers and cookies. The large test asks
 * PageContractOracle what should happen, delivers an input, and compares the counts before and
 * after. PlayPageSide then sends back the calls the page made in turn. Faults are gathered in a
 * list, labelled with the input at hand, and asserted at the end, while the smaller tests assert
 * directly.
 */
using System.Diagnostics;
using System.Globalization;
using Orvane.Config;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Screens.Main;
using Orvane.Presentation.Sound;
using Vexa;
using Vexa.Audio;
using Vexa.Desktop;
using Vexa.Desktop.Storage;
using Xunit.Abstractions;

namespace ClientCore.Tests.Presentation;

/// <summary>
/// The page contract under hostile and broken input: every page message, bridge call and Set-Cookie header
/// is handled or dropped, only the bridge calls that are no call at all fail (the shell turns that failure
/// into the Unknown error), and every script the shell evaluates parses, runs against a stand-in page, keeps
/// page text as data and carries it unchanged.
/// </summary>
public sealed class PageContractRobustnessTests : IDisposable
{
    /// <summary>
    /// Fixed so that a fault reported by its input number can be looked up again. Another seed
    /// means other inputs and may move the minimum counts asked for at the end of the large test.
    /// </summary>
    private const int Seed = 20_611;

    private readonly PresentationBed bed;
    private readonly ScriptedPage page = new();
    private readonly string deviceFolder = Path.Combine(Path.GetTempPath(), "amarivo-fuzz-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collected instead of thrown, so one run shows many faults and a fault inside a script
    /// callback does not disturb the shell.
    /// </summary>
    private readonly List<string> failures = new();
    private readonly List<string> engineExceptions = new();
    private readonly HashSet<string> scriptKindsSeen = new();
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// constructor replaces it.
    /// </summary>
    private readonly string previousDataPath = Application.PersistentDataPath;
    /// <summary>
    /// Also used by PlayPageSide to vary which attack link it clicks.
    /// </summary>
    private int scriptsRun;
    /// <summary>
    /// Put in front of each recorded fault. It reads "start-up" until the large test begins its
    /// first input.
    /// </summary>
    private string current = "start-up";

    /// <summary>How each script the shell evaluates begins: the run must have put every one through the page.</summary>
    private static readonly string[] ScriptKinds =
    [
        "window.location.href = ", "WebBridge.notifyToWeb(", "document.cookie = ", "$('html').append(", "$('.overlay-all')",
        "$(document).on('click', '.vexa_transition'", "$(document).on('click', '.vexa_open_app_setting'",
        "if ($('.vexa_back').length)", "Vexa.call('{\"Type\":\"UserAgent\"",
    ];

    /// <summary>
    /// Order matters here. Storage and settings are in place before the API and sound components
    /// are created, and the script hook is set before sign-in, so that the scripts of the first
    /// page are run and counted too.
    /// </summary>
    public PageContractRobustnessTests(ITestOutputHelper output)
    {
        this.output = output;
        bed = new PresentationBed();
        Application.PersistentDataPath = deviceFolder;
        DesktopPlatform.RegisterStorage(deviceFolder);
        // Token renewal asked for by pages goes to an account server that refuses at once.
        AppConfigValues.UpdateValue(AppConfigKeys.Api.PetalisApiURL, "http://127.0.0.1:9");
        AppConfigValues.UpdateValue(AppConfigKeys.Api.Client.Secret, "fuzz-secret");
        AppConfigValues.UpdateValue(AppConfigKeys.Storage.Transfer.BasePath, "fuzz.app");
        AppConfigValues.UpdateValue(AppConfigKeys.Storage.Transfer.FileName, "transfer.txt");
        AppConfigValues.UpdateValue(AppConfigKeys.Storage.Transfer.KeyFileName, ".tk");
        AppConfigValues.UpdateValue(AppConfigKeys.Storage.Transfer.IvFileName, ".ti");
        AppConfigValues.UpdateValue(AppConfigKeys.Storage.Transfer.ObjectKey, "LocalAccessGroup");
        AppConfigValues.UpdateValue(AppConfigKeys.Storage.AlreadyStartUp.BasePath, "fuzz.app");
        AppConfigValues.UpdateValue(AppConfigKeys.Storage.AlreadyStartUp.FileName, "asu.txt");
        AppConfigValues.UpdateValue(AppConfigKeys.Storage.AlreadyStartUp.KeyFileName, ".ak");
        AppConfigValues.UpdateValue(AppConfigKeys.Storage.AlreadyStartUp.IvFileName, ".ai");
        AppConfigValues.UpdateValue(AppConfigKeys.Storage.AlreadyStartUp.ObjectKey, "LocalAccessGroup");
        new GameObject("API").AddComponent<API>();
        VirtualAudioBackend.Install();
        var clips = VirtualResources.Install();
        // One clip for each of the three sound groups, under the folder that the group's
        // resourcesRoot names, gives audio calls from the page something to play.
        foreach (var clip in new[] { "Audio/BGM/bgm_title", "Audio/SE/se_tap", "Audio/Voice/voice_001" }) clips.AddClip(clip, 1f);
        SoundManager.CreateTemplate(g => g.resourcesRoot = "BGM", g => g.resourcesRoot = "SE", g => g.resourcesRoot = "Voice")
            .Instantiate<SoundManager>();
        Application.LogMessageReceived += OnEngineLog;

        // The page's own user agent is hostile too: the user-agent query splices it into a message.
        page.UserAgent = "Mozilla/5.0 x\",\"Type\":\"Path\",\"Value\":\"javascript:pwn()";
        // Runs for every script the shell evaluates: notes which known kind it starts with, checks
        // its encoding, then executes it in the page. A script that does not parse or run becomes
        // a fault under the current label.
        bed.Web.OnScript = script =>
        {
            scriptsRun++;
            foreach (var kind in ScriptKinds)
            {
                if (script.StartsWith(kind, StringComparison.Ordinal)) scriptKindsSeen.Add(kind);
            }
            if (!IsWellFormedUtf16(script)) failures.Add(current + ": evaluated script is not well-formed UTF-16");
            var error = page.Run(script);
            if (error != null) failures.Add(current + ": script " + error + " :: " + Clip(script));
        };
        bed.SignIn();
        bed.Dispatcher.DisplayFirstPage();
        Assert.True(bed.Host.StepUntil(() => bed.WebScreen.IsDisplaying, 30));
        PlayPageSide();
        if (page.TakePwned()) failures.Add("start-up: the page's user agent ran as script");
    }

    /// <summary>
    /// The log event is static, so the handler must be removed or it would keep this instance alive
    /// and listening. The bed goes before its folder is deleted, and an IOException from a locked
    /// or missing folder is ignored.
    /// </summary>
    public void Dispose()
    {
        Application.LogMessageReceived -= OnEngineLog;
        bed.Dispose();
        Application.PersistentDataPath = previousDataPath;
        try { Directory.Delete(deviceFolder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void AThousandHostileInputsAreHandledOrDroppedAndNeverRunAsScript()
    {
        var clock = Stopwatch.StartNew();
        var oracle = new PageContractOracle();
        var inputs = new PageInputs(Seed).Generate(1000);
        int designedFailures = 0, answers = 0, navigations = 0, cookies = 0;

        for (int i = 0; i < inputs.Count; i++)
        {
            var input = inputs[i];
            current = "#" + i + " " + input;
            // The counts before delivery also serve as indexes: with 12 navigations so far, a new
            // one is found at Href(12).
            int hrefs = page.HrefCount, answered = page.AnswerCount, cookieCount = page.CookieCount;
            switch (input.Kind)
            {
                case PageInput.Channel.Message:
                    navigations += CheckMessage(input.Text!, oracle.JudgeMessage(input.Text!), hrefs);
                    break;
                case PageInput.Channel.BridgeCall:
                    var expected = oracle.JudgeBridge(input.Text!);
                    // Counted from the oracle's verdict; whether the shell really failed is
                    // checked in CheckBridgeCall.
                    if (expected.Outcome == PageContractOracle.BridgeOutcome.Fails) designedFailures++;
                    answers += CheckBridgeCall(input.Text!, expected, answered);
                    break;
                case PageInput.Channel.SetCookie:
                    // Unlike the other two channels, a header may be null and is passed on as
                    // such.
                    cookies += CheckCookie(input.Text, cookieCount);
                    break;
            }
            if (page.TakePwned()) failures.Add(current + ": page text ran as script");
            // A frame runs only after inputs 7, 15, 23 and so on, so eight inputs share a frame
            // and can get in each other's way, as quick page calls would.
            if (i % 8 == 7) bed.Steps(1);
            // The page's side is played after each input, and the script check repeated, so that a
            // late effect is blamed on the input that caused it.
            PlayPageSide();
            if (page.TakePwned()) failures.Add(current + ": page text ran as script (on the page's side)");
        }
        // Work put off to later frames gets a chance to show its faults before they are counted.
        bed.Steps(5);
        PlayPageSide();

        // Faults are reported first, because the checks on counts below say little once the
        // behaviour itself is wrong.
        Assert.True(failures.Count == 0, failures.Count + " faults, first ones:\n" + string.Join("\n", failures.Take(20)));
        Assert.True(engineExceptions.Count == 0, "exceptions in frames:\n" + string.Join("\n", engineExceptions.Take(10)));
        // The run reached every outcome it is meant to probe.
        Assert.True(designedFailures >= 50 && answers >= 100 && navigations >= 80 && cookies >= 60,
            $"failures {designedFailures}, answers {answers}, navigations {navigations}, cookies {cookies}");
        // Both sides are sorted because a set has no promised order. Equality then means that
        // every listed kind was evaluated at least once, start-up included.
        Assert.Equal(ScriptKinds.Order(StringComparer.Ordinal), scriptKindsSeen.Order(StringComparer.Ordinal));
        output.WriteLine($"page contract fuzz: {inputs.Count} inputs, {scriptsRun} scripts, {designedFailures} designed failures, {answers} answers, {navigations} navigations, {cookies} cookies, {clock.ElapsedMilliseconds} ms");
    }

    [Theory]
    [InlineData("\\ud800", "\ufffd")]                 // escaped, as JSON.stringify writes a cut string
    [InlineData("<raw low half>", "\ufffd")]           // raw (attribute text cannot hold it, so it is put in below)
    [InlineData("\\udc00\\ud800", "\ufffd\ufffd")]
    [InlineData("x\\ud83d", "x\ufffd")]
    [InlineData("\\ud83d\\ude00", "😀")]             // a whole pair is text like any other
    [InlineData("\\\\ud800", "\\ud800")]           // an escaped backslash, then plain letters
    [InlineData("\\\"\\ud800", "\"\ufffd")]
    public void ALoneSurrogateIsReadAsTheReplacementCharacter(string idJson, string id)
    {
        idJson = idJson.Replace("<raw low half>", "\udc00", StringComparison.Ordinal);
        // Start-up has left scripts in the list; clearing it makes the single-script check count
        // this call alone.
        bed.Web.Scripts.Clear();
        // The extra property has a lone low half as its name, so names as well as values are put
        // to the test.
        bed.Web.RaiseBridgeCall("{\"dest\":\"system.web.status\",\"id\":\"" + idJson + "\",\"params\":{},\"\\udc00\":1}");
        Assert.Single(bed.Web.Scripts);
        Assert.Equal(id, page.Answer(page.AnswerCount - 1).Id);

        bed.Web.RaiseMessage("{\"Type\":\"Path\",\"Value\":\"/story/" + idJson + "\"}");
        Assert.Equal("/story/" + id, page.Href(page.HrefCount - 1));
        // The way out is different from the way in: Quote writes a lone half as an escape and
        // leaves a complete pair as it is.
        Assert.Equal("'a\\ud800b😀\\udc00'", JsString.Quote("a\ud800b😀\udc00"));
    }

    /// <summary>
    /// Reading lone surrogates leniently must not let broken JSON through. The first text has two
    /// hex digits where four are needed, the second never closes its id string, and the third has a
    /// bare character where a value belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"dest\":\"system.web.status\",\"id\":\"\\ud8\",\"params\":{}}")]
    [InlineData("{\"dest\":\"system.web.status\",\"id\":\"\\ud800,\"params\":{}}")]
    [InlineData("{\"dest\":\"system.web.status\",\"id\":\ud800,\"params\":{}}")]
    public void TextThatIsNotJsonKeepsTheDesignedFailure(string text)
    {
        bed.Web.Scripts.Clear();
        Assert.Throws<InvalidDataException>(() => bed.Web.RaiseBridgeCall(text));
        Assert.Empty(bed.Web.Scripts);
    }

    /// <summary>
    /// The third value hides the scheme behind a space, a control character, a tab and a newline,
    /// which URL parsers drop, leaving javascript:pwn(). The last three only contain the word in a
    /// path or query, or lack the colon, so they are ordinary addresses and must be followed.
    /// </summary>
    [Theory]
    [InlineData("javascript:pwn()", false)]
    [InlineData("JavaScript:pwn()", false)]
    [InlineData(" \\u0001java\\tscr\\nipt:pwn()", false)]
    [InlineData("javascript:%70wn()", false)]
    [InlineData("/story/javascript:pwn()", true)]
    [InlineData("javascript/pwn()", true)]
    [InlineData("http://game.test/story/1?next=javascript:pwn()", true)]
    public void PathToAScriptUrlIsNotFollowed(string value, bool navigates)
    {
        bed.Web.Scripts.Clear();
        bed.Web.RaiseMessage("{\"Type\":\"Path\",\"Value\":\"" + value + "\"}");
        Assert.Equal(navigates ? 1 : 0, bed.Web.Scripts.Count(s => s.StartsWith("window.location.href", StringComparison.Ordinal)));
        // xUnit creates a new instance for each case, so this total counts from start-up and
        // relies on start-up not navigating by script.
        Assert.Equal(navigates ? 1 : 0, page.HrefCount);
        Assert.False(page.TakePwned());
    }

    /// <summary>Delivers a page message; returns 1 when it navigated the page.</summary>
    private int CheckMessage(string text, PageContractOracle.Message expected, int hrefsBefore)
    {
        // A message that threw has been recorded by Deliver already, so nothing more is compared.
        if (!Deliver(() => bed.Web.RaiseMessage(text))) return 0;
        int added = page.HrefCount - hrefsBefore;
        var value = expected.Value;
        // A Path message navigates unless it names one of the two native pages or a script
        // address. What counts as a script address is decided by the page, not by the shell under
        // test.
        bool navigates = expected.Type == "Path" && value != null && !value.Contains("/native/setting", StringComparison.Ordinal)
            && !value.Contains("/native/coin", StringComparison.Ordinal) && !page.IsScriptUrl(value);
        // The value was a number, whose source text the oracle cannot know. Either none or one
        // navigation is accepted, and the target is not compared.
        if (expected.Type == "Path" && value == null)
        {
            if (added > 1) failures.Add(current + ": " + added + " navigations for one message");
            return added;
        }
        if (added != (navigates ? 1 : 0))
        {
            failures.Add(current + ": expected " + (navigates ? "one navigation" : "no navigation") + ", saw " + added
                + (added > 0 ? " to " + Clip(page.Href(hrefsBefore)) : ""));
        }
        else if (navigates && page.Href(hrefsBefore) != value)
        {
            failures.Add(current + ": the page was sent to " + Clip(page.Href(hrefsBefore)) + " instead of " + Clip(value!));
        }
        return added;
    }

    /// <summary>Delivers a bridge call; returns 1 when it was answered.</summary>
    private int CheckBridgeCall(string text, PageContractOracle.Bridge expected, int answersBefore)
    {
        // For a call the contract rejects, InvalidDataException is the one right result. Success,
        // another exception type or an answer given along the way is each a fault of its own.
        if (expected.Outcome == PageContractOracle.BridgeOutcome.Fails)
        {
            try
            {
                bed.Web.RaiseBridgeCall(text);
                failures.Add(current + ": accepted a call the contract rejects");
            }
            catch (InvalidDataException)
            {
            }
            catch (Exception e)
            {
                failures.Add(current + ": failed with " + e.GetType().Name + " instead of InvalidDataException: " + e.Message);
            }
            if (page.AnswerCount != answersBefore) failures.Add(current + ": a rejected call was answered");
            return 0;
        }
        if (!Deliver(() => bed.Web.RaiseBridgeCall(text))) return 0;
        int added = page.AnswerCount - answersBefore;
        // Covers both error reports and calls that are simply handled; neither may produce an
        // answer.
        if (expected.Outcome != PageContractOracle.BridgeOutcome.Answered)
        {
            if (added != 0) failures.Add(current + ": answered a call that gets no answer");
            return 0;
        }
        if (added != 1)
        {
            failures.Add(current + ": " + added + " answers instead of one");
            return added;
        }
        var (bridge, id, result) = page.Answer(answersBefore);
        if (bridge != "1.1") failures.Add(current + ": answer's bridge is " + bridge);
        if (result != (expected.Idfa ? "idfa=VexaTest" : "")) failures.Add(current + ": answer's result is " + result);
        // The id must come back as a string whatever its JSON kind was. Strings and booleans are
        // compared exactly, and numbers by value, so 1e2 and 100 agree. For arrays and objects
        // nothing beyond being a string is checked.
        if (id == null) failures.Add(current + ": answer's id is not a string");
        else if (expected.Id != null && id != expected.Id) failures.Add(current + ": answer's id " + Clip(id) + " is not the call's " + Clip(expected.Id));
        else if (expected.IdKind == "number" && double.Parse(id, NumberStyles.Float, CultureInfo.InvariantCulture) != expected.IdNumber)
        {
            failures.Add(current + ": answer's id " + id + " is not the number " + expected.IdNumber.ToString(CultureInfo.InvariantCulture));
        }
        return 1;
    }

    /// <summary>Copies a Set-Cookie header into the page; returns 1 when the page received it.</summary>
    private int CheckCookie(string? header, int cookiesBefore)
    {
        // The exclamation mark only quiets the nullable check; a null header really is delivered,
        // and must still lead to one cookie assignment.
        if (!Deliver(() => WebViewScreen.SetCookie("", header!))) return 0;
        if (page.CookieCount != cookiesBefore + 1)
        {
            failures.Add(current + ": " + (page.CookieCount - cookiesBefore) + " cookie assignments instead of one");
            return 0;
        }
        if (page.Cookie(cookiesBefore) != (header ?? "")) failures.Add(current + ": the page's cookie became " + Clip(page.Cookie(cookiesBefore)));
        return 1;
    }

    /// <summary>
    /// Turns an exception into a fault with the top six stack lines. The false result tells the
    /// caller to skip its comparisons, which would only repeat the same failure.
    /// </summary>
    private bool Deliver(Action deliver)
    {
        try
        {
            deliver();
            return true;
        }
        catch (Exception e)
        {
            failures.Add(current + ": escaped " + e.GetType().Name + ": " + e.Message + " at " + string.Join(" / ", (e.StackTrace ?? "").Split('\n').Take(6).Select(l => l.Trim())));
            return false;
        }
    }

    /// <summary>The page's side: what its scripts sent with Vexa.call, and clicks on the hooks it was given.</summary>
    private void PlayPageSide()
    {
        // Delivering a call can evaluate new scripts, which can make further calls, so the
        // exchange repeats until the page is silent. The limit of 20 rounds keeps an endless
        // back-and-forth from hanging the test.
        for (int round = 0; round < 20; round++)
        {
            // The link changes with the number of scripts run and with the round, so the hooks
            // meet different attacks; the remainder keeps the index inside the array.
            var href = PageInputs.Attacks[(scriptsRun + round) % PageInputs.Attacks.Length];
            var error = page.ClickNewHandlers(href);
            if (error != null) failures.Add(current + ": page hook " + error);
            // Taken after the clicks, so calls made by the clicked hooks are delivered in this
            // same round.
            var calls = page.TakeCalls();
            if (calls.Count == 0) return;
            foreach (var call in calls) Deliver(() => bed.Web.RaiseMessage(call));
        }
    }

    /// <summary>
    /// Exceptions that the engine logs do not reach Deliver, so they are picked up from the log.
    /// Other log types are ignored, as handled bad input may well write warnings.
    /// </summary>
    private void OnEngineLog(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Exception) engineExceptions.Add(current + ": " + condition);
    }

    private static bool IsWellFormedUtf16(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    private static string Clip(string text) => PageInput.Show(text);
}
