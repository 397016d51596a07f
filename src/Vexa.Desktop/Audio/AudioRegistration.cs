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
}
