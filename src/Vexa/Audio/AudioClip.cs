namespace Vexa.Audio;

/// <summary>
/// Sound: interleaved 32-bit float samples with their channel count and rate, either decoded and held, or
/// streamed (kept compressed, decoded by each voice as it plays, for music that would take megabytes as
/// samples). A clip may also be created without sample data (its length only), which the virtual device plays
/// as silence.
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? data;
    private readonly Func<IAudioSampleReader>? openReader;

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

    /// <summary>A streamed clip: <paramref name="openReader"/> gives a new reader from the start for each voice that plays it.</summary>
    public AudioClip(string name, int frames, int channels, int frequency, Func<IAudioSampleReader> openReader)
        : this(name, frames, channels, frequency)
    {
        ArgumentNullException.ThrowIfNull(openReader);
        this.openReader = openReader;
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

    public bool HasData => data != null || openReader != null;

    /// <summary>True when the samples are decoded as the clip plays rather than held.</summary>
    public bool IsStreamed => openReader != null;

    /// <summary>The backing array for platform voices that feed the device from it; null without held data.</summary>
    public float[]? GetSampleArray() => data;

    /// <summary>A reader of the samples from the start: the stream's own for a streamed clip, else over the held ones.</summary>
    public IAudioSampleReader OpenReader() => openReader?.Invoke() ?? new HeldSampleReader(data ?? []);

    /// <summary>Every sample, decoded (for tools and tests; a streamed clip is decoded anew).</summary>
    public float[] ReadAllSamples()
    {
        if (data != null) return data.ToArray();
        using var reader = OpenReader();
        var all = new List<float>(Frames * Channels);
        var buffer = new float[4096 * Channels];
        int n;
        while ((n = reader.Read(buffer)) > 0) all.AddRange(buffer.AsSpan(0, n));
        return all.ToArray();
    }

    private static void Validate(int channels, int frequency)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}

/// <summary>Reads a clip's interleaved samples in order; used from one thread at a time.</summary>
public interface IAudioSampleReader : IDisposable
{
    /// <summary>Fills <paramref name="buffer"/> with whole frames; the count of samples read, 0 at the end.</summary>
    int Read(Span<float> buffer);

    /// <summary>Goes back to the first sample.</summary>
    void Rewind();
}

internal sealed class HeldSampleReader(float[] samples) : IAudioSampleReader
{
    private int position;

    public int Read(Span<float> buffer)
    {
        int n = Math.Min(buffer.Length, samples.Length - position);
        samples.AsSpan(position, n).CopyTo(buffer);
        position += n;
        return n;
    }

    public void Rewind() => position = 0;

    public void Dispose()
    {
    }
}
