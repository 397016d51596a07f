/*
 * Checks how Resources turns files under the assets folder into audio clips, raw bytes or null,
 * and how the decoders behind it treat good and damaged data. Each test writes its sounds into the
 * folder held by AudioTestFiles, then loads them by a path without extension. xUnit makes a new
 * instance per test, so the constructor registers the decoders, points the assets path at that
 * folder and starts collecting warnings, and Dispose sets the path back. Decoders and assets path
 * are static, so these tests must not run beside others that use them.
 */
using Vexa.Audio;
using Vexa.Desktop.Audio;
using Vexa.Hosting;

namespace Vexa.Desktop.Tests.Audio;

public class AudioResourceLoadingTests : IDisposable
{
    private readonly AudioTestFiles files = new();
    private readonly HeadlessHost host = new();
    private readonly List<string> warnings = new();

    public AudioResourceLoadingTests()
    {
        AudioDecoders.Register(".wav", AudioFileDecoders.DecodeWav);
        AudioDecoders.Register(".ogg", AudioFileDecoders.DecodeOgg);
        Application.AssetsPath = files.Root;
        Application.LogMessageReceived += (c, _, t) => { if (t == LogType.Warning) warnings.Add(c); };
    }

    public void Dispose()
    {
        host.Dispose();
        // The path is static, so without this the next test would still look in this test's
        // folder.
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "Assets");
        files.Dispose();
    }

    [Fact]
    public void Wav_and_ogg_decode_to_the_samples_they_were_made_from()
    {
        // Samples are interleaved, so 0.5 s at 22050 Hz in stereo gives 22050 floats but 11025
        // frames, hence the division by 2 below.
        var tone = AudioTestFiles.Sine(0.5f, 22050, 2, 330f, 0.6f);
        files.WriteWav("Audio/SE/tone.wav", tone, 2, 22050);
        files.WriteOgg("Audio/BGM/tone.ogg", tone, 2, 22050);

        var wav = Assert.IsType<AudioClip>(Resources.Load("Audio/SE/tone"));
        Assert.Equal((2, 22050, tone.Length / 2), (wav.Channels, wav.Frequency, wav.Frames));
        // One 16-bit step is about 3e-5, so the tolerance leaves room for rounding and no more.
        for (int i = 0; i < tone.Length; i++) Assert.True(Math.Abs(wav.Data[i] - tone[i]) < 1e-4f, $"sample {i}");

        var ogg = Assert.IsType<AudioClip>(Resources.Load("Audio/BGM/tone"));
        Assert.Equal((2, 22050), (ogg.Channels, ogg.Frequency));
        // Vorbis is lossy, so samples cannot be compared one by one; length and peak (0.6 put in)
        // are checked within a margin instead.
        Assert.InRange(ogg.Length, 0.49f, 0.52f);
        float peak = 0;
        foreach (var v in ogg.Data) peak = Math.Max(peak, Math.Abs(v));
        Assert.InRange(peak, 0.5f, 0.7f);
        Assert.Equal("tone", ogg.Name);
    }

    [Fact]
    public void A_long_ogg_is_streamed_from_its_bytes_and_decodes_the_same_each_time()
    {
        // One second above the threshold is enough to be streamed, and 8 kHz mono keeps the data
        // small.
        var tone = AudioTestFiles.Sine((float)AudioFileDecoders.StreamedOggSeconds + 1, 8000, 1, 220f, 0.6f);
        files.WriteOgg("Audio/BGM/long.ogg", tone, 1, 8000);

        var clip = Assert.IsType<AudioClip>(Resources.Load("Audio/BGM/long"));
        Assert.True(clip.IsStreamed);
        Assert.Null(clip.GetSampleArray());
        // The file may go (an update replaces it): the clip plays from what it read.
        File.Delete(Path.Combine(files.Root, "Audio/BGM/long.ogg"));
        var first = clip.ReadAllSamples();
        Assert.Equal(clip.Frames, first.Length);
        Assert.InRange(first.Max(), 0.5f, 0.7f);
        using var reader = clip.OpenReader();
        // A voice rewinds before it plays, also a reader that has read nothing yet.
        reader.Rewind();
        var again = new float[first.Length];
        // Odd pieces of 777 samples make reads end at arbitrary places. Once n reaches the full
        // length the slice is empty, and the read of 0 ends the loop.
        int n = 0, read;
        while ((read = reader.Read(again.AsSpan(n, Math.Min(777, again.Length - n)))) > 0) n += read;
        Assert.Equal(first.Length, n);
        // This rewind starts from the end of the data, unlike the first one, and has to return to
        // the very first sample.
        reader.Rewind();
        var head = new float[100];
        Assert.Equal(100, reader.Read(head));
        Assert.Equal(first[..100], head);
        Assert.Equal(first, again);
    }

    [Fact]
    public void Own_wav_reader_handles_the_usual_encodings()
    {
        // 8-bit unsigned, 24-bit and 32-bit float data, each holding +0.5 and -0.5.
        byte[] Wav(ushort format, ushort bits, byte[] data)
        {
            // Takes the header of an empty 16-bit file and overwrites format tag, block align,
            // bits per sample and data size at their fixed offsets. The byte rate and the RIFF
            // size keep their old values, so these cases pass only if the decoder does not rely on
            // them.
            var header = WavDecoder.Encode16([], 1, 8000);
            BitConverter.GetBytes(format).CopyTo(header, 20);
            BitConverter.GetBytes((ushort)(bits / 8)).CopyTo(header, 32);
            BitConverter.GetBytes(bits).CopyTo(header, 34);
            BitConverter.GetBytes(data.Length).CopyTo(header, 40);
            return [.. header, .. data];
        }
        // 8-bit data is centred on 128: (192 - 128) / 128 = 0.5 and (64 - 128) / 128 = -0.5. The
        // 24-bit values are little-endian: 0x400000 / 0x800000 = 0.5, and 0xC00000 is negative by
        // its sign bit, giving -0.5.
        var cases = new[]
        {
            Wav(1, 8, [192, 64]),
            Wav(1, 24, [0, 0, 0x40, 0, 0, 0xC0]),
            Wav(3, 32, [.. BitConverter.GetBytes(0.5f), .. BitConverter.GetBytes(-0.5f)]),
        };
        foreach (var bytes in cases)
        {
            var clip = WavDecoder.Decode(bytes, "x");
            Assert.Equal(2, clip.Frames);
            Assert.Equal(0.5f, clip.Data[0], 2);
            Assert.Equal(-0.5f, clip.Data[1], 2);
        }
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("RIFF\0\0\0\0WAVEjunk"u8.ToArray(), "x"));
    }

    [Fact]
    public void Damaged_missing_other_and_escaping_paths_load_as_nothing_or_as_bytes()
    {
        files.Write("Audio/SE/broken.ogg", "not vorbis at all"u8.ToArray());
        files.Write("Audio/SE/broken2.wav", "RIFF....WAVEdata"u8.ToArray());
        files.Write("Audio/SE/readme.txt", "hello"u8.ToArray());
        // Written beside the root, so "../outside" names a file that exists and null means the
        // path was refused, not that nothing was there.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(files.Root)!, "outside.wav"), WavDecoder.Encode16(new float[16], 1, 8000));

        Assert.Null(Resources.Load("Audio/SE/broken"));
        Assert.Null(Resources.Load("Audio/SE/broken2"));
        // One warning for each damaged file; a load that fails to decode returns null and does not
        // throw.
        Assert.Equal(2, warnings.Count);
        Assert.Null(Resources.Load("Audio/SE/missing"));
        var other = Assert.IsType<BinaryAsset>(Resources.Load("Audio/SE/readme"));
        Assert.Equal("hello"u8.ToArray(), other.Bytes);
        foreach (var path in new[] { "../outside", "Audio/../../outside", "/etc/passwd", "Audio/SE/.", "Audio\\SE\\x", "Audio/SE/*", "" })
        {
            Assert.Null(Resources.Load(path));
        }
    }

    [Fact]
    public void Ogg_is_preferred_and_asynchronous_loads_complete_on_the_main_thread()
    {
        // Told apart by their rates.
        files.WriteWav("Audio/Voice/line.wav", AudioTestFiles.Sine(0.2f, 8000, 1, 200f, 0.5f), 1, 8000);
        files.WriteOgg("Audio/Voice/line.ogg", AudioTestFiles.Sine(0.2f, 16000, 1, 200f, 0.5f), 1, 16000);

        int completions = 0;
        bool onMain = false;
        var request = Resources.LoadAsync("Audio/Voice/line");
        request.Completed += r =>
        {
            completions++;
            onMain = MainThread.IsMainThread;
        };
        // Completion is delivered while the host steps, so nothing can be done yet at this point.
        Assert.False(request.IsDone);
        Assert.True(host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.True(onMain);
        Assert.Equal(1, completions);
        var clip = Assert.IsType<AudioClip>(request.Asset);
        Assert.Equal(16000, clip.Frequency);

        int late = 0;
        // A handler added after completion is called during the += itself, so late callers need no
        // IsDone check.
        request.Completed += _ => late++;
        Assert.Equal(1, late);

        var missing = Resources.LoadAsync("Audio/Voice/none");
        Assert.True(host.StepUntilReal(() => missing.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(missing.Asset);
    }
}
