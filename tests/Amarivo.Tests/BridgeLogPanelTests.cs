using System.Numerics;
using Amarivo.Shell;
using Orvane.Framework;
using Vexa;
using Vexa.Hosting;
using Vexa.UI;

namespace Amarivo.Tests;

public sealed class BridgeLogPanelTests
{
    private static (HeadlessHost Host, BridgeLogPanel Panel, Func<int> GameTaps) Bed(int width, int height)
    {
        var host = new HeadlessHost(width, height);
        BridgeLog.Enable();
        // The game: a button over the whole window that counts the taps it gets.
        var game = Widgets.Canvas("Game", sortOrder: 0, matchWidthOrHeight: 1f);
        int taps = 0;
        var button = Widgets.Button(game.GameObject, "game", () => taps++);
        button.GetComponent<RectTransform>()!.Stretch();
        var panel = BridgeLogPanel.Create(host.Scene);
        host.Step();
        return (host, panel, () => taps);
    }

    private static GameObject Named(HeadlessHost host, string name)
    {
        var panel = host.Scene.FindObjectOfType<BridgeLogPanel>()!.GameObject;
        static IEnumerable<GameObject> All(GameObject go) => go.Children.SelectMany(All).Prepend(go);
        return All(panel).First(g => g.Name == name);
    }

    private static Vector2 Centre(HeadlessHost host, string name)
    {
        var r = Named(host, name).GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.Click(at.X, at.Y);
        host.Step();
    }

    private static void Line(string kind, string payload) => BridgeLog.Write(BridgeLog.Directions.PageToShell, kind, payload);

    [Fact]
    public void F12_opens_live_lines_a_click_pauses_and_resumes_a_chip_filters_and_closed_it_takes_no_tap()
    {
        var (host, panel, gameTaps) = Bed(540, 960);
        using var _ = host;
        var lower = new Vector2(270, 800);

        Click(host, lower);
        Assert.Equal((false, 1), (panel.IsOpen, gameTaps()));

        host.PressKey(Key.F12);
        host.Step();
        Assert.True(panel.IsOpen);
        Assert.False(panel.IsBeside);
        Line(BridgeLog.Kinds.Message, "{\"Type\":\"Path\",\"Value\":\"/native/coin\"}");
        Line(BridgeLog.Kinds.Purchase, "{\"step\":\"asked\"}");
        host.Step();
        Assert.Equal(["message", "purchase"], panel.Shown.Select(l => l.Kind));

        // Over the lines a click pauses them and never reaches the game; new lines wait, counted.
        Click(host, Centre(host, "Lines"));
        Assert.True(panel.IsPaused);
        Line(BridgeLog.Kinds.Sound, "{\"group\":\"SE\"}");
        host.Step();
        Assert.Equal(2, panel.Shown.Count);
        Assert.Contains("1 new", Named(host, "Status").GetComponent<Label>()!.Text);
        Click(host, Centre(host, "Lines"));
        Assert.False(panel.IsPaused);
        Assert.Equal(["message", "purchase", "sound"], panel.Shown.Select(l => l.Kind));

        Click(host, Centre(host, "Kind purchase"));
        Assert.Equal(["purchase"], panel.Shown.Select(l => l.Kind));
        Click(host, Centre(host, "Kind sound"));
        Assert.Equal(["purchase", "sound"], panel.Shown.Select(l => l.Kind));
        Click(host, Centre(host, "Kind all"));
        Assert.Equal(3, panel.Shown.Count);
        Assert.Equal(1, gameTaps());

        // Above the panel the game still takes its taps while it is open.
        Click(host, new Vector2(270, 100));
        Assert.Equal(2, gameTaps());

        host.PressKey(Key.F12);
        host.Step();
        Assert.False(panel.IsOpen);
        Click(host, lower);
        Assert.Equal(3, gameTaps());
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(960, 960, false)]
    [InlineData(1920, 1080, true)]
    public void A_wide_window_has_the_panel_beside_the_game_column_which_keeps_its_taps(int width, int height, bool beside)
    {
        var (host, panel, gameTaps) = Bed(width, height);
        using var _ = host;
        host.PressKey(Key.F12);
        host.Step();
        host.Step();
        Assert.Equal(beside, panel.IsBeside);
        var frame = Named(host, "Frame").GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(frame.X >= 0 && frame.X + frame.Width <= width + 0.5f && frame.Y >= 0 && frame.Y + frame.Height <= height + 0.5f, $"{frame} leaves the window");
        if (!beside) return;
        // The column (a 9:16 phone centred in the window) is left free.
        float column = height * 9f / 16f;
        Assert.True(frame.X >= (width + column) / 2 - 0.5f, $"{frame} covers the column");
        Click(host, new Vector2(width / 2f, height - 40));
        Assert.Equal(1, gameTaps());
    }
}
