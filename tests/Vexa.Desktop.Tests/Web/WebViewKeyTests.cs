/*
 * Plays real key presses into a Chromium page and checks both their effect and the key events the
 * page saw. The constructor serves a page with links, a button and a field, whose script collects
 * each keydown in an array. The test moves the focus, presses the button and edits the field,
 * waiting for each result before it goes on, and reads the whole array at the end.
 */
namespace Vexa.Desktop.Tests.Web;

/// <summary>Keys given to a focused page arrive as a browser's own keyboard would send them.</summary>
[Trait(TestKind.Trait, TestKind.Chromium)]
public sealed class WebViewKeyTests : IClassFixture<ChromiumFixture>
{
    private readonly ChromiumFixture fx;

    public WebViewKeyTests(ChromiumFixture fx)
    {
        this.fx = fx;
        fx.Site.Html("/keys", """
            <!doctype html><html><body style="margin:0">
            <a id="one" href="#one">one</a> <button id="two">two</button> <a id="three" href="#three">three</a>
            <input id="field" value="abc">
            <script>
            var seen = [];
            document.addEventListener('keydown', function (e) {
              seen.push(e.key + ':' + e.code + ':' + e.keyCode + (e.shiftKey ? '+shift' : '') + (e.ctrlKey ? '+ctrl' : ''));
            });
            document.getElementById('two').addEventListener('click', function () { Vexa.call('pressed two'); });
            </script>
            </body></html>
            """);
    }

    [Fact]
    public void TabMovesThroughLinksAndButtonsEnterPressesAndEditingKeysArriveWithTheirCodes()
    {
        using var h = new WebViewHarness(fx);
        h.Load(fx.Site.Url("/keys"));
        h.Host.Click(500, 900); // into the page, on nothing
        h.Probe("'focused'");
        string Active() => h.Probe("document.activeElement ? document.activeElement.id : ''");

        h.Host.PressKey(Key.Tab);
        h.Wait(() => Active() == "one", "the first link focused");
        h.Host.PressKey(Key.Tab);
        h.Wait(() => Active() == "two", "the button focused");
        // Goes on to the second link and straight back, so the wait below sees the button again
        // only once both keys have been handled.
        h.Host.PressKey(Key.Tab);
        h.Host.PressKey(Key.Tab, KeyModifiers.Shift);
        h.Wait(() => Active() == "two", "back on the button");
        h.Host.PressKey(Key.Enter);
        // The message comes from the button's click handler, so Enter must have worked as a click
        // and not merely arrived as a key.
        h.Wait(() => h.Messages.Contains("pressed two"), "the button pressed by Enter");

        h.Host.PressKey(Key.Tab);
        h.Host.PressKey(Key.Tab);
        h.Wait(() => Active() == "field", "the field focused");
        // From "abc", End and Left put the caret before the c, Backspace removes the b, and Home
        // and Delete remove the a, which leaves "c".
        foreach (var key in new[] { Key.End, Key.Left, Key.Backspace, Key.Home, Key.Delete })
        {
            h.Host.PressKey(key);
        }
        h.Wait(() => h.Probe("document.getElementById('field').value") == "c", "the field edited by keys");
        h.Host.PressKey(Key.A, KeyModifiers.Control);
        h.Host.Step(); // the key is sent before the probe that reads it
        Assert.Equal(
            "Tab:Tab:9|Tab:Tab:9|Tab:Tab:9|Tab:Tab:9+shift|Enter:Enter:13|Tab:Tab:9|Tab:Tab:9|End:End:35|ArrowLeft:ArrowLeft:37"
                + "|Backspace:Backspace:8|Home:Home:36|Delete:Delete:46|a:KeyA:65+ctrl",
            h.Probe("seen.join('|')"));
        // One character is left in the field, so a selection of length 1 means that Control+A
        // selected all of it.
        Assert.Equal("1", h.Probe("document.getElementById('field').selectionEnd - document.getElementById('field').selectionStart"));
    }
}
