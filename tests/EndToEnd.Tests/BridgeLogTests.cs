/*
 * Plays one session through the shell, then reads the bridge log it wrote and checks order and
 * secrecy. A deep link opens the my page, a link there opens the coin screen, and a purchase runs
 * to its complete popup. The log is then searched forwards, each search starting where the last
 * one matched, which is what proves the order. The purchase token is captured while the purchase
 * is pending, so that the log can be searched for it afterwards.
 */
using System.Text.Json;
using Amarivo.Screens;
using Orvane.Interface.External.InAppPurchase;
using Orvane.Presentation.Screens.CoinPurchase;
using Orvane.Presentation.Screens.Main;
using Orvane.UseCase;
using Vexa.Desktop.Store;

namespace EndToEnd.Tests;

/// <summary>The bridge log of a real session: the game's pages, the reference server, the local store.</summary>
public class BridgeLogTests
{
    [Fact]
    public void A_deep_link_a_page_link_to_the_coin_screen_and_a_purchase_are_logged_in_order_without_a_token_or_secret()
    {
        using var bed = ShellBed.Start(log: true);
        var store = bed.Env.Store!;
        string? purchaseToken = null, receipt = null;
        // Subscribed before the purchase starts. At the Paid step the newest pending entry is the
        // purchase just made, so its token and receipt are taken there.
        store.Progress += (step, _) =>
        {
            if (step != LocalStoreStep.Paid) return;
            purchaseToken = store.Pending[^1].TransactionId;
            receipt = store.Pending[^1].Receipt;
        };
        Assert.True(bed.StepUntil(() => bed.PageShown && WebViewScreen.UserAgent.IsSet), "the first page was not shown");
        bed.Parts.DeepLinks.Deliver("sorvale-app://open?openPath=mypage%2F");
        Assert.True(bed.StepUntil(() => bed.Url!.Contains("/mypage/") && bed.PageShown), "the deep link did not open the my page");
        bed.StepFor(0.3);
        // Clicks the link in the page itself, so the page has to send the Path message that is
        // looked up in the log below.
        bed.Run("document.querySelector('a.vexa_transition[href=\"/native/coin\"]').click()");
        var screen = bed.Host.Scene.FindObjectOfType<CoinPurchaseScreen>(includeInactive: true)!;
        Assert.True(bed.StepUntil(() => bed.Parts.Dispatcher.Switcher?.CurrentScreen == screen && !bed.Parts.Dispatcher.Switcher.IsScreenSwitching), "the coin screen did not open");
        Assert.True(bed.StepUntil(() => InAppPurchaseManager.IsReady()));
        // Index 2 is the third product, which is why each purchase line below must name
        // sorvale00003.
        CoinPurchaseTests.Tap(bed, CoinPurchaseTests.Buttons(screen)[2]);
        Assert.True(bed.StepUntil(() => store.Sheet != null), "the purchase sheet did not open");
        bed.Host.Step();
        CoinPurchaseTests.Tap(bed, store.Sheet!.BuyButton!);
        Assert.True(bed.StepUntil(() => CoinPurchaseTests.Popup<PurchaseCompletePopup>(bed) != null), "no complete popup");

        var path = Path.Combine(bed.Device, "logs", "bridge.jsonl");
        // Read once, while the shell is still running; the parsed lines and the secret search both
        // work on this one snapshot.
        var text = File.ReadAllText(path);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Kind(JsonElement l) => l.GetProperty("kind").GetString()!;
        // A string payload is returned without its JSON quotes and any other kind as raw JSON, so
        // Contains works on both.
        string Payload(JsonElement l) => l.GetProperty("payload").ValueKind == JsonValueKind.String ? l.GetProperty("payload").GetString()! : l.GetProperty("payload").GetRawText();

        // Returns the index of the first match at or after from, and fails with the whole log if
        // there is none. The final return is only there for the compiler, since Assert.Fail
        // throws.
        int At(Func<JsonElement, bool> match, int from, string what)
        {
            for (int i = from; i < lines.Count; i++)
            {
                if (match(lines[i])) return i;
            }
            Assert.Fail($"no {what} after line {from} in:\n{text}");
            return -1;
        }
        // The kind is tested first because GetProperty throws on a payload that has no step.
        bool Step(JsonElement l, string step) => Kind(l) == "purchase" && l.GetProperty("payload").GetProperty("step").GetString() == step;

        int link = At(l => Kind(l) == "deeplink" && Payload(l).Contains("openPath=mypage%2F"), 0, "deep link");
        int path_ = At(l => Kind(l) == "message" && l.GetProperty("direction").GetString() == "page→shell"
            && l.GetProperty("payload").GetProperty("Type").GetString() == "Path" && l.GetProperty("payload").GetProperty("Value").GetString()!.EndsWith("/native/coin"), link, "Path message");
        var message = lines[path_];
        Assert.Contains("/mypage/", message.GetProperty("url").GetString());
        // The address stays readable in the log, but the token's value is masked.
        Assert.Contains("access_token=***", message.GetProperty("url").GetString());
        int switched = At(l => Kind(l) == "screen" && l.GetProperty("payload").GetProperty("screen").GetString() == nameof(CoinPurchaseScreen), path_, "switch to the coin screen");
        int step = switched;
        foreach (var name in new[] { "asked", "sent to store", "paid", "registering receipt", "receipt accepted", "finished" })
        {
            // Other lines may lie between two steps. If "asked" is found at 12, "sent to store" is
            // searched from 12 on, so a step logged too early is not found.
            step = At(l => Step(l, name), step, "purchase step \"" + name + "\"");
            Assert.Equal("sorvale00003", lines[step].GetProperty("payload").GetProperty("productId").GetString());
        }
        Assert.Contains(lines, l => Kind(l) == "sound");

        var auth = UserAccessUseCase.Instance.UserAuth.Value;
        var secrets = new[] { auth.AccessToken, auth.RefreshToken, UserAccessUseCase.Instance.UserAccount.Value.Password,
            Orvane.Config.OperatorSettings.Current!.Get("Api.Client.Secret"), purchaseToken };
        // Each secret must really have been obtained first; a missing one would make the search
        // below prove nothing.
        Assert.All(secrets, s => Assert.False(string.IsNullOrEmpty(s)));
        Assert.All(secrets, s => Assert.DoesNotContain(s!, text));
        Assert.DoesNotContain("signature", text);
        Assert.NotNull(receipt);
    }
}
