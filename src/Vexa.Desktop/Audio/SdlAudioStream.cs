using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Vexa.Audio;
using static SDL.SDL3;

namespace Vexa.Desktop.Audio;

/// <summary>
/// Pushed sound on its own SDL audio stream, bound to the device only at <see cref="Start"/>. The sound waits in
/// our own queue and is handed to SDL when the device asks for it, so what has been heard is exactly what was
/// handed over, less the one buffer the device is still playing.
/// </summary>
internal sealed unsafe class SdlAudioStream : IAudioStream
{
    private readonly SdlAudioBackend device;
    private readonly object gate = new();
    private readonly Queue<float[]> chunks = new();
    private SDL_AudioStream* stream;
    private GCHandle self;
    private int headOffset;
    private long queuedFrames, handedFrames;
    private float gain = 1f;
    private bool started, finished, flushed;

    public SdlAudioStream(SdlAudioBackend device, int channels, int frequency)
    {
        if (channels < 1 || channels > 8 || frequency < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        this.device = device;
        Channels = channels;
        Frequency = frequency;
        var src = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = channels, freq = frequency };
        stream = SDL_CreateAudioStream(&src, null);
        if (stream == null) throw new InvalidOperationException("SDL audio stream: " + SDL_GetError());
        self = GCHandle.Alloc(this);
        SDL_SetAudioStreamGetCallback(stream, &OnGet, GCHandle.ToIntPtr(self));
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
        var chunk = samples[..(frames * Channels)].ToArray();
        lock (gate)
        {
            if (stream == null || finished) return;
            chunks.Enqueue(chunk);
            queuedFrames += frames;
        }
    }

    public void Start()
    {
        lock (gate)
        {
            if (stream == null || started) return;
            started = true;
        }
        // Outside our lock: binding takes SDL's device lock, which the device thread holds while it asks us for sound.
        if (!SDL_BindAudioStream(device.Device, stream))
            Application.Log("Audio: a sound stream could not join the device: " + SDL_GetError(), string.Empty, LogType.Warning);
    }

    public void Finish()
    {
        lock (gate) finished = true;
    }

    public double Played
    {
        get
        {
            lock (gate)
            {
                if (!started) return 0;
                // The device's current buffer has left the stream but is still being played.
                long inDevice = (long)((double)device.BufferFrames * Frequency / Math.Max(1, device.Frequency));
                return Math.Max(0, handedFrames - inDevice) / (double)Frequency;
            }
        }
    }

    public double Queued
    {
        get
        {
            lock (gate) return queuedFrames / (double)Frequency;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnGet(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is SdlAudioStream s) s.Feed(stream, additionalAmount);
    }

    // On the device thread: hand over what the device wants, as far as there is sound; nothing is made up.
    private void Feed(SDL_AudioStream* s, int bytes)
    {
        lock (gate)
        {
            int frameBytes = sizeof(float) * Channels;
            long need = (bytes + frameBytes - 1) / frameBytes;
            while (need > 0 && chunks.Count > 0)
            {
                var head = chunks.Peek();
                int available = (head.Length - headOffset) / Channels;
                int n = (int)Math.Min(need, available);
                fixed (float* p = head) SDL_PutAudioStreamData(s, (IntPtr)(p + headOffset), n * frameBytes);
                headOffset += n * Channels;
                need -= n;
                queuedFrames -= n;
                handedFrames += n;
                if (headOffset >= head.Length)
                {
                    chunks.Dequeue();
                    headOffset = 0;
                }
            }
            if (finished && chunks.Count == 0 && !flushed)
            {
                SDL_FlushAudioStream(s);
                flushed = true;
            }
        }
    }

    public void Dispose()
    {
        SDL_AudioStream* s;
        lock (gate)
        {
            s = stream;
            stream = null;
            chunks.Clear();
            queuedFrames = 0;
        }
        if (s == null) return;
        // Destroying unbinds and waits out a callback under way (it takes the stream's lock first).
        SDL_DestroyAudioStream(s);
        if (self.IsAllocated) self.Free();
    }
}
