using System.Diagnostics;
using System.Numerics;
using Vexa.Rendering;

namespace Vexa.Hosting;

/// <summary>
/// Runs a scene without a window. With the manual clock each <see cref="Step(float)"/> is exactly one
/// frame, so tests count frames instead of sleeping; <see cref="RunRealtime"/> paces frames on the real clock.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameDelta = 1f / 60f;

    public HeadlessHost(int width = 540, int height = 960, float dpiScale = 1f, Rect? safeArea = null)
    {
        Engine.ResetGlobals();
        Screen.SetSize(width, height, dpiScale, safeArea);
        Scene = new Scene();
        Scene.Activate();
    }

    public Scene Scene { get; }

    public int Frames { get; private set; }

    /// <summary>Runs exactly one frame of <paramref name="delta"/> seconds.</summary>
    public void Step(float delta = DefaultFrameDelta)
    {
        Scene.RunFrame(delta);
        Frames++;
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

    /// <summary>Runs frames on the real clock at about 60 per second until <paramref name="stop"/> answers true.</summary>
    public void RunRealtime(Func<bool> stop, int fps = 60)
    {
        var sw = Stopwatch.StartNew();
        double last = 0, frame = 1.0 / fps;
        while (!stop() && !Application.QuitRequested)
        {
            double now = sw.Elapsed.TotalSeconds;
            Scene.RunFrame((float)Math.Min(now - last, 0.1), now);
            Frames++;
            last = now;
            double wait = frame - (sw.Elapsed.TotalSeconds - now);
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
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
    public byte[] Screenshot() => Services.Get<IOffscreenRenderer>().RenderPng(Scene);

    /// <summary>Ends the run; the current host leaves a clean world behind (its platform services are released).</summary>
    public void Dispose() => Engine.EndRun(Scene);
}
