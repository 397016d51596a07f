/*
 * Sends one bridge call and one path message through the fake web view of a booted bed, then
 * checks the four entries they leave in the bridge log, oldest first.
 */
using System.Text.Json;
using Orvane.Framework;

namespace ClientCore.Tests.Presentation;

/// <summary>The web view screen's side of the bridge log: what the page says, what the shell answers, the switch it causes.</summary>
public class BridgeLogHookTests
{
    [Fact]
    public void A_page_message_a_bridge_call_its_answer_and_the_switch_are_logged_in_order_with_the_page_masked()
    {
        using var bed = PresentationBed.Booted();
        BridgeLog.Enable();
        bed.Web.RaiseBridgeCall(Uri.EscapeDataString("{\"dest\":\"orvane.petalis.screensize\",\"id\":\"7\",\"params\":{}}"));
        bed.Web.RaiseMessage(Uri.EscapeDataString("{\"Type\":\"Path\",\"Value\":\"/native/coin\"}"));
        // The coin screen's load answers at once, so a few frames are enough for the path message
        // to finish its switch.
        bed.Steps(10);
        Assert.Equal(bed.Coin, bed.Switcher.CurrentScreen);

        // The payload is compared as raw text, so key order and spacing count too.
        var lines = BridgeLog.Recent().Select(l => (l.Direction, l.Kind, l.Url, Payload: JsonDocument.Parse(l.Json).RootElement.GetProperty("payload").GetRawText())).ToList();
        var page = PresentationBed.Home + "?access_token=***";
        Assert.Equal(
            [
                ("page→shell", "bridge", page, "{\"dest\":\"orvane.petalis.screensize\",\"id\":\"7\",\"params\":{}}"),
                ("shell→page", "answer", page, "{\"bridge\":\"1.1\",\"result\":{},\"id\":\"7\"}"),
                ("page→shell", "message", page, "{\"Type\":\"Path\",\"Value\":\"/native/coin\"}"),
                ("shell", "screen", page, "{\"screen\":\"TestNativeScreen\",\"location\":\"/native/coin\"}"),
            ],
            lines);
        // TOK-1 is the token the bed signs in with; this searches the whole entry, not only its
        // payload.
        Assert.DoesNotContain(BridgeLog.Recent(), l => l.Json.Contains("TOK-1", StringComparison.Ordinal));
    }
}
