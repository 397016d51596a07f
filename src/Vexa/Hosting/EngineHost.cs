using System.Diagnostics;

namespace Vexa.Hosting;

/// <summary>
/// What every host does: start a clean world with one active scene, run frames (one at a time on a given
/// delta, or paced on the real clock until told to stop) and hand out the composed frame as PNG. A host
/// adds only its window, its presentation and its clock.
/// </summary>
public abstract class EngineHost : IDisposable
{
    public const float DefaultFrameDelta = 1f / 60f;

    private readonly Stopwatch clock = new();
    private double lastFrame;
    private bool disposed;

    protected EngineHost(int framesPerSecond = 60)
    {
        Engine.ResetGlobals();
        FramesPerSecond = Math.Max(1, framesPerSecond);
        Scene = new Scene();
        Scene.Activate();
        clock.Start();
    }

    public Scene Scene { get; }

    public int Frames { get; private set; }

    /// <summary>The pace of <see cref="Run"/> and the delta of the first real-clock frame.</summary>
    public int FramesPerSecond { get; }

    protected bool IsDisposed => disposed;

    /// <summary>Runs exactly one frame of <paramref name="delta"/> seconds (the manual clock: tests count frames).</summary>
    public void Step(float delta = DefaultFrameDelta) => Frame(delta, null);

    /// <summary>Runs one frame on the real clock: the time since the previous one, at most a tenth of a second.</summary>
    public void RunFrame()
    {
        double now = clock.Elapsed.TotalSeconds;
        float delta = Frames == 0 ? 1f / FramesPerSecond : (float)Math.Min(now - lastFrame, 0.1);
        lastFrame = now;
        Frame(delta, now);
    }

    /// <summary>Runs real-clock frames at <see cref="FramesPerSecond"/> until the app quits or <paramref name="stop"/> answers true.</summary>
    public void Run(Func<bool>? stop = null)
    {
        double period = 1.0 / FramesPerSecond;
        while (!Application.QuitRequested && (stop == null || !stop()))
        {
            double start = clock.Elapsed.TotalSeconds;
            RunFrame();
            double wait = period - (clock.Elapsed.TotalSeconds - start);
            if (wait <= 0.001) continue;
            // Woken by work the player sees: the next frame starts now. Otherwise the last millisecond is waited
            // precisely, which a plain timed wait does not do.
            if (wait > 0.002 && MainThread.WaitForWake(TimeSpan.FromMilliseconds(Math.Floor(wait * 1000) - 1))) continue;
            wait = period - (clock.Elapsed.TotalSeconds - start);
            if (wait > 0.0002) Wait(wait);
        }
    }

    /// <summary>The composed frame as PNG.</summary>
    public abstract byte[] Screenshot();

    private void Frame(float delta, double? realNow)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        BeginFrame();
        Scene.RunFrame(delta, realNow);
        Frames++;
        Present();
    }

    /// <summary>Before the scene runs: the window host reads its events here.</summary>
    protected virtual void BeginFrame()
    {
    }

    /// <summary>After the scene has run: the window host draws and presents here.</summary>
    protected virtual void Present()
    {
    }

    protected virtual void Wait(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    /// <summary>After the scene is gone (and, for the running host, the world reset): the host's own resources.</summary>
    protected virtual void Release()
    {
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.EndRun(Scene);
        Release();
        GC.SuppressFinalize(this);
    }
}
