/*
 * Takes one default button through layout, click and drawing; it is expected centred on the
 * 1080×1920 canvas: (1080 - 480) / 2 = 300 and (1920 - 120) / 2 = 900.
 */
using System.Numerics;
using Vexa.UI;

namespace Vexa.Tests.UI;

public class SmokeTests
{
    [Fact]
    public void ButtonClickAndDraw()
    {
        using var f = new UIFixture();
        int clicks = 0;
        var b = Widgets.Button(f.Root, "OK", () => clicks++);
        f.Host.Step();
        Assert.Equal(new Rect(300, 900, 480, 120), b.RectTransform.ScreenRect);
        f.Host.Click(540, 960);
        f.Host.Step();
        Assert.Equal(1, clicks);
        var ctx = f.Render();
        Assert.Contains(ctx.Ops, o => o.Op == "text" && o.Text == "OK");
    }
}
