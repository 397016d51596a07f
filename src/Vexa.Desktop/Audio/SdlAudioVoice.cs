/*
 * Plays one clip at a time as a small state machine that the callers and the device thread share.
 * Play rewinds the source and enters Playing; Feed, reached through OnGet, hands over samples
 * until the source ends and enters Drained; IsPlaying finds SDL's own queue empty and returns the
 * voice to Idle. Position is not counted from samples but read from the device clock against the
 * start time Play noted. Swapping the clip stops the voice first, and teardown destroys the stream
 * before it releases what the callback uses.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Vexa.Audio;
using static SDL.SDL3;

namespace Vexa.Desktop.Audio;

/// <summary>
/// One SDL audio stream bound to the device. The device thread pulls samples through the stream's get
/// callback: first the silence of a scheduled delay, then the clip (wrapping when looping), from its held
/// samples or, for a streamed clip, decoded there from the voice's own reader. The playback fields are changed
/// only while the stream is locked, which SDL also holds during the callback.
/// </summary>
internal sealed unsafe class SdlAudioVoice : IAudioVoice
{
    private const int Idle = 0;
    private const int Playing = 1;
    /// <summary>
    /// No more input will follow, though SDL may still hold sound to play; IsPlaying turns this
    /// into Idle once that queue is empty.
    /// </summary>
    private const int Drained = 2;

    private static readonly float[] zeros = new float[4096];

    private readonly SdlAudioBackend device;
    private SDL_AudioStream* stream;
    /// <summary>
    /// A normal handle: it gives the native callback a way back to this object and keeps the voice
    /// from being collected until Release frees it.
    /// </summary>
    private GCHandle self;
    private AudioClip? clip;
    private float gain = 1f;
    private bool loop;
    private double startDsp;

    // Shared with the device thread under the stream lock.
    private float[]? samples;
    private IAudioSampleReader? reader;
    private float[] decoded = [];
    private int channels = 1;
    private long frames;
    /// <summary>
    /// The next frame to hand over from held samples, or the frames read since the last rewind for
    /// a reader; scheduled silence does not advance it.
    /// </summary>
    private long cursor;
    private long silence;
    private bool loopShared;
    /// <summary>
    /// Volatile because IsPlaying and Stop read it without taking the stream lock.
    /// </summary>
    private volatile int state;

    public SdlAudioVoice(SdlAudioBackend device)
    {
        this.device = device;
        // Only a starting input format; the Clip setter replaces it with the clip's own channel
        // count and rate.
        var src = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = device.Frequency };
        stream = SDL_CreateAudioStream(&src, null);
        if (stream == null) throw new InvalidOperationException("SDL audio stream: " + SDL_GetError());
        self = GCHandle.Alloc(this);
        SDL_SetAudioStreamGetCallback(stream, &OnGet, GCHandle.ToIntPtr(self));
        if (!SDL_BindAudioStream(device.Device, stream))
        {
            // Read before Release, whose SDL calls could replace the error text.
            string error = SDL_GetError() ?? "bind failed";
            Release();
            throw new InvalidOperationException("SDL audio stream: " + error);
        }
    }

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value) || stream == null) return;
            // Once idle, Feed returns at once, and the old clip's queued samples are gone before
            // the input format changes.
            Stop();
            clip = value;
            var old = reader;
            // Opened before the lock is taken, and the old reader is disposed after it is
            // released, so the device thread is not held up by either.
            var opened = value is { IsStreamed: true } ? value.OpenReader() : null;
            SDL_LockAudioStream(stream);
            samples = value?.GetSampleArray();
            reader = opened;
            frames = samples == null && opened == null ? 0 : value!.Frames;
            channels = value?.Channels ?? 1;
            if (opened != null && decoded.Length < 4096 * channels) decoded = new float[4096 * channels];
            SDL_UnlockAudioStream(stream);
            old?.Dispose();
            if (value != null)
            {
                var src = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = value.Channels, freq = value.Frequency };
                SDL_SetAudioStreamFormat(stream, &src, null);
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (stream == null) return;
            SDL_LockAudioStream(stream);
            loopShared = value;
            SDL_UnlockAudioStream(stream);
        }
    }

    public float Gain
    {
        get => gain;
        set
        {
            gain = value;
            if (stream != null) SDL_SetAudioStreamGain(stream, value);
        }
    }

    public void Play(double delay)
    {
        if (clip == null || stream == null) return;
        SDL_LockAudioStream(stream);
        SDL_ClearAudioStream(stream);
        cursor = 0;
        reader?.Rewind();
        // Counted in frames at the clip's rate: a delay of 0.5 s at 44100 Hz gives 22050 frames of
        // silence; zero or negative delays give none.
        silence = delay > 0 ? (long)Math.Round(delay * clip.Frequency) : 0;
        startDsp = device.DspTime + Math.Max(0, delay);
        state = frames > 0 || silence > 0 ? Playing : Drained;
        SDL_UnlockAudioStream(stream);
    }

    public void Stop()
    {
        if (stream == null || state == Idle) return;
        SDL_LockAudioStream(stream);
        state = Idle;
        SDL_ClearAudioStream(stream);
        SDL_UnlockAudioStream(stream);
    }

    public bool IsPlaying
    {
        get
        {
            int s = state;
            if (s == Playing) return true;
            if (s == Idle || stream == null) return false;
            // Everything is handed to SDL; it plays until the stream's queue runs dry.
            if (SDL_GetAudioStreamQueued(stream) > 0) return true;
            state = Idle;
            return false;
        }
    }

    public double Position
    {
        get
        {
            if (clip == null || !IsPlaying) return 0;
            double t = device.DspTime - startDsp;
            if (t <= 0) return 0;
            // For a 3 s clip, 7.5 s after the start gives 1.5 when looping and 3 otherwise.
            return loop && clip.LengthPrecise > 0 ? t % clip.LengthPrecise : Math.Min(t, clip.LengthPrecise);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnGet(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is SdlAudioVoice voice) voice.Feed(stream, additionalAmount);
    }

    private void Feed(SDL_AudioStream* s, int bytes)
    {
        if (state != Playing) return;
        int frameBytes = sizeof(float) * channels;
        // Rounds up to whole frames: a stereo frame is 8 bytes, so a request for 100 bytes becomes
        // 13 frames.
        long need = (bytes + frameBytes - 1) / frameBytes;
        while (need > 0 && state == Playing)
        {
            if (silence > 0)
            {
                int n = (int)Math.Min(Math.Min(need, silence), zeros.Length / channels);
                fixed (float* z = zeros) SDL_PutAudioStreamData(s, (IntPtr)z, n * frameBytes);
                silence -= n;
                need -= n;
                continue;
            }
            if (reader != null)
            {
                int want = (int)Math.Min(need, decoded.Length / channels) * channels;
                int got = reader.Read(decoded.AsSpan(0, want));
                // Without the cursor check, a looping reader that yields nothing even after a
                // rewind would keep this loop turning forever; it drains instead.
                if (got == 0 && loopShared && cursor > 0)
                {
                    reader.Rewind();
                    cursor = 0;
                    continue;
                }
                if (got == 0)
                {
                    SDL_FlushAudioStream(s);
                    state = Drained;
                    break;
                }
                fixed (float* p = decoded) SDL_PutAudioStreamData(s, (IntPtr)p, got * sizeof(float));
                cursor += got / channels;
                need -= got / channels;
                continue;
            }
            var data = samples;
            if (data == null || frames == 0 || (cursor >= frames && !loopShared))
            {
                // The resampler holds back its last frames until told that no more input follows.
                SDL_FlushAudioStream(s);
                state = Drained;
                break;
            }
            if (cursor >= frames) cursor = 0;
            // Stops at the clip's end, so a looping clip wraps on the next pass and one request
            // can span several repeats.
            int count = (int)Math.Min(need, frames - cursor);
            fixed (float* p = data) SDL_PutAudioStreamData(s, (IntPtr)(p + cursor * channels), count * frameBytes);
            cursor += count;
            need -= count;
        }
    }

    public void Dispose()
    {
        if (stream == null) return;
        Release();
        device.Forget(this);
    }

    private void Release()
    {
        if (stream != null)
        {
            // Goes first because the callback uses the reader and the handle released below.
            SDL_DestroyAudioStream(stream);
            stream = null;
        }
        reader?.Dispose();
        reader = null;
        state = Idle;
        if (self.IsAllocated) self.Free();
    }
}
