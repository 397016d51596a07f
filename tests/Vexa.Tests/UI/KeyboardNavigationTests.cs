/*
 * Drives native controls by keyboard and checks where the focus goes, what the keys do and what is
 * reported about each control. Most tests use one screen from Build, which holds every kind of
 * control under test; the scrolling and popup test builds its own. Keys are queued on the host and
 * take effect at the next Step, and several may be queued for one Step. FocusControl, by contrast,
 * sets the starting point directly.
 */
using System.Numerics;
using Vexa.UI;

namespace Vexa.Tests.UI;

/// <summary>The keyboard's focus on native controls: order, pressing, groups, the slider, scrolling, popups, the ring.</summary>
public sealed class KeyboardNavigationTests
{
    /// <summary>
    /// Places a control from the canvas's top-left corner. y is negated because the layout's y axis
    /// points up, so callers can write it growing downwards. Returning the same type lets creation
    /// and placement share one assignment.
    /// </summary>
    private static T At<T>(T control, float x, float y, float w = 300, float h = 100)
        where T : Selectable
    {
        control.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return control;
    }

    /// <summary>
    /// Owns the fixture, so a test's using on this object also disposes the UI. The control fields
    /// hold null until Build fills them.
    /// </summary>
    private sealed class Screen1 : IDisposable
    {
        public readonly UIFixture F = new();
        /// <summary>
        /// Button names in the order they were pressed.
        /// </summary>
        public readonly List<string> Pressed = new();
        public Button Back = null!, Left = null!, Right = null!;
        public Toggle Music = null!, Low = null!, High = null!;
        public Slider Volume = null!;
        public InputField Name = null!;

        public UISystem Ui => F.System;

        public void Dispose() => F.Dispose();
    }

    private static Screen1 Build()
    {
        var s = new Screen1();
        var f = s.F;
        // Built out of reading order on purpose: the order comes from where they stand.
        s.Volume = At(Widgets.Slider(f.Root, 0, 10, 5), 100, 700, 600, 60);
        s.Volume.WholeNumbers = true;
        // Right stands 10 units higher than Left (300 against 310) yet must come after it: small
        // differences in height count as one row, which is then read from left to right. Sorting
        // strictly by y would swap them.
        s.Right = At(Widgets.Button(f.Root, "右", () => s.Pressed.Add("right")), 500, 300);
        s.Back = At(Widgets.Button(f.Root, "戻る", () => s.Pressed.Add("back")), 40, 40, 200, 80);
        s.Left = At(Widgets.Button(f.Root, "左", () => s.Pressed.Add("left")), 100, 310);
        s.Music = At(Widgets.Toggle(f.Root, "BGM"), 100, 450);
        // Only Low and High are given this group. Music stays independent, which makes it a switch
        // and the other two radio buttons.
        var group = f.Root.AddComponent<ToggleGroup>();
        s.Low = At(Widgets.Toggle(f.Root, "低", group, isOn: true), 100, 580);
        s.High = At(Widgets.Toggle(f.Root, "高", group), 500, 580);
        s.Name = At(Widgets.InputField(f.Root, "名前"), 100, 850, 600, 100);
        f.Host.Step();
        return s;
    }

    [Fact]
    public void TabVisitsEveryControlInReadingOrderAndShiftTabGoesBackWrappingAround()
    {
        using var s = Build();
        var (f, ui) = (s.F, s.Ui);
        Assert.Null(ui.FocusedControl);
        var seen = new List<string>();
        // There are eight controls, so the ninth Tab shows the wrap back to the first.
        for (int i = 0; i < 9; i++)
        {
            f.Host.PressKey(Key.Tab);
            f.Host.Step();
            seen.Add(ui.FocusedControl!.AccessibleName);
        }
        Assert.Equal(new[] { "戻る", "左", "右", "BGM", "低", "高", string.Empty, "名前", "戻る" }, seen);
        Assert.Same(s.Back, ui.FocusedControl);
        // Going back from the first control wraps to the last one, the text field.
        f.Host.PressKey(Key.Tab, KeyModifiers.Shift);
        f.Host.Step();
        Assert.Same(s.Name, ui.FocusedControl);
        Assert.True(s.Name.IsFocused, "a text field reached by Tab takes typed text");
        f.Host.Type("あ b");
        f.Host.Step();
        Assert.Equal("あ b", s.Name.Text);
        // Tab keys still move the focus while the field is taking text, and leaving it ends text
        // entry.
        f.Host.PressKey(Key.Tab, KeyModifiers.Shift);
        f.Host.Step();
        Assert.Same(s.Volume, ui.FocusedControl);
        Assert.False(s.Name.IsFocused);
        Assert.True(ui.FocusRingVisible);
    }

    [Fact]
    public void EnterAndSpacePressArrowsStepTheSliderAndChooseWithinAGroup()
    {
        using var s = Build();
        var (f, ui) = (s.F, s.Ui);
        ui.FocusControl(s.Left);
        f.Host.PressKey(Key.Enter);
        f.Host.Step();
        f.Host.PressKey(Key.Right); // not a group: moves on like Tab
        f.Host.Step();
        f.Host.PressKey(Key.Space);
        f.Host.Step();
        Assert.Equal(new[] { "left", "right" }, s.Pressed);

        ui.FocusControl(s.Music);
        f.Host.PressKey(Key.Space);
        f.Host.Step();
        Assert.True(s.Music.IsOn);

        ui.FocusControl(s.Low);
        // Within a group an arrow moves the focus and the choice together, with no Enter or Space
        // needed.
        f.Host.PressKey(Key.Right);
        f.Host.Step();
        Assert.Same(s.High, ui.FocusedControl);
        Assert.True(s.High.IsOn);
        Assert.False(s.Low.IsOn);
        f.Host.PressKey(Key.Right); // wraps around inside the group
        f.Host.Step();
        Assert.True(s.Low.IsOn);

        ui.FocusControl(s.Volume);
        // From 5, three steps up and one down give 7. The keys are queued for one Step, and each
        // must count.
        foreach (var key in new[] { Key.Right, Key.Right, Key.Up, Key.Left })
        {
            f.Host.PressKey(key);
        }
        f.Host.Step();
        Assert.Equal(7, s.Volume.Value);
        // Twelve steps down from 7 stop at 0. The focus stays on the slider, because arrows change
        // its value instead of moving on.
        for (int i = 0; i < 12; i++) f.Host.PressKey(Key.Down);
        f.Host.Step();
        Assert.Equal(0, s.Volume.Value);
        Assert.Same(s.Volume, ui.FocusedControl);
    }

    [Fact]
    public void ReadersSeeEachControlsRoleNameAndStateAndEveryFocusChange()
    {
        using var s = Build();
        var (f, ui) = (s.F, s.Ui);
        var changes = new List<Selectable?>();
        ui.FocusChanged += changes.Add;
        // Takes Right out of the keyboard order, so seven controls are listed instead of eight.
        // Its own States still hold Focusable and Showing but no longer Enabled.
        s.Right.Interactable = false;
        s.Music.IsOn = true;
        f.Host.Step();
        Assert.Equal(
            new[] { "PushButton 戻る", "PushButton 左", "Switch BGM", "RadioButton 低", "RadioButton 高", "Slider ", "TextField 名前" },
            KeyboardNavigation.Controls(ui).Select(c => $"{c.Role} {c.AccessibleName}"));
        ui.FocusControl(s.Music);
        Assert.Equal(ControlStates.Focusable | ControlStates.Focused | ControlStates.Selected | ControlStates.Enabled | ControlStates.Showing
            | ControlStates.Checkable | ControlStates.Checked, s.Music.States);
        Assert.Equal(ControlStates.Focusable | ControlStates.Showing, s.Right.States);
        s.Volume.AccessibleName = "BGM の音量";
        Assert.Equal("BGM の音量", s.Volume.AccessibleName);

        // A press with the pointer moves the focus too, without the ring; a control that goes away loses it.
        var r = s.Left.RectTransform.ScreenRect;
        f.Down(r.X + 10, r.Y + 10);
        f.Up(r.X + 10, r.Y + 10);
        f.Host.Step();
        Assert.Same(s.Left, ui.FocusedControl);
        Assert.False(ui.FocusRingVisible);
        s.Left.GameObject.SetActive(false);
        // The loss of focus is noticed during the Step, not inside SetActive's caller here, so it
        // is checked afterwards.
        f.Host.Step();
        Assert.Null(ui.FocusedControl);
        // One entry per change: set from code, moved by the pointer, then lost when the control
        // was hidden.
        Assert.Equal(new Selectable?[] { s.Music, s.Left, null }, changes);
    }

    [Fact]
    public void AScrollViewFollowsTheFocusAndABackdropKeepsTheOrderInsideWhatItCoversUntilItCloses()
    {
        using var f = new UIFixture();
        var holder = Widgets.Create("holder", f.Root).GetComponent<RectTransform>()!;
        // The view is 500 high and ten rows of 100 need 1000, so only half of them fit at once.
        holder.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(400, 500));
        var scroll = Widgets.ScrollView(holder.GameObject, out var content);
        scroll.MovementType = ScrollMovementType.Clamped;
        content.GetComponent<VerticalLayoutGroup>()!.Spacing = 0;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var b = Widgets.Button(content.GameObject, $"row {i}");
            b.RectTransform.SizeDelta = new Vector2(0, 100);
            rows.Add(b);
        }
        f.Host.Step();
        var ui = f.System;
        Assert.Equal(10, KeyboardNavigation.Controls(ui).Count);
        // With nothing focused the first Tab takes row 0, so eight of them reach row 7. That row
        // starts 700 down the content and is visible only if the view scrolled.
        for (int i = 0; i < 8; i++) f.Host.PressKey(Key.Tab);
        f.Host.Step();
        Assert.Equal("row 7", ui.FocusedControl!.AccessibleName);
        var v = scroll.Viewport.ScreenRect;
        var row = rows[7].RectTransform.ScreenRect;
        // The whole row has to be inside: its top no higher than the viewport's, its bottom no
        // lower.
        Assert.InRange(row.Y, v.Y, v.YMax - row.Height);
        // Steps back from row 7 to row 6; the six Ups then lead to row 0 and scroll the content to
        // its top.
        f.Host.PressKey(Key.Tab, KeyModifiers.Shift);
        for (int i = 0; i < 6; i++) f.Host.PressKey(Key.Up);
        f.Host.Step();
        Assert.Same(rows[0], ui.FocusedControl);
        Assert.Equal(v.Y, rows[0].RectTransform.ScreenRect.Y, 1);

        // A popup: its backdrop covers the screen, so the keyboard reaches its own button alone.
        var popup = Widgets.Canvas("popup", 10);
        // Being a raycast target is what makes the backdrop cover the rows, so their controls
        // leave the keyboard order.
        Widgets.Panel(popup.GameObject, new Color(0, 0, 0, 0.5f), name: "Backdrop").RaycastTarget = true;
        var ok = At(Widgets.Button(popup.GameObject, "OK"), 400, 900);
        f.Host.Step();
        Assert.Null(ui.FocusedControl); // covered now
        Assert.Equal(new Selectable[] { ok }, KeyboardNavigation.Controls(ui));
        ui.FocusControl(ok);
        var ops = f.Render().Ops;
        var ring = ops.Where(o => o.Op == "stroke").ToList();
        var okRect = ok.RectTransform.ScreenRect;
        // The ring has to be drawn outside the button's edges, not over them.
        Assert.Contains(ring, o => o.Color == KeyboardNavigation.RingColor && o.Rect.X < okRect.X && o.Rect.XMax > okRect.XMax && o.Rect.Y < okRect.Y);
        Assert.Equal("stroke", ops[^1].Op); // over everything the canvases drew

        // Closed, it gives the focus back to the control it covered.
        GameObject.Destroy(popup.GameObject);
        f.Host.Steps(2);
        Assert.Same(rows[0], ui.FocusedControl);
        Assert.True(ui.FocusRingVisible);
    }
}
