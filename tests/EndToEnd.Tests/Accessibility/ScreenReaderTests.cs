/*
 * Checks what the game exposes over AT-SPI by running its shell in this process and a pyatspi
 * client in another, joined by a private session bus. Each scenario starts the bus, the shell bed
 * and the accessibility bridge in that order, waits for the first page, and then launches clients
 * whose JSON lines are the evidence. Finish keeps the game's frames running while a client works.
 * The last test covers the opposite case, where no accessibility bus can be reached and no node
 * may be built. The helpers at the end pick nodes and properties out of the JSON.
 */
using System.Text.Json;
using Amarivo;
using Orvane.Presentation.Screens.CoinPurchase;
using Orvane.Presentation.Screens.Main;
using Orvane.Presentation.Screens.Setting;
using Orvane.Presentation.Sound;
using Vexa.Desktop.Accessibility;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Accessibility;

/// <summary>
/// The game as a screen reader sees it: the shell on a private session bus with the desktop's accessibility
/// bus, read and operated by a pyatspi client in another process, as Orca would.
/// </summary>
public class ScreenReaderTests(ITestOutputHelper output)
{
    [Fact]
    public void TheSettingsScreenIsReadAndItsSliderMovesTheMusicVolume()
    {
        // Using declarations are disposed in reverse, so the clients and the bridge are gone
        // before the shell, and the bus they talk over goes last.
        using var bus = PrivateSessionBus.Start();
        using var bed = ShellBed.Start();
        using var bridge = ShellRunner.StartAccessibility(bed.Host, bus.Address)!;
        // The deep link is delivered only after the first page is up and the user agent is set, so
        // start-up navigation can't compete with it.
        Assert.True(bed.StepUntil(() => bed.PageShown && WebViewScreen.UserAgent.IsSet, 30), "the first page was not shown");
        bed.Parts.DeepLinks.Deliver("sorvale-app://open?openPath=native%2Fsetting");
        var screen = bed.Parts.Dispatcher.screens.OfType<SettingScreen>().Single();
        // The target becoming current is not enough; the switch must also have ended, or the tree
        // could be read in mid-transition.
        Assert.True(bed.StepUntil(() => bed.Parts.Dispatcher.Switcher!.CurrentScreen == screen && !bed.Parts.Dispatcher.Switcher.IsScreenSwitching));

        using var reader = bus.StartClient("tree", "Amarivo");
        var tree = reader.Finish(bed);
        Print(tree);
        // Checked after a client has read the tree, by when registration must have happened; the
        // bridge's last error serves as the failure message.
        Assert.True(bridge.Registered, bridge.LastError);

        var back = Single(tree, "push button", "戻る");
        Assert.Contains("press", Strings(back, "actions"));
        Assert.Contains("focusable", Strings(back, "states"));
        var slider = Single(tree, "slider", "BGM");
        Assert.Equal(screen.bgmVolumeSlider!.Value, slider.GetProperty("value").GetDouble(), 3);
        Assert.Equal(screen.bgmVolumeSlider.MaxValue, slider.GetProperty("max").GetDouble(), 3);
        // The checked state is compared with the toggle itself, so the test holds whichever way
        // the stored setting stands.
        Assert.Equal(screen.seToggle!.IsOn, Strings(Single(tree, "check box", "効果音"), "states").Contains("checked"));
        Assert.Equal(screen.voiceToggle!.IsOn, Strings(Single(tree, "check box", "ボイス"), "states").Contains("checked"));
        // A choice carries its group's caption, so "ふつう" is known to be the auto-play speed.
        Assert.Equal("オート再生の速さ", Single(tree, "radio button", "ふつう").GetProperty("description").GetString());
        Assert.Contains(tree, n => n.GetProperty("role").GetString() == "push button" && n.GetProperty("name").GetString() == "キャンペーンのお知らせ");
        // Extents are where the player sees the control: inside the window, the back button at the top left.
        var e = Extents(back);
        // Extents are x, y, width, height in a 540 by 960 window. A button at 10, 20 sized 60 by
        // 40 passes: its edges reach 70 and 60, and its top is above 100.
        Assert.True(e[0] >= 0 && e[1] >= 0 && e[0] + e[2] <= 540 && e[1] + e[3] <= 960 && e[1] < 100, string.Join(",", e));

        using var mover = bus.StartClient("set-value", "Amarivo", "slider", "BGM", "80");
        var moved = mover.Finish(bed);
        // One change is followed through three places: the value the client reads back, the
        // slider, and the music volume, where 80 on the slider becomes 0.8.
        Assert.Equal(80, moved[^1].GetProperty("value").GetDouble(), 3);
        Assert.Equal(80, screen.bgmVolumeSlider.Value, 3);
        Assert.Equal(0.8f, SoundManager.Instance.AudioBgm.Volume, 3);
    }

    [Fact]
    public void MyPagesLinksAreReadFromThePageAndPressingShopOpensTheCoinScreen()
    {
        using var bus = PrivateSessionBus.Start();
        using var bed = ShellBed.Start();
        using var bridge = ShellRunner.StartAccessibility(bed.Host, bus.Address)!;
        Assert.True(bed.StepUntil(() => bed.PageShown && WebViewScreen.UserAgent.IsSet, 30), "the first page was not shown");
        bed.Parts.DeepLinks.Deliver("sorvale-app://open?openPath=mypage%2F");
        Assert.True(bed.StepUntil(() => bed.Url!.Contains("/mypage/") && bed.PageShown));

        // Requires the link to be found before the tree is dumped, since Finish fails unless the
        // client exits with code 0. The block disposes this client before the next one starts.
        using (var finder = bus.StartClient("find", "Amarivo", "link", "ショップ")) finder.Finish(bed);
        using var reader = bus.StartClient("tree", "Amarivo");
        var tree = reader.Finish(bed);
        Print(tree);
        Assert.Contains(tree, n => n.GetProperty("role").GetString() == "document web" && n.GetProperty("name").GetString()!.Contains("マイページ"));
        foreach (var name in new[] { "ストーリー", "ショップ", "設定" })
        {
            var link = Single(tree, "link", name);
            var e = Extents(link);
            // Width and height must be above zero as well, because an empty rectangle at the
            // origin would pass the window bounds.
            Assert.True(e[2] > 0 && e[3] > 0 && e[0] >= 0 && e[1] >= 0 && e[0] + e[2] <= 540 && e[1] + e[3] <= 960, name + ": " + string.Join(",", e));
            Assert.Contains("jump", Strings(link, "actions"));
        }

        using var presser = bus.StartClient("press", "Amarivo", "link", "ショップ");
        presser.Finish(bed);
        var coin = bed.Parts.Dispatcher.screens.OfType<CoinPurchaseScreen>().Single();
        // The press happens in another process, so its effect is awaited in the shell by the same
        // two conditions as any screen switch.
        Assert.True(bed.StepUntil(() => bed.Parts.Dispatcher.Switcher!.CurrentScreen == coin && !bed.Parts.Dispatcher.Switcher.IsScreenSwitching, 30),
            "pressing the shop link did not open the coin screen");
        using var after = bus.StartClient("find", "Amarivo", "label", "大判を購入");
        after.Finish(bed);
    }

    [Fact]
    public void AReaderIsToldOfAPopupAndFollowsTheFocusAsTabMovesThroughIt()
    {
        using var bus = PrivateSessionBus.Start();
        using var bed = ShellBed.Start();
        using var bridge = ShellRunner.StartAccessibility(bed.Host, bus.Address)!;
        Assert.True(bed.StepUntil(() => bed.PageShown && WebViewScreen.UserAgent.IsSet, 30), "the first page was not shown");
        var quit = bed.Host.Scene.FindObjectOfType<Amarivo.Shell.QuitConfirmation>()!;

        using var listener = bus.StartClient("focus-events", "Amarivo", "8");
        // The listener has to report that it is listening before the popup opens; otherwise the
        // dialog's arrival and the first focus event could be missed.
        Assert.True(bed.StepUntil(() => listener.Seen(l => l.TryGetProperty("listening", out _)), 60), "the client did not start listening: " + listener.Errors);
        bed.StepFor(0.5);
        bed.Host.PressKey(Vexa.Key.Q, Vexa.KeyModifiers.Control);
        Assert.True(bed.StepUntil(() => quit.Open is { IsDestroyed: false }));
        // Frames run after each step so that every focus change is published separately before the
        // next key moves it on.
        bed.StepFor(0.6);
        bed.Host.PressKey(Vexa.Key.Tab);
        bed.StepFor(0.6);
        bed.Host.PressKey(Vexa.Key.Tab);
        bed.StepFor(0.6);
        var lines = listener.Finish(bed);
        // Lines without a focused property, or with one that is not an object, carry no node to
        // inspect and are dropped.
        var events = lines.Where(l => l.TryGetProperty("focused", out var f) && f.ValueKind == JsonValueKind.Object)
            .Select(l => l.GetProperty("focused")).ToList();
        foreach (var e in events) output.WriteLine(e.GetProperty("role").GetString() + " \"" + e.GetProperty("name").GetString() + "\"");

        // The popup's default button when it opens, then each Tab moves to the other button and back.
        var buttons = events.Where(e => e.GetProperty("role").GetString() == "push button").Select(e => e.GetProperty("name").GetString()).ToList();
        // Counted from the end, so earlier focus events on push buttons do no harm. For A, B, A
        // the last two differ and the third from last equals the last; fewer than three would make
        // these indexes invalid.
        Assert.True(buttons.Count >= 3, "focus events: " + string.Join(" | ", buttons));
        Assert.NotEqual(buttons[^2], buttons[^1]);
        Assert.Equal(buttons[^3], buttons[^1]);
        Assert.All(events, e => Assert.Contains("focused", Strings(e, "states")));
        // The popup arrived as a dialog, so a reader announces it before its buttons.
        Assert.Contains(lines, l => l.TryGetProperty("added", out var a) && a.ValueKind == JsonValueKind.Object && a.GetProperty("role").GetString() == "dialog");
    }

    [Fact]
    public void WithoutAnAccessibilityBusNothingIsBuilt()
    {
        // Counts calls of the tree factory handed to both TryStart attempts, so the final zero
        // covers the two of them.
        int built = 0;
        Vexa.Accessibility.AccessibleNode Build()
        {
            built++;
            return new Vexa.Accessibility.AccessibleNode("window", Vexa.Accessibility.AccessibleRole.Frame, "x", default, default);
        }

        Assert.Null(AtSpiBridge.TryStart(Build, () => (0, 0), null, "Amarivo", sessionAddress: ""));

        // A session bus that offers no accessibility bus: the bridge looks once and stays idle.
        var config = Path.Combine(Path.GetTempPath(), "amarivo-bare-bus-" + Guid.NewGuid().ToString("N") + ".conf");
        // This configuration names no service directories, so the daemon has nothing to activate
        // and the accessibility launcher can't be started on it.
        File.WriteAllText(config, """
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig><type>session</type><listen>unix:tmpdir=/tmp</listen>
            <policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy></busconfig>
            """);
        try
        {
            using var bus = PrivateSessionBus.Start(config);
            using var bridge = AtSpiBridge.TryStart(Build, () => (0, 0), null, "Amarivo", sessionAddress: bus.Address)!;
            // Starting is asynchronous, so the outcome is read only once Started completes. Not
            // being registered must then come without an error.
            Assert.True(bridge.Started.Wait(TimeSpan.FromSeconds(30)));
            Assert.False(bridge.Registered);
            Assert.Null(bridge.LastError);
            Assert.Equal(0, built);
        }
        finally
        {
            // Bus and bridge are declared inside the try block, so both are disposed before their
            // configuration file is deleted.
            File.Delete(config);
        }
    }

    private void Print(List<JsonElement> tree)
    {
        foreach (var n in tree)
        {
            var e = n.TryGetProperty("extents", out var x) ? " [" + string.Join(",", x.EnumerateArray().Select(v => v.GetInt32())) + "]" : "";
            var v = n.TryGetProperty("value", out var val) ? " value=" + val.GetDouble() : "";
            v += n.TryGetProperty("description", out var d) ? " (" + d.GetString() + ")" : "";
            // Indents two spaces per level, so a node at depth 3 starts after six. Only three
            // states are printed, to keep the dump readable.
            output.WriteLine(new string(' ', 2 * n.GetProperty("depth").GetInt32()) + n.GetProperty("role").GetString() + " \"" + n.GetProperty("name").GetString() + "\"" + e + v
                + " " + string.Join(",", Strings(n, "states").Where(s => s is "focused" or "checked" or "focusable")));
        }
    }

    private static JsonElement Single(List<JsonElement> tree, string role, string name)
    {
        // The role must match exactly but the name only has to contain the text. Several matches
        // are allowed, and the first in tree order is returned.
        var found = tree.Where(n => n.GetProperty("role").GetString() == role && n.GetProperty("name").GetString()!.Contains(name, StringComparison.Ordinal)).ToList();
        Assert.True(found.Count >= 1, $"no {role} named like {name}");
        return found[0];
    }

    /// <summary>
    /// A missing property yields an empty list, so a Contains assertion fails with its own message
    /// instead of an exception from the JSON lookup.
    /// </summary>
    private static List<string> Strings(JsonElement n, string property) =>
        n.TryGetProperty(property, out var a) ? a.EnumerateArray().Select(s => s.GetString()!).ToList() : new List<string>();

    /// <summary>
    /// Unlike Strings, this needs the property to be there: GetProperty throws for a node without
    /// extents.
    /// </summary>
    private static int[] Extents(JsonElement n) => n.GetProperty("extents").EnumerateArray().Select(v => v.GetInt32()).ToArray();
}
