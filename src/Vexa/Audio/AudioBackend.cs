namespace Vexa.Audio;

/// <summary>
/// The audio device of the platform. It makes one voice per playback source and mixes all of them; its
/// clock (<see cref="DspTime"/>) is the time the device has played, which scheduled starts are measured in.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Which driver plays the sound ("pulseaudio", "alsa", "dummy", "disk", "virtual", …).</summary>
    string DriverName { get; }

    /// <summary>Seconds of audio time since the device opened.</summary>
    double DspTime { get; }

    IAudioVoice CreateVoice();

    /// <summary>A stream of pushed sound in the given layout, mixed with the voices.</summary>
    IAudioStream CreateStream(int channels, int frequency);
}

/// <summary>
/// One stream into the device's mix. All members are called on the main thread; implementations may play
/// on their own thread.
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Changing the clip stops the voice.</summary>
    AudioClip? Clip { get; set; }

    bool Loop { get; set; }

    /// <summary>Linear gain applied to the clip's samples, 0..1.</summary>
    float Gain { get; set; }

    /// <summary>Starts the clip from its beginning after <paramref name="delay"/> seconds of audio time (0: at once).</summary>
    void Play(double delay);

    void Stop();

    /// <summary>True from <see cref="Play"/> (including a scheduled wait) until the clip ends or is stopped.</summary>
    bool IsPlaying { get; }

    /// <summary>Seconds played into the clip; 0 while a scheduled start waits.</summary>
    double Position { get; }
}

/// <summary>
/// Sound that arrives while it plays (a video's track): interleaved 32-bit float frames are put from any
/// thread and the device plays them in its mix at <see cref="Gain"/>. Nothing is heard before
/// <see cref="Start"/>; an underrun is silence that does not count as played.
/// </summary>
public interface IAudioStream : IDisposable
{
    int Channels { get; }

    int Frequency { get; }

    /// <summary>Linear gain, 0..1; main thread.</summary>
    float Gain { get; set; }

    /// <summary>Queues whole frames of interleaved samples; any thread.</summary>
    void Put(ReadOnlySpan<float> samples);

    /// <summary>Lets the device take the queued sound.</summary>
    void Start();

    /// <summary>No more sound follows: what is queued plays out.</summary>
    void Finish();

    /// <summary>Seconds of the put sound the listener has heard so far.</summary>
    double Played { get; }

    /// <summary>Seconds put but not yet heard.</summary>
    double Queued { get; }
}
