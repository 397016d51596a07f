/*
 * Checks that pointer input reaches the control a user would see under the pointer, and that
 * sliders, toggles and the cursor react to it. Tests build a UIFixture, place controls by top-left
 * coordinates with y growing downwards, and step the host before probing. Clicks and moves are
 * queued, so their effects are asserted only after a later Step. Results are read from lists that
 * listeners fill, from control state, or straight from Raycast, which needs no queued input.
 */
using System.Numerics;
using Vexa.UI;

namespace Vexa.Tests.UI;

public class InputRoutingTests
{
    /// <summary>
    /// The listener writes the given name into the shared log, so the log shows both which buttons
    /// were clicked and in what order. The Button sits on the box's own image, which is why tests
    /// can compare a Raycast result with GetComponent&lt;Image&gt;().
    /// </summary>
    private static Button ButtonAt(UIFixture f, GameObject parent, float x, float y, float w, float h, string name, List<string> log)
    {
        var image = f.Box(parent, x, y, w, h, name);
        var b = image.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void TheTopMostGraphicWinsLaterSiblingsAndHigherCanvasesOnTop()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        var back = ButtonAt(f, f.Root, 0, 0, 500, 500, "back", log);
        var front = ButtonAt(f, f.Root, 100, 100, 200, 200, "front", log);
        // Covers 400 to 450 on both axes, clear of "front" (100 to 300), so the probe at (410,
        // 410) tests only a child against its own parent.
        var child = ButtonAt(f, back.GameObject, 400, 400, 50, 50, "child-of-back", log);
        f.Host.Step();
        // (150, 150) lies inside both siblings and goes to the later one; (50, 50) lies inside
        // "back" alone.
        Assert.Same(front.GetComponent<Image>(), f.System.Raycast(new Vector2(150, 150)));
        Assert.Same(back.GetComponent<Image>(), f.System.Raycast(new Vector2(50, 50)));
        Assert.Same(child.GetComponent<Image>(), f.System.Raycast(new Vector2(410, 410)));
        Assert.Null(f.System.Raycast(new Vector2(700, 700)));

        // A canvas with a higher sort order is above, even when created first in the hierarchy.
        var overlay = Widgets.Canvas("overlay", sortOrder: 10);
        // First in the hierarchy, the overlay can win only through its sort order of 10.
        overlay.GameObject.SetAsFirstSibling();
        var top = ButtonAt(f, overlay.GameObject, 140, 140, 20, 20, "overlay", log);
        Assert.Same(top.GetComponent<Image>(), f.System.Raycast(new Vector2(150, 150)));
        // No Step runs before the next Raycast, so a changed sort order has to count at once. At
        // -1 the overlay drops below the fixture's canvas and "front" wins again.
        overlay.SortOrder = -1;
        Assert.Same(front.GetComponent<Image>(), f.System.Raycast(new Vector2(150, 150)));

        // At index 0 "front" comes before "back", so the larger "back" now covers it at (150,
        // 150).
        front.GameObject.SetSiblingIndex(0);
        Assert.Same(back.GetComponent<Image>(), f.System.Raycast(new Vector2(150, 150)));
    }

    [Fact]
    public void ClicksReachTheButtonUnderThePointerIncludingDownAndUpInOneFrame()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        ButtonAt(f, f.Root, 0, 0, 200, 200, "a", log);
        var b = ButtonAt(f, f.Root, 300, 0, 200, 200, "b", log);
        // The label of a button is not a target: the press lands on the button behind it.
        Widgets.Label(b.GameObject, "tap");
        f.Host.Step();

        // Both clicks are queued before a single Step, so each press and release is handled within
        // one frame and neither may be lost or merged.
        f.Host.Click(100, 100);
        f.Host.Click(400, 100);
        f.Host.Step();
        Assert.Equal(new[] { "a", "b" }, log);

        // Press in one frame, release in a later one.
        log.Clear();
        f.Down(400, 50);
        f.Host.Step();
        Assert.True(b.IsPressed);
        Assert.Empty(log);
        // The release is 5 units from the press, which still counts as a click.
        f.Up(400, 55);
        f.Host.Step();
        Assert.False(b.IsPressed);
        Assert.Equal(new[] { "b" }, log);

        // Press on one, release on another: no click.
        log.Clear();
        f.Down(100, 100);
        f.Up(400, 100);
        f.Host.Step();
        Assert.Empty(log);

        // Moving past the drag threshold cancels the click, a small wobble does not.
        f.Down(100, 100);
        // This wobble is (5, 4), about 6.4 units, and keeps the click. The second gesture goes 50
        // units away and returns to its start before the release, so passing the threshold must
        // cancel for good, not just while the pointer is far off. One "a" is expected from the two
        // gestures.
        f.Move(105, 104);
        f.Up(105, 104);
        f.Down(100, 100);
        f.Move(150, 100);
        f.Move(100, 100);
        f.Up(100, 100);
        f.Host.Step();
        Assert.Equal(new[] { "a" }, log);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1440, 2560)]
    [InlineData(1920, 1080)]
    public void ClicksHitScaledLayoutsAtAnySurfaceSize(int width, int height)
    {
        using var f = new UIFixture(width, height);
        var log = new List<string>();
        var corner = ButtonAt(f, f.Root, 100, 100, 200, 100, "corner", log);
        f.Host.Step();
        // Turns canvas units into surface pixels, and is read after the Step. The button spans 100
        // to 300 by 100 to 200 units, so (110, 110) and (290, 190) hit near opposite corners while
        // (90, 110) misses by 10 units, leaving two log entries.
        float s = f.Canvas.ScaleFactor;
        f.Host.Click(110 * s, 110 * s);
        f.Host.Click(90 * s, 110 * s);
        f.Host.Click(290 * s, 190 * s);
        f.Host.Step();
        Assert.Equal(new[] { "corner", "corner" }, log);
        _ = corner;
    }

    [Fact]
    public void ListenersAccumulateInOrderAndAThrowingOneDoesNotStopTheOthers()
    {
        using var f = new UIFixture();
        // Collects the listener's exception so that its message can be checked at the end.
        using var expected = CaughtEngineExceptions.Expect();
        var reports = new List<LogType>();
        Application.LogMessageReceived += (_, _, t) => reports.Add(t);
        var order = new List<int>();
        var b = Widgets.Button(f.Root, "x");
        b.OnClick.AddListener(() => order.Add(1));
        // Placed between two working listeners: the order 1, 3 shows that the first ran before it
        // and the third still ran after it.
        b.OnClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        b.OnClick.AddListener(() => order.Add(3));
        f.Host.Step();
        f.Host.Click(540, 960);
        f.Host.Step();
        Assert.Equal(new[] { 1, 3 }, order);
        // The failure is reported once, as an exception, and nothing else is logged.
        Assert.Equal(new[] { LogType.Exception }, reports);
        Assert.Equal("listener failed", Assert.Single(expected.Caught).Message);
    }

    [Fact]
    public void DisabledInactiveAndNonInteractableElementsGetNothing()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        var under = ButtonAt(f, f.Root, 0, 0, 400, 400, "under", log);
        // Same rectangle as "under" but a later sibling, so it takes the hit until it stops being
        // a target.
        var over = ButtonAt(f, f.Root, 0, 0, 400, 400, "over", log);
        f.Host.Step();

        over.Interactable = false;
        f.Host.Click(100, 100);
        f.Host.Step();
        Assert.Empty(log); // a non-interactable button still covers what is behind it

        over.Interactable = true;
        over.Enabled = false;
        f.Host.Click(100, 100);
        f.Host.Step();
        Assert.Empty(log); // its image still blocks, and no enabled handler sits on it

        // An inactive object takes its image out of hit testing as well, so the click falls
        // through to "under".
        over.GameObject.SetActive(false);
        f.Host.Click(100, 100);
        f.Host.Step();
        Assert.Equal(new[] { "under" }, log);

        log.Clear();
        // The button itself stays enabled, but without an enabled image there is nothing for the
        // pointer to hit.
        under.GetComponent<Image>()!.Enabled = false;
        f.Host.Click(100, 100);
        f.Host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void CanvasGroupsGateInteractionAndRaycastsForTheirSubtree()
    {
        using var f = new UIFixture();
        var log = new List<string>();
        var under = ButtonAt(f, f.Root, 0, 0, 400, 400, "under", log);
        // Added after "under", so the panel's content lies on top of it.
        var panel = Widgets.Container(f.Root, "panel");
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var inner = ButtonAt(f, panel.GameObject, 0, 0, 400, 400, "inner", log);
        f.Host.Step();

        f.Host.Click(10, 10);
        f.Host.Step();
        Assert.Equal(new[] { "inner" }, log);

        log.Clear();
        group.Interactable = false;
        // The button's own flag is untouched; IsInteractable also takes the group above it into
        // account, without waiting for a Step.
        Assert.False(inner.IsInteractable());
        f.Host.Click(10, 10);
        f.Host.Step();
        Assert.Empty(log);

        // Interactable is still false here. Before this line the subtree swallowed the click; now
        // the pointer passes through it and reaches "under".
        group.BlocksRaycasts = false;
        f.Host.Click(10, 10);
        f.Host.Step();
        Assert.Equal(new[] { "under" }, log);

        // A nested group that ignores its parents starts afresh.
        log.Clear();
        var nested = inner.GameObject.AddComponent<CanvasGroup>();
        // The outer group still has both flags off, so "inner" can be clicked again only because
        // the nested group cuts off that inheritance.
        nested.IgnoreParentGroups = true;
        f.Host.Click(10, 10);
        f.Host.Step();
        Assert.Equal(new[] { "inner" }, log);
    }

    [Fact]
    public void MasksAndScalesAffectHitTesting()
    {
        using var f = new UIFixture();
        var clip = f.Box(f.Root, 0, 0, 100, 100, "clip");
        // With the clip image out of the way, only "wide" can answer inside the mask. It reaches
        // to 300, so a miss at (200, 200) is due to the mask ending at 100.
        clip.RaycastTarget = false;
        clip.GameObject.AddComponent<RectMask>();
        var wide = f.Box(clip.GameObject, 0, 0, 300, 300, "wide");
        var scaled = f.Box(f.Root, 500, 500, 100, 100, "scaled");
        // Doubling from the top-left corner makes the box cover 500 to 700, so (650, 650) hits
        // although the unscaled box ends at 600, and (710, 710) misses.
        scaled.RectTransform.LocalScale = new Vector2(2, 2); // pivot is its top-left corner
        f.Host.Step();
        Assert.Same(wide, f.System.Raycast(new Vector2(50, 50)));
        Assert.Null(f.System.Raycast(new Vector2(200, 200)));
        Assert.Same(scaled, f.System.Raycast(new Vector2(650, 650)));
        Assert.Null(f.System.Raycast(new Vector2(710, 710)));
        Assert.True(scaled.RectTransform.ContainsScreenPoint(new Vector2(690, 690)));
    }

    [Fact]
    public void ToggleGroupsKeepOneOn()
    {
        using var f = new UIFixture();
        var groupObject = Widgets.Container(f.Root, "group");
        var group = groupObject.GameObject.AddComponent<ToggleGroup>();
        var events = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var t = Widgets.Toggle(groupObject.GameObject, $"t{i}", group, isOn: i == 0, name: $"t{i}");
            // The rows start at y 0, 100 and 200 and are 88 high, so t1 spans 100 to 188 and a
            // click at (300, 144) lands in its middle.
            t.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -100 * i), new Vector2(600, 88));
            // A for loop's variable is shared by the closures made in it; without this copy every
            // listener would report t3.
            int n = i;
            t.OnValueChanged.AddListener(on => events.Add($"t{n}:{on}"));
            toggles[i] = t;
        }
        f.Host.Step();
        Assert.Equal(1f, toggles[0].Checkmark!.Opacity);
        Assert.Equal(0f, toggles[1].Checkmark!.Opacity);

        f.Host.Click(300, 144); // t1
        f.Host.Step();
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // The toggle that goes off reports before the one that comes on.
        Assert.Equal(new[] { "t0:False", "t1:True" }, events);
        Assert.Same(toggles[1], group.ActiveToggle);

        // The only switch that is on cannot be switched off...
        events.Clear();
        f.Host.Click(300, 144);
        f.Host.Step();
        Assert.True(toggles[1].IsOn);
        Assert.Empty(events);

        // ...unless the group allows it.
        group.AllowSwitchOff = true;
        // Events were cleared above and are not cleared again, so this change is the first entry
        // in the final list.
        toggles[1].IsOn = false;
        Assert.False(group.AnyTogglesOn());

        // Setting from code is exclusive too.
        toggles[2].IsOn = true;
        toggles[0].IsOn = true;
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));

        // Silences the event but not the group rule: t0 goes off as well, and the list below has
        // neither a "t2:True" nor a "t0:False" for it.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.False(toggles[0].IsOn);
        Assert.Equal("t1:False", events[0]);
        Assert.Equal(new[] { "t1:False", "t2:True", "t2:False", "t0:True" }, events);
    }

    [Fact]
    public void SlidersFollowPressAndDrag()
    {
        using var f = new UIFixture();
        var slider = Widgets.Slider(f.Root, 0, 10, 0);
        // Spans x 100 to 732 and y 100 to 164; taking 32 off each end gives a track from 132 to
        // 700, 568 wide.
        slider.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(632, 64));
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        f.Host.Step();
        // The handle travels over the slider's width minus 32 on each side: x 132 .. 700.
        var track = slider.HandleRect!.ParentRect!.ScreenRect;
        Assert.Equal(132, track.X, 3);
        Assert.Equal(568, track.Width, 3);

        // The middle of the track, x 416, gives 5 on the 0 to 10 range.
        f.Down(132 + 568 * 0.5f, 130);
        f.Host.Step();
        Assert.Equal(5, slider.Value);
        Assert.Equal(0.5f, slider.NormalizedValue);
        // 0.72 of the range is 7.2, which WholeNumbers rounds to 7. y 200 is already below the
        // slider.
        f.Move(132 + 568 * 0.72f, 200); // drags at once, vertical drift does not matter
        f.Host.Step();
        Assert.Equal(7, slider.Value);
        // Far beyond the track's end, the value stops at the maximum. The release at the same spot
        // must not report 10 a second time.
        f.Move(2000, 130);
        f.Up(2000, 130);
        f.Host.Step();
        Assert.Equal(10, slider.Value);
        Assert.Equal(new[] { 5f, 7f, 10f }, values);

        // Visuals follow the value.
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
        // Sets the value through the range, 0.3 of 10 being 3, and notifies listeners like a drag
        // does.
        slider.NormalizedValue = 0.3f;
        Assert.Equal(3, slider.Value);
        Assert.Equal(0.3f, slider.HandleRect!.AnchorMin.X, 4);

        slider.Interactable = false;
        // x 132 is the track's start, so a slider that accepted this press would drop to 0.
        f.Host.Click(132, 130);
        f.Host.Step();
        Assert.Equal(3, slider.Value);

        slider.SetValueWithoutNotify(4);
        // Lowering the maximum pulls the value from 4 down to 2 and reports it. The silent 4 is
        // missing from the list.
        slider.MaxValue = 2;
        Assert.Equal(2, slider.Value);
        Assert.Equal(new[] { 5f, 7f, 10f, 3f, 2f }, values);
    }
}

/// <summary>
/// Cursor.Current is worked out during a Step, so each check follows one.
/// </summary>
public class CursorTests
{
    [Theory]
    [InlineData(50, 50, CursorShape.Hand)]       // an interactable button
    [InlineData(50, 250, CursorShape.Hand)]      // the label on a button: the button under it counts
    [InlineData(350, 50, CursorShape.Default)]   // a button that is not interactable
    [InlineData(350, 250, CursorShape.Default)]  // a plain picture
    [InlineData(700, 700, CursorShape.Default)]  // nothing
    public void The_pointer_is_a_hand_over_what_a_tap_would_press(float x, float y, CursorShape expected)
    {
        using var f = new UIFixture();
        f.Box(f.Root, 0, 0, 200, 100, "button").GameObject.AddComponent<Button>();
        var labelled = f.Box(f.Root, 0, 200, 200, 100, "labelled").GameObject.AddComponent<Button>();
        Widgets.Label(labelled.GameObject, "tap");
        f.Box(f.Root, 300, 0, 200, 100, "off").GameObject.AddComponent<Button>().Interactable = false;
        f.Box(f.Root, 300, 200, 200, 100, "picture");
        f.Host.Step();
        // Only a move is queued, with no press, so hovering alone has to choose the shape.
        Input.Enqueue(new InputEvent(InputEventKind.PointerMove, new System.Numerics.Vector2(x, y)));
        f.Host.Step();
        Assert.Equal(expected, Cursor.Current);
        // A busy wait outranks it for as long as it is asked for, and no longer.
        Cursor.Request(CursorShape.Busy);
        f.Host.Step();
        Assert.Equal(CursorShape.Busy, Cursor.Current);
        f.Host.Step();
        Assert.Equal(expected, Cursor.Current);
    }
}
