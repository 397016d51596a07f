using SDL;
using Vexa.Audio;
using static SDL.SDL3;

namespace Vexa.Desktop.Audio;

/// <summary>
/// Pushed sound on its own SDL audio stream, bound to the device only at <see cref="Start"/>. What has been
/// heard is what was put minus what SDL still holds minus the one buffer the device is playing.
/// </summary>
internal sealed unsafe class SdlAudioStream : IAudioStream
{
    private readonly SdlAudioBackend device;
    private readonly object gate = new();
    private readonly int frameBytes;
    private SDL_AudioStream* stream;
    private long putFrames;
    private float gain = 1f;
    private bool started;

    public SdlAudioStream(SdlAudioBackend device, int channels, int frequency)
    {
        if (channels < 1 || channels > 8 || frequency < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        this.device = device;
        Channels = channels;
        Frequency = frequency;
        frameBytes = sizeof(float) * channels;
        var src = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = channels, freq = frequency };
        stream = SDL_CreateAudioStream(&src, null);
        if (stream == null) throw new InvalidOperationException("SDL audio stream: " + SDL_GetError());
    }

    public int Channels { get; }

    public int Frequency { get; }

    public float Gain
    {
        get => gain;
        set
        {
            gain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            lock (gate)
            {
                if (stream != null) SDL_SetAudioStreamGain(stream, gain);
            }
        }
    }

    public void Put(ReadOnlySpan<float> samples)
    {
        int frames = samples.Length / Channels;
        if (frames <= 0) return;
        lock (gate)
        {
            if (stream == null) return;
            fixed (float* p = samples) SDL_PutAudioStreamData(stream, (IntPtr)p, frames * frameBytes);
            putFrames += frames;
        }
    }

    public void Start()
    {
        lock (gate)
        {
            if (stream == null || started) return;
            if (!SDL_BindAudioStream(device.Device, stream))
                Application.Log("Audio: a sound stream could not join the device: " + SDL_GetError(), string.Empty, LogType.Warning);
            started = true;
        }
    }

    public void Finish()
    {
        lock (gate)
        {
            if (stream != null) SDL_FlushAudioStream(stream);
        }
    }

    public double Played
    {
        get
        {
            lock (gate)
            {
                if (stream == null || !started) return 0;
                long held = SDL_GetAudioStreamQueued(stream) / frameBytes;
                long heard = putFrames - held;
                // The device's current buffer has left the stream but is still being played.
                long inDevice = (long)((double)device.BufferFrames * Frequency / Math.Max(1, device.Frequency));
                return Math.Max(0, Math.Min(heard, heard - inDevice)) / (double)Frequency;
            }
        }
    }

    public double Queued
    {
        get
        {
            lock (gate)
            {
                if (stream == null) return 0;
                return SDL_GetAudioStreamQueued(stream) / frameBytes / (double)Frequency;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (stream == null) return;
            SDL_DestroyAudioStream(stream);
            stream = null;
        }
    }
}
