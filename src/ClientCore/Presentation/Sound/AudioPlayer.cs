/*
 * Plays clips on two audio sources: audioCurrent is the established one and audioStarting the one
 * about to take over. Play finds or loads a clip and hands it to PlayClip, which fades out or
 * stops the current source and starts the clip on the other. The starting source becomes current
 * when its fade-in ends, or earlier when Stop or the Volume setter forces it through
 * StopAudioStarting. Update drives the three ramps, whose step callbacks write the source volumes.
 * Init must run first, because it creates the sources and binds those callbacks.
 */
using System.Collections;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Interface.External.CloudSdk;
using Vexa;
using Vexa.Audio;

namespace Orvane.Presentation.Sound;

/// <summary>
/// One playback channel with two sources, so that a new clip can start while the previous one fades out.
/// Fade-out, fade-in and ducking ramps advance every frame in that order. Each ramp acts on the source it
/// was started for, so a promotion in the middle of a ramp never hands the old clip's fade to the new one.
/// </summary>
public class AudioPlayer : OrvaneBehaviour
{
    private AudioSource? audioMain;
    private AudioSource? audioSub;
    private AudioSource? audioCurrent;
    private AudioSource? audioStarting;
    private float volume = 1f;
    private readonly LerpValue fadeInValue = new();
    private readonly LerpValue fadeOutValue = new();
    private readonly LerpValue duckValue = new();
    /// <summary>
    /// Written when PlayClip starts a clip and kept after that clip ends, so Stop and StartDucking
    /// compare their label with the clip started last.
    /// </summary>
    private string playLabel = string.Empty;
    private AudioResourceManager? audioResource;
    private ResourceRequest? loadAsync;
    private bool asyncEnable;

    // Ramp targets and step callbacks, made once so that starting a ramp allocates nothing either.
    private AudioSource? fadeInSource;
    private AudioSource? fadeOutSource;
    private AudioSource? duckSource;
    private Action<float>? fadeInStep;
    private Action<float>? fadeOutStep;
    private Action<float>? duckStep;

    public AudioSource? AudioCurrent => audioCurrent;

    /// <summary>The source that is starting a new clip (fading in or scheduled), if any.</summary>
    internal AudioSource? AudioStarting => audioStarting;

    internal AudioSource? AudioMain => audioMain;

    internal AudioSource? AudioSub => audioSub;

    public string PlayLabel => playLabel;

    public float Volume
    {
        get => volume;
        set
        {
            // Math.Clamp would let NaN through, so NaN becomes 0 first; 1.5 is stored as 1 and
            // -0.2 as 0.
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            // Promotes a starting clip before the level is written. Its fade-in is cancelled and
            // the old source stopped, so the new level lands on the clip that remains.
            StopAudioStarting();
            if (audioCurrent != null) audioCurrent.Volume = volume;
        }
    }

    /// <summary>
    /// Each call adds two more sources to the object, so call it once per player. With async false,
    /// a clip that is not cached is loaded inside the Play call itself.
    /// </summary>
    public void Init(AudioResourceManager resource, bool async)
    {
        audioResource = resource;
        audioMain = GameObject.AddComponent<AudioSource>();
        audioSub = GameObject.AddComponent<AudioSource>();
        asyncEnable = async;
        audioCurrent = audioMain;
        audioStarting = null;
        fadeInStep ??= OnFadeInStep;
        fadeOutStep ??= OnFadeOutStep;
        duckStep ??= OnDuckStep;
    }

    public void Play(string name, string? label, float fade_in, float fade_out, bool loop, bool cross_fade, float delay)
    {
        // While a load is pending, a further request is dropped rather than queued, so the clip
        // asked for first is the one that plays.
        if (loadAsync != null) return;
        string playAs = string.IsNullOrEmpty(label) ? name : label;
        LoadClip(name, clip => PlayClip(clip, playAs, fade_in, fade_out, loop, cross_fade, delay));
    }

    public void PlayIndex(int index, string? label, float fade_in, float fade_out, bool loop, bool cross_fade, float delay)
    {
        var clip = audioResource?.GetClip(index);
        if (clip == null)
        {
            // An unknown index leaves the current clip playing, because PlayClip, which would stop
            // it, is not reached.
            Debug.LogWarning("No audioResource index= " + index + " label=" + label);
            return;
        }
        PlayClip(clip, string.IsNullOrEmpty(label) ? clip.Name : label, fade_in, fade_out, loop, cross_fade, delay);
    }

    public void PlayClip(AudioClip? clip, string label, float fade_in, float fade_out, bool loop, bool cross_fade, float delay)
    {
        // The old clip is faded or stopped before the null test below, so a missing clip still
        // silences the current source.
        if (audioCurrent != null && audioCurrent.IsPlaying)
        {
            if (fade_out > 0f) StartFadeOut(audioCurrent, fade_out);
            else StopAudio(audioCurrent);
        }
        if (clip == null)
        {
            string message = "play clip failed. object[" + GameObject.Name + "] label[" + label + "].";
            Debug.LogError(message);
            CrashReportManager.Send(message);
            return;
        }
        playLabel = label;
        // Picks the source that is not current. If a clip is still starting, audioCurrent has not
        // moved yet, so the same source is picked again and its clip replaced.
        audioStarting = audioCurrent == audioMain ? audioSub : audioMain;
        audioStarting!.Clip = clip;
        audioStarting.Loop = loop;
        // Without a cross-fade the new clip waits for the old one: fade_out 1 and delay 0.5 give
        // 1.5 seconds. PlayStart uses this wait when fade_in is 0; a clip with a fade-in starts at
        // once from volume 0.
        PlayStart(fade_in, cross_fade ? 0f : fade_out + delay);
    }

    /// <summary>Plays the current source's clip again.</summary>
    public void Play()
    {
        if (audioCurrent?.Clip != null) audioCurrent.Play();
    }

    public void Stop(string? label, float fade_out)
    {
        if (!string.IsNullOrEmpty(label) && label != playLabel) return;
        StopAudioStarting();
        if (audioCurrent != null)
        {
            // A fade of 0.5 seconds or less becomes a plain stop, and so does a stop that arrives
            // during a fade-out: of two calls with 1 second in quick succession, the second cuts
            // the sound.
            if (fade_out > 0.5f && !fadeOutValue.IsBusy())
            {
                StartFadeOut(audioCurrent, fade_out);
            }
            else
            {
                StopAudio(audioCurrent);
                fadeOutValue.Reset();
            }
        }
        duckValue.Reset();
    }

    public void StartDucking(string? label, float rate, float fade_sec)
    {
        if (!IsPlaying() || IsLoading() || IsStarting()) return;
        if (!string.IsNullOrEmpty(label) && label != playLabel) return;
        var source = audioCurrent!;
        // Based on volume and not on the source's present level, so repeated ducking does not add
        // up: volume 0.8 and rate 0.5 give 0.4 each time, and FinishDucking, with rate 1, leads
        // back to 0.8.
        float aim = volume * rate;
        if (!(fade_sec > 0f))
        {
            // A ramp of no length would never step; apply the level at once instead.
            duckValue.Reset();
            source.Volume = aim;
            return;
        }
        duckSource = source;
        duckValue.Lerp(source.Volume, aim, fade_sec, duckStep);
    }

    public void FinishDucking(string? label, float fade_sec) => StartDucking(label, 1f, fade_sec);

    public bool IsLoading() => loadAsync != null;

    public bool IsPlaying() => audioCurrent != null && audioCurrent.IsPlaying;

    public bool IsStarting() => audioStarting != null && audioStarting.IsPlaying;

    public bool IsBusy() => IsLoading() || IsStarting() || IsPlaying();

    public void Release()
    {
        if (audioMain != null) audioMain.Clip = null;
        if (audioSub != null) audioSub.Clip = null;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Fade-out goes first so that, when both fades end in one frame, the old source is already
        // stopped by the time OnFadeInStep looks for a running fade-out.
        fadeOutValue.Calc(dt);
        fadeInValue.Calc(dt);
        duckValue.Calc(dt);
    }

    private void LoadClip(string name, Action<AudioClip?> callback)
    {
        var resource = audioResource ?? throw new InvalidOperationException("AudioPlayer.Init was not called.");
        var cached = resource.GetClip(name);
        if (cached != null)
        {
            callback(cached);
            return;
        }
        if (!asyncEnable)
        {
            callback(resource.LoadClip(name));
            return;
        }
        StartCoroutine(LoadClipAsync(name, callback));
    }

    private IEnumerator LoadClipAsync(string name, Action<AudioClip?> callback)
    {
        var resource = audioResource!;
        // The request is null when the same name is already being loaded for another caller, so
        // the wait below asks the resource manager by name instead of watching the request.
        loadAsync = resource.LoadClipAsync(name, null);
        while (resource.IsLoadBusy(name)) yield return null;
        var clip = resource.GetClip(name);
        // On a failed load the callback is skipped and the current clip plays on; the synchronous
        // path passes null to PlayClip instead.
        if (clip != null) callback(clip);
        loadAsync = null;
    }

    private void PlayStart(float fade_in, float delay)
    {
        var starting = audioStarting!;
        if (fade_in > 0f)
        {
            starting.Volume = 0f;
            starting.Play();
            fadeInSource = starting;
            fadeInValue.Lerp(0f, volume, fade_in, fadeInStep);
            return;
        }
        starting.Volume = volume;
        if (delay > 0f) starting.PlayDelayed(delay);
        else starting.Play();
    }

    private void StopAudioStarting()
    {
        if (audioStarting == null) return;
        if (audioCurrent != null) StopAudio(audioCurrent);
        audioCurrent = audioStarting;
        audioStarting = null;
        fadeInValue.Reset();
    }

    private static void StopAudio(AudioSource source) => source.Stop();

    private void StartFadeOut(AudioSource source, float seconds)
    {
        fadeOutSource = source;
        fadeOutValue.Lerp(source.Volume, 0f, seconds, fadeOutStep);
    }

    private void OnFadeOutStep(float value)
    {
        var source = fadeOutSource;
        if (source == null) return;
        source.Volume = value;
        // The last step arrives with the ramp no longer busy. Stopping here keeps the source from
        // running on at volume 0.
        if (!fadeOutValue.IsBusy()) StopAudio(source);
    }

    private void OnFadeInStep(float value)
    {
        var source = fadeInSource;
        if (source == null) return;
        source.Volume = value;
        if (fadeInValue.IsBusy()) return;
        // The fade-in finished first, for example 1 second against 2. The old clip is cut now,
        // before audioCurrent moves to the new source.
        if (fadeOutValue.IsBusy())
        {
            fadeOutValue.Reset();
            if (audioCurrent != null) StopAudio(audioCurrent);
        }
        if (audioStarting == source)
        {
            audioCurrent = source;
            audioStarting = null;
        }
    }

    private void OnDuckStep(float value) => duckSource?.Volume = value;
}
