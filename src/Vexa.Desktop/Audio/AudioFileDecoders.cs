using NVorbis;
using SDL;
using Vexa.Audio;
using static SDL.SDL3;

namespace Vexa.Desktop.Audio;

/// <summary>The desktop's audio file readers: WAV through SDL, Ogg Vorbis through NVorbis.</summary>
public static unsafe class AudioFileDecoders
{
    /// <summary>Decodes a WAV file with SDL into 32-bit float samples.</summary>
    public static AudioClip DecodeWav(string file, string name)
    {
        SDL_AudioSpec audioFormat;
        byte* buffer = null;
        uint length = 0;
        if (!SDL_LoadWAV(file, &audioFormat, &buffer, &length))
            throw new InvalidDataException("Not a readable WAV file: " + (SDL_GetError() ?? "unknown error"));
        // SDL owns the loaded buffer, so everything after the load, including the layout check,
        // runs inside this block to have it freed.
        try
        {
            if (audioFormat.channels < 1 || audioFormat.channels > 8 || audioFormat.freq < 1)
                throw new InvalidDataException("Unsupported WAV layout.");
            // Channels and rate are kept, so only the sample format changes.
            var floatSpec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = audioFormat.channels, freq = audioFormat.freq };
            byte* converted = null;
            int convertedLength = 0;
            if (!SDL_ConvertAudioSamples(&audioFormat, buffer, (int)length, &floatSpec, &converted, &convertedLength))
                throw new InvalidDataException("WAV conversion failed: " + (SDL_GetError() ?? "unknown error"));
            try
            {
                int count = convertedLength / sizeof(float);
                // Drops an incomplete last frame: 4004 bytes give 1001 floats, which in stereo
                // become 1000.
                count -= count % audioFormat.channels;
                var samples = new float[count];
                // Copied into managed memory because the converted buffer is freed below.
                new ReadOnlySpan<float>(converted, count).CopyTo(samples);
                return new AudioClip(name, samples, audioFormat.channels, audioFormat.freq);
            }
            finally
            {
                SDL_free(converted);
            }
        }
        finally
        {
            SDL_free(buffer);
        }
    }

    /// <summary>
    /// Ogg Vorbis files longer than this are streamed: a track of music decoded whole is 10 MB and more of float
    /// samples for as long as it is loaded, the file a tenth of that. Shorter ones (voices, effects) are decoded
    /// once, so that starting one costs nothing on the audio thread.
    /// </summary>
    public const double StreamedOggSeconds = 12;

    /// <summary>Decodes an Ogg Vorbis file into interleaved float samples, or streams a long one from its bytes held in memory.</summary>
    public static AudioClip DecodeOgg(string file, string name)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels < 1 || channels > 8 || rate < 1) throw new InvalidDataException("Unsupported Ogg Vorbis layout.");
            long total = reader.TotalSamples;
            if (total > StreamedOggSeconds * rate && total < int.MaxValue / channels)
            {
                // Its first packets are decoded here, so a file that is not Vorbis past its headers fails now, as a whole decode would.
                var first = new float[1024 * channels];
                if (reader.ReadSamples(first, 0, first.Length) <= 0) throw new InvalidDataException("The Ogg Vorbis stream has no samples.");
                return new AudioClip(name, (int)total, channels, rate, () => new VorbisSampleReader(bytes));
            }
            var samples = new float[total > 0 && total < int.MaxValue / channels ? (int)(total * channels) : 1 << 16];
            int filled = 0, read;
            float[]? probe = null;
            while (true)
            {
                if (filled == samples.Length)
                {
                    // The stated length is nearly always exact: look for more before doubling a clip of
                    // megabytes (a doubled copy and the trimmed one after it were most of a BGM load).
                    probe ??= new float[4096 * channels];
                    read = reader.ReadSamples(probe, 0, probe.Length);
                    if (read <= 0) break;
                    Array.Resize(ref samples, Math.Max(samples.Length * 2, filled + read));
                    Array.Copy(probe, 0, samples, filled, read);
                    filled += read;
                    continue;
                }
                read = reader.ReadSamples(samples, filled, Math.Min(samples.Length - filled, 1 << 16));
                if (read <= 0) break;
                filled += read;
            }
            filled -= filled % channels;
            if (filled != samples.Length) Array.Resize(ref samples, filled);
            return new AudioClip(name, samples, channels, rate);
        }
        catch (Exception e) when (e is not InvalidDataException and not IOException and not UnauthorizedAccessException)
        {
            // NVorbis reports damaged streams with several exception kinds.
            throw new InvalidDataException("Not a readable Ogg Vorbis file: " + e.Message, e);
        }
    }
}

/// <summary>Decodes an Ogg Vorbis stream held in memory as it is read; a damaged part ends it.</summary>
internal sealed class VorbisSampleReader(byte[] bytes) : IAudioSampleReader
{
    private VorbisReader? reader = new(new MemoryStream(bytes, writable: false), closeOnDispose: true);
    private float[] scratch = [];
    private bool read;

    public int Read(Span<float> buffer)
    {
        if (reader == null) return 0;
        try
        {
            if (scratch.Length < buffer.Length) scratch = new float[buffer.Length];
            int want = buffer.Length - buffer.Length % reader.Channels;
            int n = reader.ReadSamples(scratch, 0, want);
            n -= n % reader.Channels;
            scratch.AsSpan(0, n).CopyTo(buffer);
            read |= n > 0;
            return n;
        }
        catch (Exception)
        {
            // Called on the audio thread, where nothing may throw: a stream damaged past its checked start ends there.
            Dispose();
            return 0;
        }
    }

    public void Rewind()
    {
        // A reader that has read nothing is at the start already.
        if (reader == null || !read) return;
        try
        {
            reader.SeekTo(0L);
        }
        catch (Exception)
        {
            // A seek it cannot make: the stream is read again from its first byte.
            reader.Dispose();
            reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        }
        read = false;
    }

    public void Dispose()
    {
        reader?.Dispose();
        reader = null;
    }
}
