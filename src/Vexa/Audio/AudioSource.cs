namespace Vexa.Audio;

/// <summary>
/// A playback source on a scene object: one clip, a loop flag and a volume, played through a voice of the
/// registered audio device (the virtual device when none is registered). It never plays on its own.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? voice;
    private IAudioBackend? backend;
    private AudioClip? clip;
    private bool loop;
    private float volume = 1f;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            if (voice != null) voice.Clip = value;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice != null) voice.Loop = value;
        }
    }

    /// <summary>0..1; applied to the playing sound at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (voice != null) voice.Gain = volume;
        }
    }

    public bool IsPlaying => voice != null && voice.IsPlaying;

    /// <summary>Seconds played into the clip.</summary>
    public float Time => voice == null ? 0f : (float)voice.Position;

    /// <summary>The device voice behind this source (created on first play).</summary>
    public IAudioVoice? Voice => voice;

    /// <summary>The clock that <see cref="PlayScheduled"/> is measured in.</summary>
    public double DspTime => (backend ?? AudioDevice.Current).DspTime;

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delay"/> seconds of audio time.</summary>
    public void PlayDelayed(float delay)
    {
        if (clip == null || IsDestroyed) return;
        EnsureVoice().Play(delay > 0f ? delay : 0.0);
    }

    /// <summary>Starts the clip when the device clock reaches <paramref name="dspTime"/>.</summary>
    public void PlayScheduled(double dspTime)
    {
        if (clip == null || IsDestroyed) return;
        var v = EnsureVoice();
        v.Play(Math.Max(0.0, dspTime - backend!.DspTime));
    }

    public void Stop() => voice?.Stop();

    private IAudioVoice EnsureVoice()
    {
        if (voice != null) return voice;
        backend = AudioDevice.Current;
        voice = backend.CreateVoice();
        voice.Clip = clip;
        voice.Loop = loop;
        voice.Gain = volume;
        return voice;
    }

    protected internal override void OnDisable() => voice?.Stop();

    protected internal override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }
}

/// <summary>The device that new sources play through.</summary>
public static class AudioDevice
{
    private static VirtualAudioBackend? fallback;

    /// <summary>The registered <see cref="IAudioBackend"/>, or a shared virtual device when none is.</summary>
    public static IAudioBackend Current => Services.TryGet<IAudioBackend>() ?? (fallback ??= new VirtualAudioBackend());
}
