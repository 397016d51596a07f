/*
 * Plays a BGM, an effect and a voice through SDL's disk driver, then measures the written samples
 * to prove that sound really came out. Time here is real: the host is stepped until the device
 * clock reaches a mark, and those marks later select the stretches of the file to measure. The
 * ducked level is checked on the BGM source itself, since loudness alone cannot tell the mixed
 * sounds apart.
 */
using System.Runtime.CompilerServices;
using Vexa;
using Vexa.Audio;
using Vexa.Desktop.Audio;

namespace ClientCore.Tests.Sound;

/// <summary>The whole chain: the page's ids, the generated clip files, the decoders and SDL's disk device.</summary>
[Trait(TestKind.Trait, TestKind.AudioDevice)]
public class SoundOnSdlDeviceTests : IDisposable
{
    private readonly SoundTestBed bed = new();
    private readonly string output = Path.Combine(Path.GetTempPath(), "amarivo-sound-" + Guid.NewGuid().ToString("N") + ".raw");

    public void Dispose()
    {
        bed.Dispose();
        // AssetsPath is static, so it is pointed back at the output folder for the tests that
        // follow.
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "Assets");
        File.Delete(output);
    }

    [Fact]
    public void Generated_BGM_effect_and_voice_reach_the_device_with_the_BGM_ducked_under_the_voice()
    {
        AudioDecoders.Register(".wav", AudioFileDecoders.DecodeWav);
        AudioDecoders.Register(".ogg", AudioFileDecoders.DecodeOgg);
        Application.AssetsPath = AssetsFolder();
        // This test adds no clips to the bed; without the registered provider, the ids resolve to
        // the files under AssetsPath. The swap happens before BuildSoundManager so that the
        // manager starts with the real device.
        global::Vexa.Services.Unregister<IResourceProvider>();
        var device = new SdlAudioBackend(driver: "disk", diskOutputFile: output, fallbackToDummy: false);
        global::Vexa.Services.Register<IAudioBackend>(device);

        var sound = bed.BuildSoundManager(storedBgmVolume: 1f);
        sound.PlayBgm("bgm_title");
        // Waiting for the end of the start phase matters because ducking is ignored before it and
        // AudioCurrent is read below.
        Assert.True(bed.Host.StepUntilReal(() => sound.AudioBgm.GetPlayer(0)!.IsPlaying() && !sound.AudioBgm.GetPlayer(0)!.IsStarting(), TimeSpan.FromSeconds(10)));
        double bgmFrom = device.DspTime;
        double bgmAlone = bgmFrom + 0.5;
        Assert.True(bed.Host.StepUntilReal(() => device.DspTime >= bgmAlone, TimeSpan.FromSeconds(10)));
        sound.PlaySe("se_tap", null, 0, null);
        sound.PlayVoice("voice_greeting", null, 0, null);
        // The ramp is heading for 0.5, so 0.51 accepts a frame just before its end; the exact
        // level is checked a second later.
        Assert.True(bed.Host.StepUntilReal(() => sound.AudioVoice.GetPlayer(0)!.IsBusy() && sound.AudioBgm.GetPlayer(0)!.AudioCurrent!.Volume < 0.51f, TimeSpan.FromSeconds(10)));
        double voiceFrom = device.DspTime;
        double until = voiceFrom + 1.0;
        Assert.True(bed.Host.StepUntilReal(() => device.DspTime >= until, TimeSpan.FromSeconds(10)));
        Assert.Equal(0.5f, sound.AudioBgm.GetPlayer(0)!.AudioCurrent!.Volume, 3);
        // The device is closed before its output file is read.
        device.Dispose();

        var bytes = File.ReadAllBytes(output);
        // Samples are 4-byte floats with interleaved channels; an incomplete sample at the end is
        // left out.
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        double Rms(double from, double to)
        {
            // Seconds become a frame number and then a sample index, so a range starts on the
            // first channel: at 48000 Hz in stereo, 1.5 s gives 72000 * 2 = 144000. Clamping keeps
            // the range inside the file and b at or after a; an empty range yields 0 and so fails
            // the checks below.
            int a = Math.Clamp((int)(from * device.Frequency) * device.Channels, 0, samples.Length);
            int b = Math.Clamp((int)(to * device.Frequency) * device.Channels, a, samples.Length);
            double sum = 0;
            for (int i = a; i < b; i++) sum += samples[i] * samples[i];
            return b > a ? Math.Sqrt(sum / (b - a)) : 0;
        }
        // Audible music before the voice, and sound all through the voice.
        Assert.True(Rms(bgmFrom, bgmAlone) > 0.02, "no BGM reached the device");
        Assert.True(Rms(voiceFrom, until) > 0.02, "nothing reached the device while the voice played");
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and the loop climbs from its folder
    /// until it finds the solution file. The test therefore needs the source tree at the path where
    /// it was built, and throws if no parent folder matches.
    /// </summary>
    private static string AssetsFolder([CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Amarivo.slnx"))) return Path.Combine(dir.FullName, "src", "Amarivo", "Assets");
        }
        throw new DirectoryNotFoundException("The repository root was not found above " + source);
    }
}
