/*
 * Drives scroll views, input fields and a hovered button through a headless host, then checks the
 * resulting positions, events and drawn operations. A test builds its own UIFixture, queues
 * pointer, wheel or key input, calls Host.Step to have it handled, and only then reads the widgets
 * or the recorded draw list. ScrollFixture and Field supply the two standard set-ups; the expected
 * numbers rest on their fixed pixel geometry, so changing either shifts many asserts. The paste
 * test also replaces the static Clipboard.Provider and must put it back.
 */
using System.Numerics;
using Vexa.UI;

namespace Vexa.Tests.UI;

public class ScrollAndTextTests
{
    /// <summary>A 400×500 scroll view at (100,100) holding ten 100-high rows spaced 0: content 1000 high.</summary>
    private static (ScrollRect Scroll, RectTransform Content, List<Button> Rows, List<Vector2> Events) ScrollFixture(UIFixture f, List<string> clicks)
    {
        var holder = Widgets.Create("holder", f.Root).GetComponent<RectTransform>()!;
        // Anchored to the canvas's top-left corner with y pointing up, so -100 means 100 down: the
        // viewport covers x 100 to 500 and y 100 to 600 on screen.
        holder.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(400, 500));
        var scroll = Widgets.ScrollView(holder.GameObject, out var content);
        // Clamped and without inertia, the content stops exactly where the input leaves it, so
        // positions can be compared directly. The elastic test overrides both settings.
        scroll.MovementType = ScrollMovementType.Clamped;
        scroll.Inertia = false;
        content.GetComponent<VerticalLayoutGroup>()!.Spacing = 0;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var b = Widgets.Button(content.GameObject, $"row {i}");
            b.RectTransform.SizeDelta = new Vector2(0, 100);
            // A copy per iteration: the lambda would otherwise capture the loop's single i, and a
            // click on any row would report row 10.
            int n = i;
            b.OnClick.AddListener(() => clicks.Add($"row {n}"));
            rows.Add(b);
        }
        var events = new List<Vector2>();
        scroll.OnValueChanged.AddListener(events.Add);
        // Lays the rows out before a test reads them. The listener is already attached, yet this
        // step must report no change, or the first test's empty-events check would fail.
        f.Host.Step();
        return (scroll, content, rows, events);
    }

    [Fact]
    public void NormalisedPositionRunsFromOneAtTheTopToZeroAtTheBottom()
    {
        using var f = new UIFixture();
        var clicks = new List<string>();
        var (scroll, content, rows, events) = ScrollFixture(f, clicks);
        Assert.Equal(1000, content.Height);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.Equal(100, rows[0].RectTransform.ScreenRect.Y);

        // Content 1000 high in a viewport 500 high leaves 500 pixels of travel: position 0 puts
        // the content's top at 100 - 500 = -400, and 0.5 at 100 - 250 = -150. The setter moves the
        // content at once, without a step.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(600 - 1000, content.ScreenRect.Y, 3); // bottom at the viewport's bottom (600)
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(100 - 250, content.ScreenRect.Y, 3);
        Assert.Empty(events); // reported once per frame, at the frame's end
        f.Host.Step();
        Assert.Single(events);
        Assert.Equal(0.5f, events[0].Y, 4);
        f.Host.Step();
        Assert.Single(events); // nothing moved

        // Content that fits reads as the top.
        for (int i = 3; i < 10; i++) rows[i].GameObject.SetActive(false);
        // Three rows make 300, less than the viewport's 500, so no travel is left. The step must
        // both shrink the content and bring it back from the halfway offset to the top.
        f.Host.Step();
        Assert.Equal(300, content.Height);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.Equal(100, content.ScreenRect.Y, 3);
    }

    [Fact]
    public void WheelAndDragScrollAndADragOnARowIsNotAClick()
    {
        using var f = new UIFixture();
        var clicks = new List<string>();
        var (scroll, content, rows, events) = ScrollFixture(f, clicks);
        scroll.ScrollSensitivity = 50;

        // -2 times the sensitivity of 50 moves the content up 100 pixels, from y 100 to 0. That is
        // a fifth of the 500 pixel range, so the event reports 0.8.
        f.Wheel(300, 300, -2); // towards the bottom
        f.Host.Step();
        Assert.Equal(100 - 100, content.ScreenRect.Y, 3);
        Assert.Equal(1 - 100f / 500, events[^1].Y, 4);
        // Asks for 10 × 50 = 500 pixels back when only 100 remain above.
        f.Wheel(300, 300, 10); // far past the top: clamped
        f.Host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // Drag the list up by 300 pixels starting on row 1.
        f.Down(300, 250);
        f.Host.Step();
        Assert.True(rows[1].IsPressed);
        // 50 pixels of movement is enough to turn the press into a drag. It gets its own frame so
        // that the row's pressed state can be seen before and after the takeover.
        f.Move(300, 200);
        f.Host.Step();
        Assert.False(rows[1].IsPressed); // the scroll view took the press over
        Assert.True(scroll.IsDragging);
        // The pointer leaves the viewport and even the surface, but the drag carries on: 250 -
        // (-50) = 300 pixels in total, which puts the content's top at -200.
        f.Move(300, -50);
        f.Up(300, -50);
        f.Host.Step();
        Assert.False(scroll.IsDragging);
        Assert.Equal(100 - 300, content.ScreenRect.Y, 3);
        Assert.Empty(clicks);

        // A tap on a row still clicks it.
        f.Host.Click(300, 250); // row 5 is now under y 250: (250 - (-200)) / 100 = 4.5
        f.Host.Step();
        Assert.Equal(new[] { "row 4" }, clicks);

        // The viewport clips: a row scrolled out of view gets no click.
        clicks.Clear();
        // Row 2 lies at this height, (50 + 200) / 100 = 2.5, but the viewport only starts at y
        // 100.
        f.Host.Click(300, 50);
        f.Host.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void ElasticContentSpringsBackAndInertiaCoasts()
    {
        using var f = new UIFixture();
        var clicks = new List<string>();
        var (scroll, content, _, _) = ScrollFixture(f, clicks);
        scroll.MovementType = ScrollMovementType.Elastic;
        scroll.Inertia = true;

        // Pull past the top: the content follows less than the pointer.
        f.Down(300, 200);
        // The content already rests at the top, so the whole 200 pixel pull goes past the bound; a
        // shift of 200 would mean that nothing resisted it.
        f.Move(300, 250);
        f.Move(300, 400);
        f.Host.Step();
        float pulled = content.ScreenRect.Y - 100;
        Assert.InRange(pulled, 1, 199);
        f.Up(300, 400);
        f.Host.Steps(60);
        Assert.Equal(100, content.ScreenRect.Y, 1);

        // A fling keeps moving after release and comes to rest inside the bounds.
        f.Down(300, 500);
        f.Host.Step();
        // One step per move spreads the drag over five frames of 40 pixels, so the release comes
        // while the list is in motion. The 200 pixels dragged leave room to coast before the
        // bottom at -400.
        for (int i = 1; i <= 5; i++)
        {
            f.Move(300, 500 - 40 * i);
            f.Host.Step();
        }
        f.Up(300, 300);
        f.Host.Step();
        float atRelease = content.ScreenRect.Y;
        f.Host.Steps(5);
        Assert.True(content.ScreenRect.Y < atRelease - 10);
        f.Host.Steps(300);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // The limits are the bottom (-400) and top (100) positions with half a pixel of tolerance;
        // where between them the fling stops is left open.
        Assert.InRange(content.ScreenRect.Y, 600 - 1000 - 0.5f, 100.5f);
    }

    [Fact]
    public void ScrolledContentIsDrawnClippedToTheViewport()
    {
        using var f = new UIFixture();
        var clicks = new List<string>();
        var (scroll, _, _, _) = ScrollFixture(f, clicks);
        var ops = f.Render().Ops;
        int clip = ops.FindIndex(o => o.Op == "clip");
        Assert.True(clip >= 0);
        Assert.Equal(new Rect(100, 100, 400, 500), ops[clip].Rect);
        // Rows 0 to 4 fill y 100 to 600 exactly. Row 5 starts right on the lower edge at 600 and
        // is still expected, so touching the edge counts as visible here.
        var texts = ops.Where(o => o.Op == "text").Select(o => o.Text).ToList();
        // Rows entirely outside the viewport are culled; visible ones drawn in order.
        Assert.Equal(new[] { "row 0", "row 1", "row 2", "row 3", "row 4", "row 5" }, texts);
        Assert.True(ops.FindIndex(o => o.Op == "text") > clip);
        _ = scroll;
    }

    private static InputField Field(UIFixture f, InputContentType type = InputContentType.Standard)
    {
        var field = Widgets.InputField(f.Root, "ID", type);
        // Covers x 100 to 700 and y 100 to 210 on screen, which is why clicks at (400, 150) hit
        // it.
        field.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(600, 110));
        return field;
    }

    [Fact]
    public void ATextFieldTakesFocusAndEditsWithTheKeyboard()
    {
        using var f = new UIFixture();
        var field = Field(f);
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);
        f.Host.Step();
        Assert.Equal(1f, field.Placeholder!.Opacity);

        f.Host.Type("abc"); // nothing focused yet
        f.Host.Step();
        Assert.Equal(string.Empty, field.Text);

        f.Host.Click(400, 150);
        f.Host.Step();
        Assert.True(field.IsFocused);
        Assert.True(TextInput.IsActive);
        // Left puts the caret between a and b, so Backspace removes the a; Home and Delete then
        // remove the first kana. Text changes are reported one per edit even though all the input
        // falls in one frame, and caret moves report nothing, which gives six entries.
        f.Host.Type("こんにちは");
        f.Host.Type("ab");
        f.Host.PressKey(Key.Left);
        f.Host.PressKey(Key.Backspace);
        f.Host.PressKey(Key.Home);
        f.Host.PressKey(Key.Delete);
        f.Host.Type("X");
        f.Host.PressKey(Key.End);
        f.Host.Type("!");
        f.Host.Step();
        Assert.Equal("Xんにちはb!", field.Text);
        Assert.Equal(field.Text.Length, field.CaretPosition);
        Assert.Equal(0f, field.Placeholder.Opacity);
        Assert.Equal("Xんにちはb!", field.TextComponent!.Text);
        Assert.Equal(new[] { "こんにちは", "こんにちはab", "こんにちはb", "んにちはb", "Xんにちはb", "Xんにちはb!" }, changes);
        Assert.Empty(ended);

        // Clicking elsewhere ends the edit.
        f.Host.Click(900, 1500);
        f.Host.Step();
        Assert.False(field.IsFocused);
        Assert.False(TextInput.IsActive);
        Assert.Equal(new[] { "Xんにちはb!" }, ended);

        // Enter in a single-line field submits and ends the edit too.
        f.Host.Click(400, 150);
        // Queued in the same frame as the click and handled after it, so the field has focus by
        // then. The edit ends with a second report although the text did not change.
        f.Host.PressKey(Key.Enter);
        f.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void PasteGoesThroughTheClipboardProviderAndRespectsTheFieldsRules()
    {
        using var f = new UIFixture();
        var provider = new FakeClipboard { Text = "12ab-34\n56" };
        // Static state that outlives the fixture, hence the finally block that resets it even when
        // an assert fails.
        Clipboard.Provider = provider;
        try
        {
            var field = Field(f, InputContentType.IntegerNumber);
            // The limit counts accepted characters only: filtering leaves 123456, which is cut to
            // 12345. Cutting the raw text first would leave just 12.
            field.CharacterLimit = 5;
            f.Host.Step();
            field.ActivateInputField();
            f.Host.PressKey(Key.V, KeyModifiers.Control);
            f.Host.Step();
            Assert.Equal("12345", field.Text); // letters, the inner minus and the line break dropped; cut at 5

            var password = Field(f, InputContentType.Password);
            // Moves the field down to y 400 to 510, clear of the first one, so the click at y 450
            // focuses it and takes the focus from the number field.
            password.RectTransform.AnchoredPosition = new Vector2(100, -400);
            f.Host.Click(400, 450);
            f.Host.Type("sëcret");
            f.Host.PressKey(Key.C, KeyModifiers.Control); // a password is never copied out
            f.Host.Step();
            Assert.Equal("sëcret", password.Text);
            Assert.Equal(new string('•', 6), password.TextComponent!.Text);
            Assert.Equal("12ab-34\n56", provider.Text);
            Assert.False(field.IsFocused);
        }
        finally
        {
            Clipboard.Provider = null;
        }
    }

    [Fact]
    public void ClickingInsideAFocusedFieldMovesTheCaret()
    {
        using var f = new UIFixture();
        var field = Field(f);
        field.Text = "abcdef"; // 0.55 em of 40 = 22 pixels per Latin character, text starts at x 128
        f.Host.Step();
        // x 175 lies 3 pixels past the boundary after the second character (172) and far from the
        // next (194), so the caret goes to 2. The same click also gives the field its focus.
        f.Host.Click(128 + 22 * 2 + 3, 150);
        f.Host.Step();
        Assert.Equal(2, field.CaretPosition);
        f.Host.Type("Z");
        f.Host.Step();
        Assert.Equal("abZcdef", field.Text);
        var ops = f.Render().Ops;
        // After the Z the caret stands at index 3, near 128 + 66 = 194; the range allows one
        // character either side.
        Assert.Contains(ops, o => o.Op == "fill" && o.Rect.Width <= 4 && o.Rect.X > 128 + 22 * 2 && o.Rect.X < 128 + 22 * 4); // the caret
    }

    [Fact]
    public void ALongLineSlidesSoTheCaretStaysInsideTheField()
    {
        using var f = new UIFixture();
        var field = Field(f); // the text box spans x 128 .. 672 (544 pixels, 24 Latin characters of 22)
        f.Host.Step();
        field.ActivateInputField();
        // 40 × 22 = 880 pixels of text in a 544 pixel box, so the line has to start left of the
        // field, near x -211, for its end to show.
        f.Host.Type(new string('a', 40));
        f.Host.Step();
        var ops = f.Render().Ops;
        var text = ops.Single(o => o.Op == "text" && o.Text!.Length == 40);
        var caret = ops.Single(o => o.Op == "fill" && o.Rect.Width <= 4);
        Assert.InRange(caret.Rect.X, 600, 672);
        Assert.Equal(672 - 40 * 22 - 3, text.Rect.X, 0); // the line end, with room for the caret
        f.Host.PressKey(Key.Home);
        f.Host.Step();
        ops = f.Render().Ops;
        Assert.Equal(128, ops.Single(o => o.Op == "text" && o.Text!.Length == 40).Rect.X, 3);
    }

    [Fact]
    public void TabMovesTheFocusBetweenFieldsInReadingOrder()
    {
        using var f = new UIFixture();
        // Created first but placed lower, so Tab following creation order instead of position
        // would fail the test.
        var second = Field(f);
        second.RectTransform.AnchoredPosition = new Vector2(100, -400);
        var first = Field(f);
        var ended = new List<string>();
        first.OnEndEdit.AddListener(ended.Add);
        f.Host.Step();
        first.ActivateInputField();
        f.Host.Type("id");
        // Typed text on both sides of the Tab sits in one frame, so the focus must move between
        // events, not at the frame's end.
        f.Host.PressKey(Key.Tab);
        f.Host.Type("pw");
        f.Host.Step();
        Assert.Equal("id", first.Text);
        Assert.Equal("pw", second.Text);
        Assert.True(second.IsFocused);
        Assert.Equal(new[] { "id" }, ended);
        f.Host.PressKey(Key.Tab, KeyModifiers.Shift);
        f.Host.Step();
        Assert.True(first.IsFocused);
    }

    [Fact]
    public void TheMouseOverAButtonHighlightsIt()
    {
        using var f = new UIFixture();
        var button = Widgets.Button(f.Root, "hover");
        f.Host.Step();
        // The centre of the canvas, where an unplaced button sits; no press is involved.
        f.Move(540, 960);
        f.Host.Step();
        Assert.True(button.IsHighlighted);
        f.Move(10, 10);
        f.Host.Step();
        Assert.False(button.IsHighlighted);
    }

    /// <summary>
    /// Keeps the clipboard in a plain property, so a copy by a field would show up as a changed
    /// Text.
    /// </summary>
    private sealed class FakeClipboard : IClipboardProvider
    {
        public string Text { get; set; } = string.Empty;

        public string? GetText() => Text;

        public void SetText(string text) => Text = text;
    }
}
