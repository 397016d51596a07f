using Vexa.Desktop.Hosting;
using Vexa.Desktop.Tests.Hosting;
using Vexa.UI;
using static SDL.SDL3;

namespace Vexa.Desktop.Tests.Web;

/// <summary>A page's copy, cut and paste go through the desktop's clipboard (SDL's, under Xvfb here).</summary>
[Trait(TestKind.Trait, TestKind.Chromium)]
public sealed class WebViewClipboardTests : IClassFixture<ChromiumFixture>
{
    private readonly ChromiumFixture fx;

    public WebViewClipboardTests(ChromiumFixture fx)
    {
        this.fx = fx;
        fx.Site.Html("/clip", """
            <!doctype html><html><body style="margin:0">
            <input id="field" style="position:absolute;left:0;top:0;width:300px;height:40px">
            <p id="words" style="position:absolute;top:100px">星降る庭の約束</p>
            </body></html>
            """);
    }

    [DisplayFact]
    public void Text_goes_from_the_desktop_into_a_page_field_and_back_to_the_desktop()
    {
        Assert.True(SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_VIDEO), SDL_GetError());
        try
        {
            using var h = new WebViewHarness(fx);
            Services.Register<IClipboardProvider>(new SdlClipboard());
            h.Load(fx.Site.Url("/clip"));
            var desktop = new SdlClipboard();

            desktop.SetText("デスクトップの文字 & 'quotes' \"ok\"\n2行目");
            h.Host.Click(100, 20);
            // On a loaded machine the keys could otherwise reach the page before the click has focused the field.
            h.Wait(() => h.Probe("document.activeElement && document.activeElement.id") == "field", "the field focused by the click");
            h.Host.PressKey(Key.V, KeyModifiers.Control);
            // A one-line field turns the line break into a space, as a browser's own paste does.
            h.Wait(() => h.Probe("document.getElementById('field').value") == "デスクトップの文字 & 'quotes' \"ok\" 2行目", "the pasted text");

            h.Host.PressKey(Key.A, KeyModifiers.Control);
            h.Host.PressKey(Key.X, KeyModifiers.Control);
            h.Wait(() => desktop.GetText() == "デスクトップの文字 & 'quotes' \"ok\" 2行目", "the cut text on the desktop");
            Assert.Equal(string.Empty, h.Probe("document.getElementById('field').value"));

            // Selected page text copied with the key (the field left first), and a page's own copy button.
            h.Host.Click(400, 600);
            h.Host.Step();
            h.Probe("'left'"); // the click has reached the page before the selection is made
            h.View.EvaluateJS("getSelection().selectAllChildren(document.getElementById('words'))");
            h.Probe("'selected'");
            h.Host.PressKey(Key.C, KeyModifiers.Control);
            h.Wait(() => desktop.GetText() == "星降る庭の約束", "the copied page text on the desktop");
            h.View.EvaluateJS("navigator.clipboard.writeText('招待コード ABC-123')");
            h.Wait(() => desktop.GetText() == "招待コード ABC-123", "the copy button's text on the desktop");
        }
        finally
        {
            Services.Unregister<IClipboardProvider>();
            SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_VIDEO);
        }
    }
}
