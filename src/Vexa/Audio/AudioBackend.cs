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
