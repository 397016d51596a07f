namespace Vexa;

/// <summary>Frame time. Written by the scene's frame loop; read anywhere on the main thread.</summary>
public static class Time
{
    public const float FixedDeltaTime = 0.02f;

    private static float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the scene started.</summary>
    public static float ElapsedTime { get; internal set; }

    public static float UnscaledTime { get; internal set; }

    /// <summary>Seconds since start on the host's real clock (the manual clock's sum in tests).</summary>
    public static float RealtimeSinceStartup { get; internal set; }

    public static int FrameCount { get; internal set; }

    /// <summary>True while FixedUpdate callbacks run.</summary>
    public static bool InFixedStep { get; internal set; }

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = ElapsedTime = UnscaledTime = RealtimeSinceStartup = 0;
        FrameCount = 0;
        timeScale = 1f;
    }
}
