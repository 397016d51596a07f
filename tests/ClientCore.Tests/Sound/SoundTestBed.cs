using Orvane.Entity;
using Orvane.Interface.Repository;
using Orvane.Presentation.Sound;
using Vexa;
using Vexa.Audio;
using Vexa.Desktop.Storage;
using Vexa.Hosting;

namespace ClientCore.Tests.Sound;

/// <summary>
/// A headless scene with the virtual audio device, in-memory clips whose asynchronous loads take a fixed
/// number of frames, a real preference file, and the debug log captured. Frames are 1/16 s, so ramp times
/// in sixteenths land exactly on frame boundaries.
/// </summary>
internal sealed class SoundTestBed : IDisposable
{
    public const float Frame = 1f / 16f;

    private readonly string deviceFolder = Path.Combine(Path.GetTempPath(), "amarivo-sound-" + Guid.NewGuid().ToString("N"));

    public SoundTestBed()
    {
        Host = new HeadlessHost();
        Directory.CreateDirectory(deviceFolder);
        global::Vexa.Services.Register<IPreferenceStore>(new JsonPreferenceStore(Path.Combine(deviceFolder, "prefs.json")));
        Device = VirtualAudioBackend.Install();
        Clips = VirtualResources.Install();
        Debug.EnableSink(Log.Add);
    }

    public HeadlessHost Host { get; }

    public VirtualAudioBackend Device { get; }

    public VirtualResources Clips { get; }

    public List<string> Log { get; } = new();

    public SoundManager? Sound { get; private set; }

    public double Now => Device.DspTime;

    public void Step(int frames = 1) => Host.Steps(frames, Frame);

    public void StepSeconds(float seconds) => Step((int)Math.Round(seconds / Frame));

    public bool Logged(string text) => Log.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>A standalone player on its own object, sharing <paramref name="cache"/>.</summary>
    public AudioPlayer Player(AudioResourceManager cache, bool async = true, string name = "Player")
    {
        var player = new GameObject(Host.Scene, name).AddComponent<AudioPlayer>();
        player.Init(cache, async);
        return player;
    }

    public static AudioResourceManager Cache(string root)
    {
        var cache = new AudioResourceManager();
        cache.Init(root);
        return cache;
    }

    /// <summary>Builds the sound manager the way the main scene does: settings first, start-up when the tree is complete.</summary>
    public SoundManager BuildSoundManager(Action<AudioManager>? bgm = null, Action<AudioManager>? se = null,
        Action<AudioManager>? voice = null, bool autoDucking = true, float? storedBgmVolume = null)
    {
        if (storedBgmVolume is float stored) UserGameSettingRepository.Instance.Save(new UserGameSetting(stored));
        Sound = SoundManager.CreateTemplate(
            g => { g.resourcesRoot = "BGM"; g.fadeInSec = 0.5f; g.fadeOutSec = 0.5f; g.duckingRate = 0.5f; bgm?.Invoke(g); },
            g => { g.resourcesRoot = "SE"; g.channelCount = 4; g.fadeInSec = 0; g.fadeOutSec = 0; se?.Invoke(g); },
            g => { g.resourcesRoot = "Voice"; g.fadeInSec = 0; g.fadeOutSec = 0; voice?.Invoke(g); },
            autoDucking).Instantiate<SoundManager>();
        return Sound;
    }

    public static VirtualVoice Voice(AudioSource? source) =>
        (VirtualVoice)(source?.Voice ?? throw new InvalidOperationException("The source has not played yet."));

    /// <summary>Names of the clips the listener hears now, with their gains.</summary>
    public IReadOnlyList<(string Clip, float Gain)> Heard() =>
        Device.Sounding.Select(v => (v.Clip!.Name, v.Gain)).OrderBy(t => t.Name, StringComparer.Ordinal).ToList();

    public float GainOf(string clip) => Device.Sounding.Where(v => v.Clip!.Name == clip).Select(v => v.Gain).DefaultIfEmpty(-1f).Single();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(deviceFolder, recursive: true); } catch (IOException) { }
    }
}
