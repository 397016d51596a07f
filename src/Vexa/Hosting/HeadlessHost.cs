using System.Diagnostics;
using System.Numerics;
using Vexa.Rendering;

namespace Vexa.Hosting;

/// <summary>
/// Runs a scene without a window or presentation. With the manual clock each <see cref="EngineHost.Step"/>
/// is exactly one frame, so tests count frames instead of sleeping; <see cref="EngineHost.Run"/> paces frames
/// on the real clock. Screenshots come from the registered offscreen renderer.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(int width = 540, int height = 960, float dpiScale = 1f, Rect? safeArea = null)
    {
        Screen.SetSize(width, height, dpiScale, safeArea);
    }

    public void Steps(int frames, float delta = DefaultFrameDelta)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float delta = DefaultFrameDelta)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(delta);
        }
        return condition();
    }

    /// <summary>
    /// Steps frames while also waiting on the real clock, for work done by other threads (HTTP, a browser).
    /// Each frame still advances the manual clock by <paramref name="delta"/>.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout, float delta = DefaultFrameDelta)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Step(delta);
            if (MainThread.Pending == 0) Thread.Sleep(1);
        }
        return condition();
    }

    public void Click(float x, float y)
    {
        Input.Enqueue(new InputEvent(InputEventKind.PointerDown, new Vector2(x, y)));
        Input.Enqueue(new InputEvent(InputEventKind.PointerUp, new Vector2(x, y)));
    }

    public void PressKey(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        Input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: key, Modifiers: mods));
        Input.Enqueue(new InputEvent(InputEventKind.KeyUp, Key: key, Modifiers: mods));
    }

    public void Type(string text) => Input.Enqueue(new InputEvent(InputEventKind.Text, Text: text));

    /// <summary>Renders the current frame through the registered offscreen renderer and returns PNG bytes.</summary>
    public override byte[] Screenshot() => Services.Get<IOffscreenRenderer>().RenderPng(Scene);
}
