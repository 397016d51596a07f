/*
 * Keeps a table from file extension to audio decoder, and holds the built-in WAV reader and a
 * small WAV writer. A caller looks up a decoder with `TryGet` and runs it itself, outside the
 * table's lock. `WavDecoder.Decode` walks the file's chunks, remembers the format chunk, and hands
 * the first data chunk to `Convert`, which makes the float samples of an `AudioClip`. Damaged or
 * unsupported WAV input ends in `InvalidDataException`.
 */
using System.Buffers.Binary;

namespace Vexa.Audio;

/// <summary>Turns a file into a clip; throws <see cref="InvalidDataException"/> for a damaged file.</summary>
public delegate AudioClip AudioFileDecoder(string file, string name);

/// <summary>
/// The audio file kinds the resource loader decodes, by extension. ".wav" is built in; the desktop platform
/// adds Ogg Vorbis and its own WAV reader.
/// </summary>
public static class AudioDecoders
{
    /// <summary>
    /// Keys carry a leading dot and ignore case, so "WAV", ".wav" and ".Wav" all find the same
    /// entry.
    /// </summary>
    private static readonly Dictionary<string, AudioFileDecoder> decoders = new(StringComparer.OrdinalIgnoreCase)
    {
        [".wav"] = (file, name) => WavDecoder.Decode(File.ReadAllBytes(file), name),
    };

    /// <summary>
    /// Guards `decoders`, since a Dictionary must not be read while another thread changes it.
    /// </summary>
    private static readonly object gate = new();

    /// <summary>
    /// A later registration replaces the earlier one for that extension, the built-in ".wav"
    /// included.
    /// </summary>
    public static void Register(string extension, AudioFileDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        lock (gate) decoders[Normalize(extension)] = decoder;
    }

    public static bool TryGet(string extension, out AudioFileDecoder decoder)
    {
        lock (gate) return decoders.TryGetValue(Normalize(extension), out decoder!);
    }

    public static bool IsAudio(string extension)
    {
        lock (gate) return decoders.ContainsKey(Normalize(extension));
    }

    private static string Normalize(string extension) =>
        extension.StartsWith('.') ? extension : "." + extension;
}

/// <summary>A RIFF/WAVE reader for PCM (8, 16, 24, 32 bit) and IEEE float (32, 64 bit) data.</summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        // The overall size in bytes 4 to 7 is not checked; the walk below is bounded by the real
        // length.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF/WAVE file.");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        // Each chunk is a 4-byte id, a 4-byte size and a body. Fewer than 8 bytes left cannot hold
        // a header and end the walk.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            // Streamed files leave the data size unknown (0 or all ones): take what is there.
            long available = bytes.Length - body;
            // The unsigned size is compared as a long, so 0xFFFFFFFF does not turn negative: with
            // 1,000 bytes left the length becomes 1,000. A file cut short is handled the same way.
            int length = (int)Math.Min(size, available);
            if (id.SequenceEqual("fmt "u8))
            {
                if (length < 16) throw new InvalidDataException("The format chunk is too short.");
                var fmt = bytes.Slice(body, length);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible format keeps its real encoding in the first two bytes of the
                // sub-format at offset 24. If the chunk is too short for that, the tag stays
                // 0xFFFE and `Convert` rejects it.
                if (format == FormatExtensible && length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("The data chunk comes before the format chunk.");
                return Convert(bytes.Slice(body, length), name, format, channels, rate, bits);
            }
            // Chunks start on even offsets, so an odd body is followed by a pad byte: a 5-byte
            // body at 20 puts the next chunk at 26.
            pos = body + length + (length & 1);
        }
        throw new InvalidDataException("No data chunk.");
    }

    private static AudioClip Convert(ReadOnlySpan<byte> data, string name, ushort format, int channels, int rate, int bits)
    {
        // The same range `AudioClip` accepts, checked here so that a bad file gives
        // `InvalidDataException` and not an argument error.
        if (channels < 1 || channels > 8) throw new InvalidDataException("Unsupported channel count " + channels + ".");
        if (rate < 1 || rate > 768_000) throw new InvalidDataException("Unsupported sample rate " + rate + ".");
        int bytesPerSample = bits / 8;
        bool ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!ok) throw new InvalidDataException($"Unsupported WAV encoding (format {format}, {bits} bit).");
        // A partial frame at the end is dropped, as `AudioClip` takes whole frames only: 10 bytes
        // of 16-bit stereo, at 4 bytes a frame, give 2 frames.
        int frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integer samples are divided by their type's magnitude to land in -1 up to just under
            // 1. 8-bit data is unsigned with silence at 128, so 0 gives -1. For 24 bits the top
            // byte is cast to sbyte to carry the sign: FF FF FF becomes -1, not 16777215. Float
            // samples are not clamped.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (FormatPcm, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Writes 16-bit PCM WAV bytes (for tools and tests).</summary>
    public static byte[] Encode16(ReadOnlySpan<float> samples, int channels, int rate)
    {
        // Two bytes per sample, after a 44-byte header: 12 for RIFF/WAVE, 24 for the format chunk
        // and 8 for the data chunk's header.
        int dataLength = samples.Length * 2;
        var bytes = new byte[44 + dataLength];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size counts everything after its own first 8 bytes, hence 44 - 8 = 36 plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataLength);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], rate);
        // Bytes per second, then bytes per frame: 48,000 Hz stereo gives 192,000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], rate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataLength);
        for (int i = 0; i < samples.Length; i++)
        {
            // Samples beyond -1..1 are clamped so they do not wrap around to the opposite sign.
            // 1.0 is stored as 32767, which `Decode` reads back as 32767/32768.
            short v = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], v);
        }
        return bytes;
    }
}
