using Vexa.Audio;

namespace Vexa.Desktop.Audio;

/// <summary>Sets up the desktop's sound: the file decoders and the SDL device as the audio service.</summary>
public static class AudioRegistration
{
    /// <summary>
    /// Registers the WAV and Ogg decoders and an <see cref="SdlAudioBackend"/> (the dummy driver when no
    /// device opens). If SDL audio is not available at all, the virtual device keeps every path running.
    /// </summary>
    public static IAudioBackend RegisterAudio(string? driver = null)
    {
        AudioDecoders.Register(".wav", AudioFileDecoders.DecodeWav);
        AudioDecoders.Register(".ogg", AudioFileDecoders.DecodeOgg);
        IAudioBackend backend;
        // Probing a machine without any sound server or card makes the ALSA library print errors to the
        // player's terminal; there is nothing to find, so go straight to the silent driver.
        if (driver == null && Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") is null or "" && !AnySoundOutput()) driver = "dummy";
        try
        {
            var sdl = new SdlAudioBackend(driver);
            if (sdl.FallbackReason != null)
                Application.Log("Audio: no device (" + sdl.FallbackReason + "); playing on the dummy driver.", string.Empty, LogType.Warning);
            backend = sdl;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Application.Log("Audio: SDL audio unavailable (" + e.Message + "); sound is silent.", string.Empty, LogType.Warning);
            backend = new VirtualAudioBackend();
        }
        Services.Register<IAudioBackend>(backend);
        return backend;
    }

    /// <summary>A sound card, or a PulseAudio/PipeWire server of this session, is there to play on.</summary>
    internal static bool AnySoundOutput()
    {
        try
        {
            if (File.Exists("/proc/asound/cards") && File.ReadAllText("/proc/asound/cards").Contains('['))
                return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 };
    }
}
