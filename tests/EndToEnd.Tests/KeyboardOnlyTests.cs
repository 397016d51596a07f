using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.CoinPurchase;
using Vexa;
using Vexa.UI;

namespace EndToEnd.Tests;

/// <summary>The game played with the keyboard alone, in the whole shell with the real Chromium and the reference server.</summary>
public class KeyboardOnlyTests
{
    /// <summary>Notices any pointer event the frames carry: the test must not send one.</summary>
    private sealed class NoPointer : ISceneSystem
    {
        public int Seen;

        public int Order => -1000;

        public void PreUpdate(Scene scene)
        {
            foreach (var e in Input.FrameEvents)
            {
                if (e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.PointerMove or InputEventKind.Wheel) Seen++;
            }
        }

        public void PostLateUpdate(Scene scene)
        {
        }

        public void Render(Scene scene, Vexa.Rendering.IDrawContext context)
        {
        }
    }

    private static void Shot(ShellBed bed, string name)
    {
        if (Environment.GetEnvironmentVariable("AMARIVO_SHOTS") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, name), bed.Host.Screenshot());
    }

    /// <summary>The page's focused element's text, read by the page's own script and handed over as a message.</summary>
    private static string PageFocus(ShellBed bed, List<string> lines)
    {
        string tag = "focus" + Guid.NewGuid().ToString("N")[..6] + ":";
        bed.Run($"Vexa.call(JSON.stringify({{Type:'E2EProbe',Value:'{tag}' + (document.activeElement && document.activeElement !== document.body ? document.activeElement.textContent.trim() : '')}}))");
        string? seen = null;
        Assert.True(bed.StepUntil(() =>
        {
            lock (lines) seen = lines.LastOrDefault(l => l.Contains(tag, StringComparison.Ordinal));
            return seen != null;
        }), "the page did not answer the focus probe");
        return seen![(seen!.IndexOf(tag, StringComparison.Ordinal) + tag.Length)..].Split('"')[0];
    }

    /// <summary>Tabs through the page until its focused element shows <paramref name="text"/>.</summary>
    private static void TabOnPageTo(ShellBed bed, List<string> lines, string text)
    {
        string previous = PageFocus(bed, lines);
        for (int i = 0; i < 40; i++)
        {
            bed.Host.PressKey(Key.Tab);
            // The key reaches the page on the browser's input path and the probe on its script path, so a probe may
            // run before the Tab has moved the focus: read until the focus has moved (a busy machine delays it), so
            // that no Tab is still on its way when the caller presses Enter.
            string now = previous;
            for (int t = 0; t < 30 && now == previous; t++)
            {
                bed.Host.Step();
                now = PageFocus(bed, lines);
            }
            if (now.Contains(text, StringComparison.Ordinal)) return;
            previous = now;
        }
        Assert.Fail("Tab never reached " + text + " on " + bed.Url);
    }

    /// <summary>Tabs through the native controls until the focused one satisfies <paramref name="wanted"/>.</summary>
    private static Selectable TabTo(ShellBed bed, Func<Selectable, bool> wanted, string what)
    {
        var ui = UISystem.EnsureFor(bed.Host.Scene);
        var seen = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            bed.Host.PressKey(Key.Tab);
            bed.Host.Step();
            if (ui.FocusedControl is { } c)
            {
                seen.Add(c.Role + " " + c.AccessibleName);
                if (wanted(c)) return c;
            }
        }
        Assert.Fail($"Tab never reached {what}; it went through {string.Join(" | ", seen)}");
        return null!;
    }

    [Fact]
    public void From_the_title_to_a_purchase_on_the_sheet_and_back_without_a_mouse()
    {
        using var bed = ShellBed.Booted();
        var noPointer = bed.Host.Scene.AddSystem(new NoPointer());
        var ui = UISystem.EnsureFor(bed.Host.Scene);
        var lines = new List<string>();
        global::Debug.EnableSink(line => { lock (lines) lines.Add(line); });
        try
        {
            // The title: Tab reaches the start button, Enter starts.
            string title = bed.Url!;
            bed.StepFor(0.3);
            Assert.Null(ui.FocusedControl);
            TabOnPageTo(bed, lines, "はじめる");
            bed.StepFor(0.5);
            Shot(bed, "keyboard-title.png");
            bed.Host.PressKey(Key.Enter);
            Assert.True(bed.StepUntil(() => bed.Url != title && bed.PageShown), "Enter on the start button did not start the game");

            global::Debug.Disable();

            // The welcome page leads to my page; my page's shop opens the native coin screen.
            if (!bed.Url!.Contains("/mypage/", StringComparison.Ordinal))
            {
                bed.StepFor(0.3);
                FollowLink(bed, "マイページへ", () => bed.Url!.Contains("/mypage/", StringComparison.Ordinal) && bed.PageShown, "my page");
            }
            bed.StepFor(0.3);
            var screen = bed.Host.Scene.FindObjectOfType<CoinPurchaseScreen>(includeInactive: true)!;
            FollowLink(bed, "ショップ", () => bed.Parts.Dispatcher.Switcher?.CurrentScreen == screen && !bed.Parts.Dispatcher.Switcher.IsScreenSwitching, "the coin screen");
            Assert.True(bed.StepUntil(() => Orvane.Interface.External.InAppPurchase.InAppPurchaseManager.IsReady()));
            bed.StepFor(0.5);

            // On the native screen the ring goes through its controls; the list scrolls to the one focused.
            var coin = TabTo(bed, c => c.GetComponentInParent<CoinButton>()?.itemText?.Text == "大判 3000枚", "the 3000 coins button");
            Assert.True(ui.FocusRingVisible);
            var view = screen.GetComponentInChildren<ScrollRect>()!.Viewport.ScreenRect;
            var at = coin.RectTransform.ScreenRect;
            Assert.True(at.Y >= view.Y - 1 && at.YMax <= view.YMax + 1, $"the focused row {at} is not in the list's view {view}");
            Shot(bed, "keyboard-coin-screen.png");
            bed.Host.PressKey(Key.Enter);

            // The sheet opens with its buy button focused; Shift+Tab goes to cancel, Tab back, Enter buys.
            Assert.True(bed.StepUntil(() => bed.Env.Store!.Sheet != null), "the purchase sheet did not open");
            var sheet = bed.Env.Store!.Sheet!;
            Assert.Equal("大判 3000枚", sheet.Title);
            Assert.True(bed.StepUntil(() => ui.FocusedControl == sheet.BuyButton && ui.FocusRingVisible), "the sheet's buy button has no focus");
            bed.Host.PressKey(Key.Tab, KeyModifiers.Shift); // キャンセル stands left of 購入
            bed.Host.Step();
            Assert.Same(sheet.CancelButton, ui.FocusedControl);
            bed.Host.PressKey(Key.Tab);
            bed.Host.Step();
            Assert.Same(sheet.BuyButton, ui.FocusedControl);
            Shot(bed, "keyboard-sheet.png");
            bed.Host.PressKey(Key.Enter);

            // The complete popup: its button has the focus, and the back key answers it as that button does.
            Assert.True(bed.StepUntil(() => CoinPurchaseTests.Popup<Amarivo.Screens.PurchaseCompletePopup>(bed) != null), "no complete popup");
            Assert.True(bed.StepUntil(() => screen.possesionCoin!.Text == "3000"));
            var complete = CoinPurchaseTests.Popup<Amarivo.Screens.PurchaseCompletePopup>(bed)!.GetComponent<OkPopup>()!;
            Assert.True(bed.StepUntil(() => ui.FocusedControl == complete.okButton && ui.FocusRingVisible), "the popup's button has no focus");
            Shot(bed, "keyboard-complete.png");
            bed.Host.PressKey(Key.Escape);
            Assert.True(bed.StepUntil(() => CoinPurchaseTests.Popup<Amarivo.Screens.PurchaseCompletePopup>(bed) == null));

            // Back on my page with the back key; the page shows the new count.
            bed.StepFor(0.3);
            bed.Host.PressKey(Key.Escape);
            Assert.True(bed.StepUntil(() => bed.Url!.Contains("/mypage/", StringComparison.Ordinal) && bed.PageShown && bed.Parts.Dispatcher.Switcher?.CurrentScreen != screen), "not back on my page");
            Assert.Equal(3000, CoinPurchaseTests.ServerCoins(bed));
            Assert.Equal(0, noPointer.Seen);
        }
        finally
        {
            global::Debug.Disable();
        }
    }

    /// <summary>Booted, on the game page at <paramref name="path"/> (loaded by script, not by a pointer).</summary>
    private static (ShellBed Bed, NoPointer NoPointer, UISystem Ui) OnPage(string path)
    {
        var bed = ShellBed.Booted();
        var noPointer = bed.Host.Scene.AddSystem(new NoPointer());
        bed.Run($"location.href = '{path}?access_token=' + new URLSearchParams(location.search).get('access_token')");
        Assert.True(bed.StepUntil(() => bed.Url!.Contains(path, StringComparison.Ordinal) && bed.PageShown), "not on " + path);
        bed.StepFor(0.3);
        return (bed, noPointer, UISystem.EnsureFor(bed.Host.Scene));
    }

    /// <summary>
    /// Tabs through the page to the link showing <paramref name="text"/> and presses Enter on it until
    /// <paramref name="arrived"/> (a page still settling may move its focus back to the start meanwhile).
    /// </summary>
    private static void FollowLink(ShellBed bed, string text, Func<bool> arrived, string what)
    {
        var lines = new List<string>();
        global::Debug.EnableSink(line => { lock (lines) lines.Add(line); });
        try
        {
            for (int attempt = 0; attempt < 3; attempt++)
            {
                if (!PageFocus(bed, lines).Contains(text, StringComparison.Ordinal)) TabOnPageTo(bed, lines, text);
                bed.Host.PressKey(Key.Enter);
                if (bed.StepUntil(arrived, 15)) return;
            }
        }
        finally
        {
            global::Debug.Disable();
        }
        Assert.Fail(what + " did not open");
    }

    [Fact]
    public void The_settings_screen_is_walked_and_changed_from_the_keyboard()
    {
        var (bed, noPointer, ui) = OnPage("/mypage/");
        using var _ = bed;
        var screen = bed.Parts.Dispatcher.screens.OfType<Orvane.Presentation.Screens.Setting.SettingScreen>().Single();
        FollowLink(bed, "設定", () => bed.Parts.Dispatcher.Switcher!.CurrentScreen == screen && !bed.Parts.Dispatcher.Switcher.IsScreenSwitching, "the settings screen");
        bed.StepFor(0.5);

        // Once round the screen: every control once, in reading order, back to the first.
        var walk = new List<Selectable>();
        for (int i = 0; i < 80; i++)
        {
            bed.Host.PressKey(Key.Tab);
            bed.Host.Step();
            var c = ui.FocusedControl!;
            if (walk.Count > 0 && c == walk[0]) break;
            walk.Add(c);
        }
        var names = walk.Select(c => $"{c.Role} {c.AccessibleName}").ToList();
        if (Environment.GetEnvironmentVariable("AMARIVO_SHOTS") is { Length: > 0 } dir)
            File.WriteAllLines(Path.Combine(dir, "keyboard-settings.txt"), names);
        Assert.Equal(walk.Count, walk.Distinct().Count());
        Assert.StartsWith("PushButton", names[0]); // the back pill, top left
        Assert.Contains(screen.bgmVolumeSlider!, walk);
        Assert.Contains(screen.voiceToggle!, walk);
        Assert.Contains(walk, c => c.Role == ControlRole.RadioButton);
        Assert.Contains(walk, c => c.GetComponentInParent<Orvane.Presentation.Parts.Menu>() != null); // the menu bar
        var rows = walk.Select(c => c.RectTransform.ScreenRect.Y).ToList();
        Assert.True(rows.Zip(rows.Skip(1)).Count(p => p.Second < p.First - 200) <= 1, "the order jumps upwards: " + string.Join(" | ", names));

        // The slider follows the arrows and the music with it; Space turns a switch; the arrows choose in a group.
        var bgm = Orvane.Presentation.Sound.SoundManager.Instance.AudioBgm;
        ui.FocusControl(null);
        TabTo(bed, c => c == screen.bgmVolumeSlider, "the BGM slider");
        float before = screen.bgmVolumeSlider!.NormalizedValue;
        bed.Host.PressKey(Key.Right);
        bed.Host.Step();
        Assert.True(screen.bgmVolumeSlider.NormalizedValue > before);
        Assert.Equal(screen.bgmVolumeSlider.NormalizedValue, bgm.Volume, 3);
        bool voice = screen.voiceToggle!.IsOn;
        TabTo(bed, c => c == screen.voiceToggle, "the voice switch");
        bed.Host.PressKey(Key.Space);
        bed.Host.Step();
        Assert.NotEqual(voice, screen.voiceToggle.IsOn);
        var choice = (Toggle)TabTo(bed, c => c.Role == ControlRole.RadioButton && ((Toggle)c).IsOn, "a chosen option");
        bed.Host.PressKey(Key.Right);
        bed.Host.Step();
        Assert.False(choice.IsOn);
        Assert.True(((Toggle)ui.FocusedControl!).IsOn);
        Assert.Same(choice.Group, ((Toggle)ui.FocusedControl).Group);

        // The back pill leaves the screen for the page.
        TabTo(bed, c => c == walk[0], "the back pill");
        bed.Host.PressKey(Key.Enter);
        Assert.True(bed.StepUntil(() => bed.PageShown && bed.Url!.Contains("/mypage/", StringComparison.Ordinal) && bed.Parts.Dispatcher.Switcher!.CurrentScreen != screen), "the back pill did not lead back to my page");
        Assert.Equal(0, noPointer.Seen);
    }

    [Fact]
    public void The_transfer_fields_are_reached_and_filled_from_the_keyboard()
    {
        var (bed, noPointer, ui) = OnPage("/other/");
        using var _ = bed;
        var screen = bed.Host.Scene.FindObjectOfType<Orvane.Presentation.Screens.DataTransfer.DataTransferScreen>(includeInactive: true)!;
        FollowLink(bed, "引き継ぎを行う", () => bed.Parts.Dispatcher.Switcher is { IsScreenSwitching: false } s && ReferenceEquals(s.CurrentScreen, screen), "the transfer input screen");
        bed.StepFor(0.3);

        // Tab reaches the id field, typing fills it, Tab moves on to the password field.
        TabTo(bed, c => c == screen.transferId, "the id field");
        Assert.Equal(ControlRole.TextField, screen.transferId!.Role);
        bed.Host.Type("sg_keyboard");
        bed.Host.PressKey(Key.Tab);
        bed.Host.Step();
        Assert.Same(screen.transferKey, ui.FocusedControl);
        bed.Host.Type("secret 1");
        bed.Host.Steps(2);
        Assert.Equal(("sg_keyboard", "secret 1"), (screen.transferId.Text, screen.transferKey!.Text));
        Assert.True(ui.FocusRingVisible);
        Assert.Equal(0, noPointer.Seen);
    }
}
