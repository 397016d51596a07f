/*
 * Routes sound requests to three channel groups for BGM, SE and voice, and lowers the BGM while
 * voices are active. Awake initialises the groups, so they must be assigned before it runs;
 * CreateTemplate builds a tree that meets this. PlayVoice stops the earlier voice, starts the new
 * one and passes its player to DuckingAuto, which records it in listDucking. One coroutine polls
 * that list each frame and restores the BGM when it is empty.
 */
using System.Collections;
using Orvane.Framework.Vexa;
using Orvane.Interface.Repository;
using Vexa;

namespace Orvane.Presentation.Sound;

/// <summary>
/// The single entry point for sound: BGM loops and always takes its channel, a new voice replaces the
/// previous one, and the BGM is ducked while any voice plays. Set up when the component is created.
/// </summary>
public class SoundManager : OrvaneBehaviour
{
    public AudioManager? audioBgm;
    public AudioManager? audioSe;
    public AudioManager? audioVoice;
    public bool autoDuckingBgm = true;
    /// <summary>
    /// Optional: when left unset, Awake falls back to the shared repository instance.
    /// </summary>
    public UserGameSettingRepository? userGameSettingRepository;

    /// <summary>
    /// Players whose voices hold the BGM down. While it has entries, one CheckDuckingFinish
    /// coroutine is running; DuckingAuto relies on this to avoid starting a second.
    /// </summary>
    private readonly List<AudioPlayer> listDucking = new();

    /// <summary>The scene's sound manager, found on first use.</summary>
    public static SoundManager Instance => SingletonLookup<SoundManager>.Get();

    public AudioManager AudioBgm => audioBgm ?? throw new InvalidOperationException("SoundManager: no BGM group is set.");

    public AudioManager AudioSe => audioSe ?? throw new InvalidOperationException("SoundManager: no SE group is set.");

    public AudioManager AudioVoice => audioVoice ?? throw new InvalidOperationException("SoundManager: no voice group is set.");

    /// <summary>
    /// The sound manager's tree: an object "SoundManager" with the groups "BGM", "SE" and "Voice" as children.
    /// The group settings are applied before start-up runs, which happens once the tree is instantiated.
    /// </summary>
    public static Template CreateTemplate(Action<AudioManager>? bgm, Action<AudioManager>? se, Action<AudioManager>? voice,
        bool autoDuckingBgm = true, UserGameSettingRepository? repository = null) =>
        new("SoundManager", parent =>
        {
            var root = new GameObject(parent?.Scene ?? Scene.Active!, "SoundManager", parent);
            var manager = root.AddComponent<SoundManager>();
            // The groups are filled in before Awake reads them through the accessors, which throw
            // for a missing group.
            manager.audioBgm = CreateGroup(root, "BGM", bgm);
            manager.audioSe = CreateGroup(root, "SE", se);
            manager.audioVoice = CreateGroup(root, "Voice", voice);
            manager.autoDuckingBgm = autoDuckingBgm;
            manager.userGameSettingRepository = repository;
            return root;
        });

    private static AudioManager CreateGroup(GameObject root, string name, Action<AudioManager>? configure)
    {
        var group = new GameObject(root.Scene, name, root).AddComponent<AudioManager>();
        // Set before configure runs, so the callback can still replace the label.
        group.nameLabel = name;
        configure?.Invoke(group);
        return group;
    }

    /// <summary>True while voices keep the BGM ducked.</summary>
    public bool IsDucking => listDucking.Count > 0;

    protected override void Awake()
    {
        SingletonLookup<SoundManager>.Set(this);
        AudioBgm.Init(AudioBgm.channelCount, AudioBgm.resourcesRoot);
        AudioSe.Init(AudioSe.channelCount, AudioSe.resourcesRoot);
        AudioVoice.Init(AudioVoice.channelCount, AudioVoice.resourcesRoot);
        var repository = userGameSettingRepository ?? UserGameSettingRepository.Instance;
        // The BGM level alone is restored from the saved settings here; SE and voice levels change
        // through SetVolume.
        AudioBgm.Volume = repository.Load().BgmVolume;
    }

    public AudioPlayer? PlayBgm(string file_name) => AudioBgm.Play(file_name, file_name, true, true, 0f, null);

    public AudioPlayer? PlayBgm(int index) => AudioBgm.PlayIndex(index, "BGM", true, true, 0f, null);

    public AudioPlayer? PlaySe(string file_name, string? label, float delay, Action? play_finished) =>
        AudioSe.Play(file_name, label, false, false, delay, play_finished);

    public AudioPlayer? PlaySe(int index, string? label, float delay, Action? play_finished) =>
        AudioSe.PlayIndex(index, label, false, false, delay, play_finished);

    public AudioPlayer? PlayVoice(string file_name, string? label, float delay, Action? play_finished)
    {
        // A null label addresses the voice group without naming a clip, so the earlier voice is
        // stopped whatever its label was.
        AudioVoice.Stop(null);
        var player = AudioVoice.Play(file_name, label, false, false, delay, play_finished);
        // A null player means nothing was started, so the BGM is left at its level.
        if (player != null) DuckingAuto(player);
        return player;
    }

    public AudioPlayer? PlayVoice(int index, string? label, float delay, Action? play_finished)
    {
        AudioVoice.Stop(null);
        var player = AudioVoice.PlayIndex(index, label, false, false, delay, play_finished);
        if (player != null) DuckingAuto(player);
        return player;
    }

    public void StopBgm() => AudioBgm.Stop(null);

    public void StopSe(string? label) => AudioSe.Stop(label);

    public void StopVoice(string? label) => AudioVoice.Stop(label);

    /// <summary>
    /// Manual ducking is not entered in listDucking, so IsDucking does not report it, and the end
    /// of automatic ducking lifts it as well.
    /// </summary>
    public void StartDuckingBgm() => AudioBgm.StartDucking(null);

    public void FinishDuckingBgm() => AudioBgm.FinishDucking(null);

    /// <summary>
    /// Applies the levels to the groups without saving them to the settings repository.
    /// </summary>
    public void SetVolume(float bgm_vol, float se_vol, float voice_vol)
    {
        AudioBgm.Volume = bgm_vol;
        AudioSe.Volume = se_vol;
        AudioVoice.Volume = voice_vol;
    }

    public void Release()
    {
        AudioBgm.Release();
        AudioSe.Release();
        AudioVoice.Release();
    }

    private void DuckingAuto(AudioPlayer player)
    {
        if (!autoDuckingBgm) return;
        // The BGM is already down and being watched, so a second voice just joins the list: with
        // two players listed, the BGM returns after both have gone idle.
        if (listDucking.Count > 0)
        {
            listDucking.Add(player);
            return;
        }
        StartDuckingBgm();
        // Must come before the coroutine starts, since its first test is whether the list has
        // entries; an empty list would lift the ducking straight away.
        listDucking.Add(player);
        StartCoroutine(CheckDuckingFinish());
    }

    private IEnumerator CheckDuckingFinish()
    {
        while (listDucking.Count > 0)
        {
            // Waits a frame before the first check. IsBusy also covers loading and starting, so a
            // voice still being loaded keeps the BGM down.
            yield return null;
            listDucking.RemoveAll(static p => !p.IsBusy());
        }
        FinishDuckingBgm();
    }

    protected override void OnDestroy() => SingletonLookup<SoundManager>.Clear(this);
}
