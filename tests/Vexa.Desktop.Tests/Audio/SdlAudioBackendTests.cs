/*
 * Plays clips and pushed streams through the SDL backend, using SDL's disk driver to capture what
 * the device receives and its dummy driver to check timing. The disk tests close the backend, read
 * the raw file back as floats, find where the sound begins and compare it with half the source.
 * The device takes sound on its own schedule, so tests poll with WaitFor and measure waits by the
 * backend's DspTime. The last test covers the fallback when the requested driver cannot start.
 */
using System.Diagnostics;
using SDL;
using Vexa.Audio;
using Vexa.Desktop.Audio;

namespace Vexa.Desktop.Tests.Audio;

[Trait(TestKind.Trait, TestKind.AudioDevice)]
public class SdlAudioBackendTests
{
    /// <summary>
    /// Polls every 5 ms until the condition holds or the time is up. The last check catches a
    /// condition that came true during the final sleep.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disk_driver_receives_the_clip_at_half_amplitude_for_volume_one_half(bool streamed)
    {
        using var files = new AudioTestFiles();
        string output = Path.Combine(files.Root, "device.raw");
        int rate = 48000;
        // 0.3 s at 48000 Hz in stereo is 28800 samples. The comparison below is sample for sample,
        // so it works only while rate and channels match the device and nothing is resampled.
        var samples = AudioTestFiles.Sine(0.3f, rate, 2, 441f, 0.8f);
        var held = new AudioClip("tone", samples, 2, rate);
        // A streamed clip is decoded by the voice as it plays, in pieces of the reader's choosing.
        var clip = streamed ? new AudioClip("tone", held.Frames, 2, rate, () => new OddPieces(held.OpenReader())) : held;

        // Without fallbackToDummy: false, a disk driver that fails to start could be replaced by
        // the dummy one, and there would be no file to compare.
        using (var backend = new SdlAudioBackend(driver: "disk", diskOutputFile: output, fallbackToDummy: false))
        {
            Assert.Equal("disk", backend.DriverName);
            Assert.Equal(SDL_AudioFormat.SDL_AUDIO_F32LE, backend.Format);
            using var voice = backend.CreateVoice();
            voice.Clip = clip;
            voice.Gain = 0.5f;
            voice.Play(0);
            Assert.True(voice.IsPlaying);
            Assert.True(WaitFor(() => !voice.IsPlaying, 5), "the clip never finished on the disk device");
            // Let the device write out the buffer that holds the clip's end.
            double end = backend.DspTime + 0.1;
            Assert.True(WaitFor(() => backend.DspTime >= end, 5));
        }

        // Read only after the using block has disposed the backend, so the device no longer writes
        // to the file. Each sample is a 4-byte float, as the format check above ensures.
        var bytes = File.ReadAllBytes(output);
        var written = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, written, 0, written.Length * 4);
        int first = Array.FindIndex(written, v => Math.Abs(v) > 1e-4f);
        Assert.True(first >= 0, "the device received only silence");
        // Steps back to the left channel if the right one crossed the threshold first, so that
        // both channels stay aligned.
        first -= first % 2;
        // The clip lands sample for sample, scaled by the gain (16-bit rounding aside: the clip is float here).
        int compared = 0;
        double maxError = 0, peak = 0;
        // Position of the clip's sample 0 in the output: written[offset + i] belongs to
        // samples[i]. The clip's own quiet start is subtracted because the search in the output
        // skipped it too.
        int offset = first - FirstNonZero(samples);
        // A negative offset would index before the array, so the loop then begins at -offset.
        for (int i = Math.Max(0, -offset); i < samples.Length && offset + i < written.Length; i++)
        {
            maxError = Math.Max(maxError, Math.Abs(written[offset + i] - 0.5 * samples[i]));
            peak = Math.Max(peak, Math.Abs(written[offset + i]));
            compared++;
        }
        // Keeps the error check from passing on a handful of samples: more than 25920 of the 28800
        // must have been compared.
        Assert.True(compared > samples.Length * 9 / 10, $"only {compared} of {samples.Length} samples were written");
        // 0.8 amplitude times 0.5 gain is 0.4.
        Assert.InRange(peak, 0.39, 0.41);
        Assert.True(maxError < 1e-3, $"written samples differ from half the clip by up to {maxError}");
    }

    [Fact]
    public void A_pushed_stream_is_heard_only_after_start_in_order_at_its_gain_and_counts_what_the_device_took()
    {
        using var files = new AudioTestFiles();
        string output = Path.Combine(files.Root, "device.raw");
        int rate = 48000;
        var samples = AudioTestFiles.Sine(0.3f, rate, 2, 441f, 0.8f);
        double lastPlayed;
        using (var backend = new SdlAudioBackend(driver: "disk", diskOutputFile: output, fallbackToDummy: false))
        {
            using var stream = backend.CreateStream(2, rate);
            stream.Gain = 0.5f;
            // Put from another thread in odd pieces, as a decoder does.
            var feeder = new Thread(() =>
            {
                // 2 * 777 samples are 777 whole stereo frames, so no piece splits a frame; the
                // last piece holds the remaining 828 samples.
                for (int i = 0; i < samples.Length; i += 2 * 777) stream.Put(samples.AsSpan(i, Math.Min(2 * 777, samples.Length - i)));
                stream.Finish();
            });
            feeder.Start();
            // All sound is queued and finished before the wait, so Played staying at 0 can only
            // come from Start not having been called.
            feeder.Join();
            double wait = backend.DspTime + 0.1;
            Assert.True(WaitFor(() => backend.DspTime >= wait, 5));
            Assert.Equal(0, stream.Played);
            Assert.Equal(0.3, stream.Queued, 3);

            stream.Start();
            Assert.True(WaitFor(() => stream.Queued <= 0, 5), "the device never took the sound");
            double end = backend.DspTime + 0.1;
            Assert.True(WaitFor(() => backend.DspTime >= end, 5));
            lastPlayed = stream.Played;
            // The count may lag the end by up to one device buffer but must not exceed the sound's
            // length; 1e-6 absorbs rounding.
            Assert.InRange(lastPlayed, 0.3 - (double)backend.BufferFrames / backend.Frequency - 1e-6, 0.3);
        }

        var bytes = File.ReadAllBytes(output);
        var written = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, written, 0, written.Length * 4);
        int first = Array.FindIndex(written, v => Math.Abs(v) > 1e-4f);
        // Index 0 is refused as well as -1, because the silence from the wait before Start must
        // come first.
        Assert.True(first > 0, "the device received only silence");
        first -= first % 2;
        int offset = first - FirstNonZero(samples);
        double maxError = 0;
        for (int i = 0; i < samples.Length && offset + i < written.Length; i++)
            maxError = Math.Max(maxError, Math.Abs(written[offset + i] - 0.5 * samples[i]));
        Assert.True(maxError < 1e-3, $"written samples differ from half the sound by up to {maxError}");
    }

    /// <summary>
    /// Uses the same threshold as the searches in the device output; the offsets are only right
    /// while the two agree.
    /// </summary>
    private static int FirstNonZero(float[] s) => Array.FindIndex(s, v => Math.Abs(v) > 1e-4f);

    [Fact]
    public void Dummy_driver_plays_at_real_time_with_scheduled_starts_loops_and_stops()
    {
        using var backend = new SdlAudioBackend(driver: "dummy");
        Assert.Equal("dummy", backend.DriverName);
        var clip = new AudioClip("short", AudioTestFiles.Sine(0.15f, 44100, 1, 440, 0.5f), 1, 44100);

        using var once = backend.CreateVoice();
        once.Clip = clip;
        var sw = Stopwatch.StartNew();
        once.Play(0);
        Assert.True(WaitFor(() => !once.IsPlaying, 3));
        // The clip lasts 0.15 s. The lower bound shows it was played in time and not finished at
        // once; the upper one leaves room for a slow machine.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.1, 2.0);

        using var scheduled = backend.CreateVoice();
        scheduled.Clip = clip;
        scheduled.Play(0.4);
        Thread.Sleep(150);
        // A voice waiting for its scheduled start already counts as playing, with its position
        // still 0.
        Assert.True(scheduled.IsPlaying);
        Assert.Equal(0, scheduled.Position);
        Assert.True(WaitFor(() => scheduled.Position > 0, 3));
        Assert.True(WaitFor(() => !scheduled.IsPlaying, 3));

        using var looped = backend.CreateVoice();
        looped.Clip = clip;
        looped.Loop = true;
        looped.Play(0);
        // 0.4 s is more than two rounds of the 0.15 s clip, so a voice still playing afterwards
        // must have looped.
        double until = backend.DspTime + 0.4;
        Assert.True(WaitFor(() => backend.DspTime >= until, 3));
        Assert.True(looped.IsPlaying);
        looped.Stop();
        Assert.False(looped.IsPlaying);
        // All three voices are still undisposed; finishing or stopping does not remove a voice
        // from the count.
        Assert.Equal(3, backend.VoiceCount);
    }

    [Fact]
    public void Registration_falls_back_to_the_dummy_driver_when_no_device_opens()
    {
        // The host's clean world takes the registered device with it when the test ends.
        using var host = new Vexa.Hosting.HeadlessHost();
        // No such driver: SDL fails to start audio and the dummy driver takes over.
        var backend = DesktopPlatform.RegisterAudio(driver: "no-such-driver");
        var sdl = Assert.IsType<SdlAudioBackend>(backend);
        // The caller gets a working backend, not an exception; only the driver name and the reason
        // tell that it fell back.
        Assert.Equal("dummy", sdl.DriverName);
        Assert.NotNull(sdl.FallbackReason);
        Assert.Same(backend, global::Vexa.Services.Get<IAudioBackend>());
        Assert.True(AudioDecoders.IsAudio(".ogg"));
    }

    /// <summary>Hands out at most 1000 samples a read, so a device buffer takes several.</summary>
    private sealed class OddPieces(IAudioSampleReader inner) : IAudioSampleReader
    {
        /// <summary>
        /// A short read does not mean the end, so the voice has to keep reading until its buffer is
        /// full or it gets 0.
        /// </summary>
        public int Read(Span<float> buffer) => inner.Read(buffer[..Math.Min(buffer.Length, 1000)]);

        public void Rewind() => inner.Rewind();

        public void Dispose() => inner.Dispose();
    }
}
