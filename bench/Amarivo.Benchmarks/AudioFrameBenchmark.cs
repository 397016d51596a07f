using BenchmarkDotNet.Attributes;
using Orvane.Presentation.Sound;
using Vexa;
using Vexa.Audio;
using Vexa.Desktop.Audio;
using Vexa.Desktop.Storage;
using Vexa.Hosting;

namespace Amarivo.Benchmarks;

/// <summary>
/// One frame of a scene holding only the sound manager, with BGM playing, a voice ducking it and four
/// effects, while the ramps run (fades long enough not to end during the run): the frame's audio work.
/// On the virtual device and on SDL (dummy driver, one real stream per source).
/// </summary>
[MemoryDiagnoser]
public class AudioFrameBenchmark
{
    // Longer than any run (half a billion frames): every frame steps every ramp and writes every gain.
    private const float RampSeconds = 1e7f;

    private HeadlessHost host = null!;
    private SoundManager sound = null!;
    private string folder = null!;

    [Params("virtual", "sdl-dummy")]
    public string Device { get; set; } = "virtual";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Services.Reset();
        folder = Path.Combine(Path.GetTempPath(), "amarivo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Services.Register<IPreferenceStore>(new JsonPreferenceStore(Path.Combine(folder, "prefs.json")));
        if (Device == "virtual") VirtualAudioBackend.Install();
        else Services.Register<IAudioBackend>(new SdlAudioBackend(driver: "dummy"));

        var clips = VirtualResources.Install();
        // Real sample data for SDL's streams: ten minutes of quiet mono noise, shared by every clip.
        float[]? data = null;
        if (Device != "virtual")
        {
            data = new float[8000 * 600];
            var random = new Random(1);
            for (int i = 0; i < data.Length; i++) data[i] = (float)(random.NextDouble() - 0.5) * 0.1f;
        }
        AudioClip Clip(string name) => data != null ? new AudioClip(name, data, 1, 8000) : AudioClip.CreateSilent(name, 1e8f, 1);
        clips.Add("Audio/BGM/bgm_title", Clip("bgm_title"));
        clips.Add("Audio/Voice/voice_greeting", Clip("voice_greeting"));
        foreach (var id in new[] { "se_tap", "se_decide", "se_cancel", "se_coin" }) clips.Add("Audio/SE/" + id, Clip(id));

        sound = SoundManager.CreateTemplate(
            g => Configure(g, "BGM", 1, 1f, 1f),
            g => Configure(g, "SE", 4, RampSeconds, 0f),
            g => Configure(g, "Voice", 1, RampSeconds, 0f)).Instantiate<SoundManager>();

        sound.PlayBgm("bgm_title");
        host.Steps(90);
        // From here every ramp outlasts the run: the BGM ducks, the voice and the effects fade in.
        sound.AudioBgm.fadeOutSec = RampSeconds;
        sound.PlayVoice("voice_greeting", null, 0, null);
        foreach (var id in new[] { "se_tap", "se_decide", "se_cancel", "se_coin" }) sound.PlaySe(id, null, 0, null);
        host.Steps(10);
        CheckRampsRun();
    }

    /// <summary>Fails the run unless BGM, voice and effects are all still mid-ramp.</summary>
    private void CheckRampsRun()
    {
        var bgm = sound.AudioBgm.GetPlayer(0)!;
        bool fadingIn = sound.AudioSe.Players.Concat(sound.AudioVoice.Players).All(p => p.AudioStarting != null && p.AudioStarting.IsPlaying);
        bool ducking = sound.IsDucking && bgm.IsPlaying() && bgm.AudioCurrent!.Volume > 0.2001f;
        if (!fadingIn || !ducking || sound.AudioSe.GetEmpty(false) != null)
            throw new InvalidOperationException("The benchmark scene is not in the state it measures.");
    }

    private static void Configure(AudioManager group, string root, int channels, float fadeIn, float fadeOut)
    {
        group.resourcesRoot = root;
        group.channelCount = channels;
        group.fadeInSec = fadeIn;
        group.fadeOutSec = fadeOut;
        group.duckingRate = 0.4f;
    }

    [Benchmark]
    public void Frame() => host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        CheckRampsRun();
        host.Dispose();
        Services.Reset();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
