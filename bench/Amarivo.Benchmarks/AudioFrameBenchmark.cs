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
/// <remarks>
/// The invocation count is fixed so that the ramps outlast the run while still changing every source's
/// level on every frame (a ramp over years would move by less than a float step and skip the device).
/// </remarks>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5, invocationCount: 100_000)]
public class AudioFrameBenchmark
{
    // 1.2 million frames at 60 per second: longer than the run, short enough that each step moves a level.
    private const float RampSeconds = 2e4f;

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

        sound = new Template("SoundManager", parent =>
        {
            var root = new GameObject(host.Scene, "SoundManager", parent);
            var manager = root.AddComponent<SoundManager>();
            manager.audioBgm = Group(root, "BGM", 1, 1f, 1f);
            manager.audioSe = Group(root, "SE", 4, RampSeconds, 0f);
            manager.audioVoice = Group(root, "Voice", 1, RampSeconds, 0f);
            return root;
        }).Instantiate<SoundManager>();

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
        var levels = Levels();
        host.Step(1f / 60f);
        var next = Levels();
        bool allMoved = levels.Zip(next).All(p => p.First != p.Second);
        if (!sound.IsDucking || sound.AudioSe.GetEmpty(false) != null || !allMoved)
            throw new InvalidOperationException("The benchmark scene is not in the state it measures.");
    }

    private float[] Levels()
    {
        var players = sound.AudioBgm.Players.Concat(sound.AudioVoice.Players).Concat(sound.AudioSe.Players);
        return players.Select(p => (p.AudioStarting ?? p.AudioCurrent)!.Volume).ToArray();
    }

    private static AudioManager Group(GameObject root, string name, int channels, float fadeIn, float fadeOut)
    {
        var group = new GameObject(root.Scene, name, root).AddComponent<AudioManager>();
        group.nameLabel = name;
        group.resourcesRoot = name;
        group.channelCount = channels;
        group.fadeInSec = fadeIn;
        group.fadeOutSec = fadeOut;
        group.duckingRate = 0.4f;
        return group;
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
