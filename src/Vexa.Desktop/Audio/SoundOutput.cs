namespace Vexa.Desktop.Audio;

/// <summary>Whether this machine has anything to play sound on.</summary>
internal static class SoundOutput
{
    /// <summary>A sound card, or a PulseAudio/PipeWire server of this session, is there to play on.</summary>
    public static bool Any()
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
