/*
 * Tests animator states, clips and tweens, and the draw operations that a UI scene produces.
 * UIFixture supplies the host, a root to build under, pointer input and a recording of draw calls.
 * A test builds widgets, steps frames and then reads either the animated properties or the
 * recorded operations. Entering a state through a transition takes one frame, which applies the
 * clip at time zero, so clip time counts from the frame after it. At 60 frames per second, 15
 * frames are 0.25 s.
 */
using System.Numerics;
using Vexa.Rendering;
using Vexa.UI;

namespace Vexa.Tests.UI;

/// <summary>A popup-like receiver of animation events called by name.</summary>
public sealed class PopupReceiver : Component
{
    public List<string> Calls { get; } = new();

    public void EnableArrow() => Calls.Add("EnableArrow");

    /// <summary>
    /// Reached by its name from the Close clip's end event, even though it is private. Renaming it
    /// breaks that link without a compile error.
    /// </summary>
    private void CloseAnimationEnd()
    {
        Calls.Add("CloseAnimationEnd");
        GameObject.Destroy(GameObject);
    }

    /// <summary>
    /// The text is the extra argument given with the event in the clip, here "closing".
    /// </summary>
    public void Note(string text) => Calls.Add("Note " + text);
}

public class AnimatorAndDrawTests
{
    private static (Animator Animator, PopupReceiver Receiver, RectTransform Box) Popup(UIFixture f)
    {
        var box = Widgets.Panel(f.Root, Color.White, 24, "Popup");
        var receiver = box.GameObject.AddComponent<PopupReceiver>();
        var animator = box.GameObject.AddComponent<Animator>();
        // 0.5 s at 60 fps = 30 frames exactly on the manual clock.
        var open = new AnimationClip("Open")
            .Scale("", new Vector2(0, 0), Vector2.One, 0.5f, ease: Ease.Linear)
            .Alpha("", 0f, 1f, 0.25f)
            .OnEnd("EnableArrow");
        // A null start takes the scale the box has when the tween begins, so closing continues
        // from the current size instead of jumping.
        var close = new AnimationClip("Close")
            .Scale("", null, Vector2.Zero, 0.25f, ease: Ease.InQuad)
            .Event(0.1f, "Note", "closing")
            .OnEnd("CloseAnimationEnd");
        // Idle is added first and is where the animator begins. AddClip makes a state named after
        // its clip; Idle and Shown have no clip and leave the box as it is.
        animator.AddState("Idle").AddClip(open).AddClip(close).AddState("Shown")
            .AddTransition("Idle", "Open", trigger: "Start")
            .AddTransition("Open", "Shown", atEnd: true)
            .AddTransition(Animator.AnyState, "Close", trigger: "Close");
        return (animator, receiver, box.RectTransform);
    }

    [Fact]
    public void ATriggerPlaysAClipOverTimeAndTheEndEventCallsAMethodByName()
    {
        using var f = new UIFixture();
        var (animator, receiver, box) = Popup(f);
        f.Host.Steps(3);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(Vector2.One, box.LocalScale);

        animator.SetTrigger("Start");
        f.Host.Step();
        Assert.Equal("Open", animator.CurrentState);
        Assert.Equal(Vector2.Zero, box.LocalScale); // first frame applied at once
        Assert.False(animator.IsTriggerSet("Start")); // consumed
        // Halfway through the 0.5 s scale tween gives 0.5, while the 0.25 s alpha tween has just
        // reached 1.
        f.Host.Steps(15);
        Assert.Equal(0.5f, box.LocalScale.X, 3);
        Assert.Equal(1f, box.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Empty(receiver.Calls);
        // Now 29 frames into a clip of 30, so the end event must still be outstanding. The next
        // frame fires it, sets the final scale and moves on to Shown, all in one Step.
        f.Host.Steps(14);
        Assert.Empty(receiver.Calls);
        f.Host.Step();
        Assert.Equal(new[] { "EnableArrow" }, receiver.Calls);
        Assert.Equal(Vector2.One, box.LocalScale);
        Assert.Equal("Shown", animator.CurrentState);
        f.Host.Steps(10);
        Assert.Single(receiver.Calls);

        animator.SetTrigger("Close");
        f.Host.Step();
        Assert.Equal("Close", animator.CurrentState);
        // Six frames are 0.1 s, the time of the "Note" event. Nine more make 15, the clip's 0.25
        // s, and the end event then destroys the popup within that frame.
        f.Host.Steps(6);
        Assert.Equal(new[] { "EnableArrow", "Note closing" }, receiver.Calls);
        f.Host.Steps(9);
        Assert.Equal(new[] { "EnableArrow", "Note closing", "CloseAnimationEnd" }, receiver.Calls);
        Assert.True(box.GameObject.IsDestroyed);
    }

    [Fact]
    public void ScaledTimeDrivesClipsUnlessTheAnimatorUsesRealTime()
    {
        using var f = new UIFixture();
        var (animator, receiver, box) = Popup(f);
        Time.TimeScale = 0;
        animator.SetTrigger("Start");
        f.Host.Steps(40);
        // A box that had not entered Open would still have scale one. Zero shows that the trigger
        // was taken with time stopped and that the clip stayed at its first frame.
        Assert.Equal(Vector2.Zero, box.LocalScale);
        animator.UseUnscaledTime = true;
        // Covers the 30 frames of the clip with one to spare; switching the clock continues the
        // state already entered.
        f.Host.Steps(31);
        Assert.Equal(new[] { "EnableArrow" }, receiver.Calls);
    }

    [Fact]
    public void BoolParametersSwitchStatesAndColourTweensEase()
    {
        using var f = new UIFixture();
        var image = Widgets.Image(f.Root, Color.Black);
        var animator = image.GameObject.AddComponent<Animator>();
        var calls = new List<string>();
        animator
            .AddState("Off")
            .AddClip(new AnimationClip("On").Color("", Color.Black, Color.White, 0.5f, ease: Ease.OutQuad).OnEnd(() => calls.Add("on")))
            .AddClip(new AnimationClip("Back").Position("", null, new Vector2(0, -100), 0.5f))
            .AddTransition(Animator.AnyState, "On", boolParameter: "isOn", boolValue: true)
            .AddTransition("On", "Back", boolParameter: "isOn", boolValue: false);
        f.Host.Step();
        animator.SetBool("isOn", true);
        f.Host.Steps(16); // entered on the first, then 15 frames = 0.25 s
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.5f), image.Color.R, 3);
        // Brings the clip to 45 frames, past its 30, so the end action has run; a restart would
        // change neither the state name nor excuse a second "on".
        f.Host.Steps(30);
        Assert.Equal("On", animator.CurrentState); // a held bool does not restart the state
        Assert.Equal(new[] { "on" }, calls);
        animator.SetBool("isOn", false);
        f.Host.Steps(16);
        Assert.Equal("Back", animator.CurrentState);
        // The state is entered on the first of the 16 frames; the other 15 are half of the 0.5 s,
        // so Y is halfway from 0 to -100.
        Assert.Equal(-50, image.RectTransform.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void TweensOfOnePropertyInSequenceChainOneAfterAnother()
    {
        using var f = new UIFixture();
        var image = Widgets.Image(f.Root, Color.White);
        var animator = image.GameObject.AddComponent<Animator>();
        // Given out of order on purpose: the start times decide.
        animator.AddClip(new AnimationClip("Beat")
            .Scale("", new Vector2(2), new Vector2(1), 0.25f, delay: 0.5f)
            .Scale("", null, new Vector2(2), 0.25f, delay: 0.25f)
            .Scale("", new Vector2(0.5f), new Vector2(1), 0.25f));
        Assert.Equal(0.5f, image.RectTransform.LocalScale.X, 3); // entered on enable: the first tween's start
        f.Host.Steps(15); // 0.25 s
        Assert.Equal(1f, image.RectTransform.LocalScale.X, 3);
        // Frame 23 is 8 of 15 into the tween from 1 to 2, about 1.53. Its null start is thus the
        // value the first tween left, not the one the image had when the clip began.
        f.Host.Steps(8); // within the second, which starts where the first ended
        Assert.InRange(image.RectTransform.LocalScale.X, 1.4f, 1.6f);
        f.Host.Steps(7); // 0.5 s
        Assert.Equal(2f, image.RectTransform.LocalScale.X, 3);
        // The last tween ends at 0.75 s, frame 45; the frames after that show that its end value
        // is kept.
        f.Host.Steps(30);
        Assert.Equal(1f, image.RectTransform.LocalScale.X, 3);
    }

    [Fact]
    public void LoopingClipsFireTheirEventsEveryCycle()
    {
        using var f = new UIFixture();
        var image = Widgets.Image(f.Root, Color.White);
        var animator = image.GameObject.AddComponent<Animator>();
        int ends = 0, starts = 0;
        animator.AddClip(new AnimationClip("Pulse", 0.25f) { Loop = true }
            .Event(0, () => starts++)
            .OnEnd(() => ends++));
        f.Host.Steps(61); // the state was entered when the animator was enabled; 61 frames ≈ 1.0 s
        // A cycle is 15 frames, so ends fall at 15, 30, 45 and 60. The event at time 0 fires on
        // entry and again after each of the four wraps, which makes five.
        Assert.Equal(4, ends);
        Assert.Equal(5, starts);
        Assert.True(animator.IsPlaying);
    }

    [Fact]
    public void DrawingFollowsHierarchyOrderAndCanvasSortOrderWithGroupAlpha()
    {
        using var f = new UIFixture();
        var red = f.Box(f.Root, 0, 0, 10, 10, "red", Color.Red);
        var group = Widgets.Container(f.Root, "group");
        group.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var green = f.Box(group.GameObject, 0, 0, 10, 10, "green", Color.Green);
        f.Box(green.GameObject, 0, 0, 5, 5, "child", Color.Blue.WithAlpha(0.5f));
        var lower = Widgets.Canvas("lower", sortOrder: -5);
        f.Box(lower.GameObject, 0, 0, 10, 10, "below", Color.White);
        var hidden = f.Box(f.Root, 0, 0, 10, 10, "hidden", Color.Black);
        hidden.Enabled = false;
        var faded = f.Box(f.Root, 0, 0, 10, 10, "faded", Color.Black);
        faded.Opacity = 0;

        var fills = f.Render().Ops.Where(o => o.Op == "fill").ToList();
        // Six boxes exist, but the disabled one and the one with zero opacity produce no fill at
        // all.
        Assert.Equal(4, fills.Count);
        // This canvas was created after the others' content, yet its sort order of -5 puts it
        // first.
        Assert.Equal(Color.White, fills[0].Color);
        Assert.Equal(Color.Red, fills[1].Color);
        Assert.Equal(new Color(0, 1, 0, 0.5f), fills[2].Color);
        // The group's 0.5 multiplies the child's own 0.5, and it reaches the child through the
        // green box between them.
        Assert.Equal(new Color(0, 0, 1, 0.25f), fills[3].Color);
        _ = red;
    }

    [Fact]
    public void PressedAndDisabledTintsMultiplyTheColour()
    {
        using var f = new UIFixture();
        var button = Widgets.Button(f.Root, "tint");
        var image = button.GetComponent<Image>()!;
        // With a white base the product equals the tint itself, so the drawn colour can be
        // compared with the button's tint directly.
        image.Color = Color.White;
        f.Host.Step();
        Color Drawn() => f.Render().Ops.First(o => o.Op == "fill").Color;
        Assert.Equal(Color.White, Drawn());
        f.Down(540, 960);
        f.Host.Step();
        Assert.Equal(button.PressedColor, Drawn());
        f.Up(540, 960);
        f.Host.Step();
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, Drawn());
        // The tint is applied while drawing; the colour stored on the image must stay as it was
        // set.
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void ScaleTweensAreDrawnAroundThePivot()
    {
        using var f = new UIFixture();
        var box = f.Box(f.Root, 100, 100, 200, 200, "box");
        box.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        box.RectTransform.AnchoredPosition = new Vector2(200, -200);
        box.RectTransform.LocalScale = new Vector2(0.5f, 0.5f);
        var ctx = f.Render();
        // Single also asserts that unscaled elements add no transform. The recorded rectangle
        // holds the translation first and the scale second: 200 * (1 - 0.5) = 100 on both axes.
        var concat = ctx.Ops.Single(o => o.Op == "concat");
        // Matrix3x2.CreateScale(0.5, centre (200,200)): translation = centre * (1 - 0.5).
        Assert.Equal(new Rect(100, 100, 0.5f, 0.5f), concat.Rect);
        // Zero means that each Save was matched by a Restore, so the transform does not leak into
        // later drawing.
        Assert.Equal(0, ctx.Depth);
    }

    [Fact]
    public void AnIdleFrameAllocatesNothing()
    {
        using var f = new UIFixture();
        var scroll = Widgets.ScrollView(f.Root, out var content);
        for (int i = 0; i < 20; i++)
        {
            var b = Widgets.Button(content.GameObject, $"item {i} アイテム");
            b.RectTransform.SizeDelta = new Vector2(0, 120);
        }
        Widgets.Toggle(f.Root, "toggle");
        Widgets.Slider(f.Root, 0, 1, 0.5f);
        Widgets.InputField(f.Root, "placeholder");
        var animated = Widgets.Image(f.Root, Color.White);
        // A clip without tweens keeps an animator in the scene while changing nothing that is
        // drawn.
        animated.GameObject.AddComponent<Animator>().AddClip(new AnimationClip("Still"));
        var ctx = new NullContext();
        // Warm-up: Start callbacks, first layouts and other one-time work allocate here, ahead of
        // the measurement.
        for (int i = 0; i < 10; i++)
        {
            f.Host.Step();
            f.Host.Scene.Render(ctx);
        }
        // Counts this thread's allocations alone, and over 100 frames, so an allocation made on
        // just some frames shows up too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            f.Host.Step();
            f.Host.Scene.Render(ctx);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(ctx.Calls > 0);
        _ = scroll;
    }

    /// <summary>
    /// Counts calls instead of recording them, because a growing list of operations would itself
    /// allocate and spoil the measurement. The count then proves that the frames really drew
    /// something.
    /// </summary>
    private sealed class NullContext : IDrawContext
    {
        public int Calls;

        public int Width => Screen.Width;

        public int Height => Screen.Height;

        public ITextEngine Text => ApproximateTextEngine.Instance;

        public void Clear(Color color) => Calls++;

        public void Save() => Calls++;

        public void Restore() => Calls++;

        public void ClipRect(Rect rect) => Calls++;

        public void Concat(Matrix3x2 transform) => Calls++;

        public void FillRect(Rect rect, Color color, float cornerRadius = 0) => Calls++;

        public void StrokeRect(Rect rect, Color color, float strokeWidth, float cornerRadius = 0) => Calls++;

        public void FillCircle(Vector2 center, float radius, Color color) => Calls++;

        public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint) => Calls++;

        public void DrawNineSlice(Texture2D texture, Rect dest, Vector4 border, Color tint) => Calls++;

        public void DrawText(string text, Rect box, in TextStyle style) => Calls++;
    }
}
