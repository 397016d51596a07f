/*
 * Runs one group of sound channels: play requests pick a player from a fixed pool, and stop,
 * ducking and release calls go to the whole pool. Init has to come first, because it sets the
 * resource root and fills the pool; before that, a play request finds no channel and returns null.
 * Play and PlayIndex both choose through GetEmpty, hand the player the group's current settings
 * and, where a callback is wanted, start CheckFinish as a coroutine to watch for the end.
 */
using System.Collections;
using Orvane.Framework;
using Orvane.Framework.Vexa;

namespace Orvane.Presentation.Sound;

/// <summary>
/// A channel group: a fixed number of players on this object that share one clip cache and the group's
/// volume, fade times and ducking rate. The fields are the group's scene settings.
/// </summary>
public class AudioManager : OrvaneBehaviour
{
    public string nameLabel = string.Empty;
    public int channelCount = 1;
    public string resourcesRoot = string.Empty;
    public float volume = 1f;
    public float fadeInSec = 0.5f;
    public float fadeOutSec = 0.5f;
    public float duckingRate = 0.5f;
    public bool crossFadeEnable;
    /// <summary>
    /// Read only in Init, which passes it to each new player; the fade times and crossFadeEnable
    /// are read again at each play.
    /// </summary>
    public bool asyncLoadEnable = true;

    private readonly List<AudioPlayer> listAudio = new();
    private readonly AudioResourceManager audioResource = new();

    public string NameLabel => nameLabel;

    public float FadeInSec => fadeInSec;

    public float FadeOutSec => fadeOutSec;

    /// <summary>Reaches each player at its next play; playing clips keep their level.</summary>
    public float Volume
    {
        get => volume;
        // NaN needs its own case because Math.Clamp would return it unchanged; otherwise 1.4
        // becomes 1 and -0.2 becomes 0.
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public IReadOnlyList<AudioPlayer> Players => listAudio;

    public AudioResourceManager AudioResource => audioResource;

    public override void Init() => Init(channelCount, resourcesRoot);

    /// <summary>
    /// A channel count of zero or less leaves the group without players.
    /// </summary>
    public void Init(int channel, string? resource_root)
    {
        listAudio.Clear();
        audioResource.Init(resource_root);
        for (int i = 0; i < channel; i++)
        {
            var player = GameObject.AddComponent<AudioPlayer>();
            player.Init(audioResource, asyncLoadEnable);
            listAudio.Add(player);
        }
    }

    public AudioPlayer? Play(string name, string? label, bool loop, bool force_play, float delay, Action? play_finished)
    {
        LogCall("play", name, label);
        var player = GetEmpty(force_play);
        if (player == null)
        {
            Debug.LogWarning("No empty audio. name=" + name + " force=" + (force_play ? "True" : "False"));
            return null;
        }
        player.Volume = volume;
        // The cache stores clips under their bare names, so "bgm/bgm_title.ogg" has to be asked
        // for as "bgm_title".
        string bare = AudioResourceManager.ToBareName(name);
        player.Play(bare, label, fadeInSec, fadeOutSec, loop, crossFadeEnable, delay);
        // A looping sound gets no watcher, so its callback is dropped; nor does the callback run
        // when no channel was found.
        if (play_finished != null && !loop) StartCoroutine(CheckFinish(player, play_finished));
        return player;
    }

    public AudioPlayer? PlayIndex(int index, string? label, bool loop, bool force_play, float delay, Action? play_finished)
    {
        LogCall("play", index, label);
        var player = GetEmpty(force_play);
        if (player == null)
        {
            Debug.LogWarning("No empty audio. name=" + GameObject.Name + " force=" + (force_play ? "True" : "False"));
            return null;
        }
        player.Volume = volume;
        player.PlayIndex(index, label, fadeInSec, fadeOutSec, loop, crossFadeEnable, delay);
        if (play_finished != null && !loop) StartCoroutine(CheckFinish(player, play_finished));
        return player;
    }

    public AudioPlayer? GetPlayer(int index) => index >= 0 && index < listAudio.Count ? listAudio[index] : null;

    public AudioPlayer? GetPlayer(string? label)
    {
        foreach (var p in listAudio)
        {
            if (p.PlayLabel == label) return p;
        }
        return null;
    }

    /// <summary>
    /// Takes the first idle player in channel order. With force_play, a second pass takes the first
    /// busy one that is not loading: if both of two channels are busy and channel 0 is loading,
    /// channel 1 is taken. Null means that all are loading, or just busy when not forced.
    /// </summary>
    public AudioPlayer? GetEmpty(bool force_play)
    {
        foreach (var p in listAudio)
        {
            if (!p.IsBusy()) return p;
        }
        if (!force_play) return null;
        foreach (var p in listAudio)
        {
            if (!p.IsLoading()) return p;
        }
        return null;
    }

    public void Stop(string? label)
    {
        LogCall("stop", null, label);
        foreach (var p in listAudio) p.Stop(label, fadeOutSec);
    }

    /// <summary>
    /// Runs before a channel is chosen, so refused plays are logged too.
    /// </summary>
    private void LogCall(string action, object? sound, string? label)
    {
        if (BridgeLog.IsEnabled) BridgeLog.Write(BridgeLog.Directions.Shell, BridgeLog.Kinds.Sound, ("group", nameLabel), ("action", action), ("id", sound), ("label", label));
    }

    public void StartDucking(string? label)
    {
        foreach (var p in listAudio) p.StartDucking(label, duckingRate, fadeOutSec);
    }

    public void FinishDucking(string? label)
    {
        // Ducking ends through the same player call, with rate 1 in place of duckingRate and the
        // fade-in time in place of the fade-out.
        foreach (var p in listAudio) p.StartDucking(label, 1f, fadeInSec);
    }

    public void Release()
    {
        foreach (var p in listAudio) p.Release();
        audioResource.Release();
    }

    /// <summary>Calls <paramref name="callback"/> once the player is idle; checks now, then once a frame.</summary>
    public IEnumerator CheckFinish(AudioPlayer player, Action callback)
    {
        while (player.IsBusy()) yield return null;
        callback();
    }
}
