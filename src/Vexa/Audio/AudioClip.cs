namespace Vexa.Audio;

/// <summary>
/// Decoded sound: interleaved 32-bit float samples with their channel count and rate. A clip may also be
/// created without sample data (its length only), which the virtual device plays as silence.
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? data;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Validate(channels, frequency);
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        Name = name ?? string.Empty;
        data = samples;
        Channels = channels;
        Frequency = frequency;
        Frames = samples.Length / channels;
    }

    public AudioClip(string name, int frames, int channels, int frequency)
    {
        Validate(channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Name = name ?? string.Empty;
        Channels = channels;
        Frequency = frequency;
        Frames = frames;
    }

    /// <summary>A clip of the given length without sample data.</summary>
    public static AudioClip CreateSilent(string name, float seconds, int frequency = 1000) =>
        new(name, (int)Math.Round(Math.Max(0f, seconds) * frequency), 1, frequency);

    /// <summary>The clip's name; the resource loader sets it to the file name without extension.</summary>
    public string Name { get; set; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / Frequency;

    public double LengthPrecise => (double)Frames / Frequency;

    /// <summary>Interleaved samples, or null for a clip without sample data.</summary>
    public ReadOnlySpan<float> Data => data;

    public bool HasData => data != null;

    /// <summary>The backing array for platform voices that feed the device from it; null without data.</summary>
    public float[]? GetSampleArray() => data;

    private static void Validate(int channels, int frequency)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
