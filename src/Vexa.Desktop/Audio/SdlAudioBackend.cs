using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Vexa.Audio;
using static SDL.SDL3;

namespace Vexa.Desktop.Audio;

/// <summary>
/// The SDL audio device. Every playback source gets its own SDL audio stream bound to the one opened
/// device; SDL converts and mixes them, each at its stream gain. When no real device opens, SDL's dummy
/// driver is used, which consumes sound at real-time pace and discards it.
/// </summary>
public sealed unsafe class SdlAudioBackend : IAudioBackend
{
    private readonly List<SdlAudioVoice> voices = new();
    private readonly object gate = new();
    private GCHandle self;
    private SDL_AudioDeviceID device;
    private long mixedFrames;
    private bool disposed;

    /// <summary>Opens the default playback device.</summary>
    /// <param name="driver">An SDL audio driver to use instead of SDL's choice ("dummy", "disk", …).</param>
    /// <param name="diskOutputFile">For the disk driver: the file the raw samples are written to.</param>
    /// <param name="fallbackToDummy">Use the dummy driver when the device cannot be opened.</param>
    public SdlAudioBackend(string? driver = null, string? diskOutputFile = null, bool fallbackToDummy = true)
    {
        if (diskOutputFile != null) SDL_SetHintWithPriority(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, diskOutputFile, SDL_HintPriority.SDL_HINT_OVERRIDE);
        if (driver != null) SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, driver, SDL_HintPriority.SDL_HINT_OVERRIDE);
        string? failure = TryOpen();
        if (failure != null && fallbackToDummy && driver != "dummy")
        {
            FallbackReason = failure;
            SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
            failure = TryOpen();
        }
        // The driver is chosen when the device opens; later devices choose afresh (environment, defaults).
        SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        if (diskOutputFile != null) SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
        if (failure != null) throw new InvalidOperationException("No audio device could be opened: " + failure);

        SDL_AudioSpec audioFormat;
        int bufferFrames;
        SDL_GetAudioDeviceFormat(device, &audioFormat, &bufferFrames);
        Format = audioFormat.format;
        Channels = audioFormat.channels;
        Frequency = audioFormat.freq;
        BufferFrames = bufferFrames;
        DriverName = SDL_GetCurrentAudioDriver() ?? "unknown";

        self = GCHandle.Alloc(this);
        SDL_SetAudioPostmixCallback(device, &OnPostmix, GCHandle.ToIntPtr(self));
    }

    public string DriverName { get; }

    /// <summary>Why the requested or default driver was replaced by the dummy driver; null when it was not.</summary>
    public string? FallbackReason { get; }

    /// <summary>The device's sample format, channel count and rate (the disk driver writes this format).</summary>
    public SDL_AudioFormat Format { get; }

    public int Channels { get; }

    public int Frequency { get; }

    public int BufferFrames { get; }

    internal SDL_AudioDeviceID Device => device;

    /// <summary>Frames the device has mixed, over its rate.</summary>
    public double DspTime => Frequency <= 0 ? 0 : Interlocked.Read(ref mixedFrames) / (double)Frequency;

    public int VoiceCount
    {
        get { lock (gate) return voices.Count; }
    }

    public IAudioVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var v = new SdlAudioVoice(this);
        lock (gate) voices.Add(v);
        return v;
    }

    public IAudioStream CreateStream(int channels, int frequency)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return new SdlAudioStream(this, channels, frequency);
    }

    internal void Forget(SdlAudioVoice voice)
    {
        lock (gate) voices.Remove(voice);
    }

    private string? TryOpen()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO)) return SDL_GetError() ?? "SDL audio did not start";
        // Float stereo is what the mix runs in anyway; SDL adapts when the hardware differs.
        var want = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = 48000 };
        device = SDL_OpenAudioDevice((SDL_AudioDeviceID)SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &want);
        if (device != 0) return null;
        string error = SDL_GetError() ?? "no playback device";
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        return error;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnPostmix(IntPtr userdata, SDL_AudioSpec* audioFormat, float* buffer, int bufferLength)
    {
        if (GCHandle.FromIntPtr(userdata).Target is not SdlAudioBackend backend || audioFormat->channels <= 0) return;
        Interlocked.Add(ref backend.mixedFrames, bufferLength / (sizeof(float) * audioFormat->channels));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        SdlAudioVoice[] all;
        lock (gate) all = voices.ToArray();
        foreach (var v in all) v.Dispose();
        SDL_SetAudioPostmixCallback(device, null, IntPtr.Zero);
        SDL_CloseAudioDevice(device);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        if (self.IsAllocated) self.Free();
    }
}
