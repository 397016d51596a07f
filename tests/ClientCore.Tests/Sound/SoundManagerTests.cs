/*
 * Checks SoundManager across its BGM, effect and voice groups: channel counts, labels, volumes,
 * ducking and completion callbacks. A request goes to a group, which picks a player; the player
 * loads the clip, usually heard no earlier than the next frame, and then starts it. BGM and voice
 * have one channel each and effects have four, so a busy group either replaces a sound or drops
 * the request with a warning. Timings assume steps of 1/16 s, and GainOf gives -1 for a clip that
 * is not sounding.
 */
using Orvane.Presentation.Sound;

namespace ClientCore.Tests.Sound;

public class SoundManagerTests : IDisposable
{
    private readonly SoundTestBed bed = new();

    public SoundManagerTests()
    {
        // BGM clips last 30 s, so none ends during a test, while the 0.25 s effects are short
        // enough to run out and free their channels.
        foreach (var id in new[] { "bgm_title", "bgm_mypage", "bgm_story" }) bed.Clips.AddClip("Audio/BGM/" + id, 30);
        foreach (var id in new[] { "se_tap", "se_decide", "se_cancel", "se_coin", "se_extra" }) bed.Clips.AddClip("Audio/SE/" + id, 0.25f);
        bed.Clips.AddClip("Audio/Voice/voice_greeting", 1f);
        bed.Clips.AddClip("Audio/Voice/voice_story_001", 3f);
    }

    public void Dispose() => bed.Dispose();

    /// <summary>BGM at full group volume, promoted to its player's current source.</summary>
    private SoundManager WithBgm(float storedVolume = 1f, bool autoDucking = true, Action<AudioManager>? voice = null)
    {
        var sound = bed.BuildSoundManager(storedBgmVolume: storedVolume, autoDucking: autoDucking, voice: voice);
        Assert.NotNull(sound.PlayBgm("bgm_title"));
        // One step completes the load, and 0.5 s completes the fade-in that promotes the clip;
        // ducking and cross-fades need it to be current.
        bed.Step();
        bed.StepSeconds(0.5f);
        Assert.False(sound.AudioBgm.GetPlayer(0)!.IsStarting());
        return sound;
    }

    [Fact]
    public void Start_up_creates_the_channels_and_applies_the_stored_or_default_BGM_volume()
    {
        var sound = bed.BuildSoundManager();
        Assert.Same(sound, SoundManager.Instance);
        Assert.Single(sound.AudioBgm.Players);
        Assert.Equal(4, sound.AudioSe.Players.Count);
        Assert.Single(sound.AudioVoice.Players);
        // With no stored volume the BGM group starts at 0.5, whereas the other tests get 1 through
        // WithBgm.
        Assert.Equal(0.5f, sound.AudioBgm.Volume);
        Assert.Equal("BGM/", sound.AudioBgm.AudioResource.ResourceRoot);
    }

    [Fact]
    public void A_stored_BGM_volume_of_zero_silences_BGM_only()
    {
        var sound = WithBgm(storedVolume: 0f);
        sound.PlaySe("se_tap", null, 0, null);
        sound.PlayVoice("voice_greeting", null, 0, null);
        bed.Step();
        // The silenced BGM is still playing at gain 0, so it stays in the list.
        Assert.Equal([("bgm_title", 0f), ("se_tap", 1f), ("voice_greeting", 1f)], bed.Heard());
    }

    [Fact]
    public void PlayBgm_while_BGM_plays_fades_the_old_out_and_the_new_in_on_the_same_player()
    {
        var sound = WithBgm();
        var player = sound.AudioBgm.GetPlayer(0);
        Assert.Same(player, sound.PlayBgm("BGM/bgm_mypage.ogg"));
        bed.Step();
        // The label keeps the name as it was requested, folder and extension included, although
        // the clip itself goes by its bare name.
        Assert.Equal("BGM/bgm_mypage.ogg", player!.PlayLabel);
        // Four of the eight fade steps leave both clips at 0.5; four more end the old one.
        bed.Step(4);
        Assert.Equal([("bgm_mypage", 0.5f), ("bgm_title", 0.5f)], bed.Heard());
        bed.Step(4);
        Assert.Equal([("bgm_mypage", 1f)], bed.Heard());
    }

    [Fact]
    public void A_second_PlayBgm_in_the_frame_of_an_uncached_load_is_dropped_with_a_warning()
    {
        var sound = bed.BuildSoundManager();
        Assert.NotNull(sound.PlayBgm("bgm_title"));
        // The single BGM player is still waiting for its load and cannot take another clip, even
        // though BGM requests are made with force=True.
        Assert.Null(sound.PlayBgm("bgm_story"));
        Assert.True(bed.Logged("No empty audio. name=bgm_story force=True"));
        bed.StepSeconds(1f);
        Assert.Equal([("bgm_title", 0.5f)], bed.Heard());
    }

    [Fact]
    public void Labels_are_the_clip_name_or_BGM_for_an_index()
    {
        var sound = WithBgm();
        Assert.Equal("bgm_title", sound.AudioBgm.GetPlayer(0)!.PlayLabel);
        // A request by index has no clip name to use, so the label falls back to the group name
        // "BGM".
        sound.PlayBgm(0);
        Assert.Equal("BGM", sound.AudioBgm.GetPlayer(0)!.PlayLabel);
        Assert.Same(sound.AudioBgm.GetPlayer(0), sound.AudioBgm.GetPlayer("BGM"));

        var se = sound.PlaySe("se_tap", null, 0, null);
        bed.Step();
        Assert.Equal("se_tap", se!.PlayLabel);
        sound.PlaySe(0, "tap again", 0, null);
        Assert.Equal("tap again", sound.AudioSe.GetPlayer("tap again")!.PlayLabel);
    }

    [Fact]
    public void A_voice_ducks_the_BGM_until_no_voice_channel_is_busy()
    {
        var sound = WithBgm();
        Assert.NotNull(sound.PlayVoice("voice_greeting", null, 0, null));
        // Ducking begins with the request, before the voice has loaded.
        Assert.True(sound.IsDucking);
        bed.Step(4);
        // The ramp from 1 to 0.5 lasts 0.5 s, eight steps, so it stands at 0.75 after four.
        Assert.Equal(0.75f, bed.GainOf("bgm_title"), 4);
        bed.Step(4);
        Assert.Equal(0.5f, bed.GainOf("bgm_title"), 4);

        // The voice (1 s) started one frame after the request, when its load completed; the frame it
        // ends in sees the channel idle and starts the way back.
        bed.StepSeconds(0.5f);
        Assert.True(sound.IsDucking);
        bed.Step();
        Assert.False(sound.IsDucking);
        Assert.Equal(0.5f, bed.GainOf("bgm_title"), 4);
        bed.StepSeconds(0.25f);
        Assert.Equal(0.75f, bed.GainOf("bgm_title"), 4);
        bed.StepSeconds(0.25f);
        Assert.Equal([("bgm_title", 1f)], bed.Heard());
    }

    [Fact]
    public void A_BGM_started_while_ducked_comes_in_at_full_volume()
    {
        var sound = WithBgm();
        sound.PlayVoice("voice_story_001", null, 0, null);
        bed.StepSeconds(0.5f);
        Assert.Equal(0.5f, bed.GainOf("bgm_title"), 4);
        // The ducked level belongs to the clip that was current when the voice began, so the new
        // BGM fades in to full volume although IsDucking is still true. The 3 s voice is long
        // enough to cover the whole check.
        sound.PlayBgm("bgm_story");
        bed.Step();
        bed.StepSeconds(0.5f);
        Assert.True(sound.IsDucking);
        Assert.Equal(1f, bed.GainOf("bgm_story"), 4);
    }

    [Fact]
    public void Without_auto_ducking_voices_leave_the_BGM_alone()
    {
        var sound = WithBgm(autoDucking: false);
        sound.PlayVoice("voice_greeting", null, 0, null);
        Assert.False(sound.IsDucking);
        bed.StepSeconds(0.5f);
        Assert.Equal(1f, bed.GainOf("bgm_title"));
    }

    /// <summary>
    /// The old voice must free the one channel before the new one can use it. A fade-out of 0.3 s
    /// is within the half-second limit, so it stops at once; with 1 s it would have to fade, so it
    /// keeps the channel and the request is dropped.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(1.0f, false)]
    public void A_new_voice_replaces_the_playing_one_unless_the_old_one_fades_out_longer_than_half_a_second(float fadeOut, bool replaced)
    {
        var sound = WithBgm(voice: g => g.fadeOutSec = fadeOut);
        sound.PlayVoice("voice_story_001", null, 0, null);
        // Loaded on the next frame, then started after the group's fade-out time (no cross-fade).
        bed.Step();
        bed.StepSeconds(fadeOut);
        Assert.Equal(1f, bed.GainOf("voice_story_001"));

        var second = sound.PlayVoice("voice_greeting", null, 0, null);
        Assert.Equal(replaced, second != null);
        Assert.Equal(!replaced, bed.Logged("No empty audio. name=voice_greeting force=False"));
        Assert.Equal(replaced ? -1f : 1f, bed.GainOf("voice_story_001"));
        // Either way the BGM stays ducked; a replacing voice is heard once its load and the group's
        // fade-out time have passed.
        bed.StepSeconds(0.5f);
        Assert.True(sound.IsDucking);
        Assert.Equal(0.5f, bed.GainOf("bgm_title"), 4);
        Assert.Equal(replaced ? 1f : -1f, bed.GainOf("voice_greeting"));
    }

    [Fact]
    public void Page_stops_pass_no_label_and_stop_every_channel_of_the_group()
    {
        var sound = WithBgm();
        sound.PlaySe("se_tap", null, 0, null);
        sound.PlaySe("se_decide", "ui", 0, null);
        sound.PlayVoice("voice_story_001", null, 0, null);
        bed.Step();
        Assert.Equal(4, bed.Heard().Count);

        // The effects carry the labels "se_tap" and "ui", so this label matches neither; null
        // matches both.
        sound.StopSe("other label");
        Assert.Equal(4, bed.Heard().Count);
        sound.StopSe(null);
        sound.StopVoice(null);
        Assert.Equal(["bgm_title"], bed.Heard().Select(h => h.Clip));
        // The group's fade-out is 0.5 s, which is not above the limit for a fading stop, so the
        // BGM is gone at once.
        sound.StopBgm();
        Assert.Equal(0.5f, sound.AudioBgm.FadeOutSec);
        Assert.Empty(bed.Heard());
    }

    [Fact]
    public void With_every_effect_channel_busy_the_next_effect_is_dropped_with_a_warning()
    {
        var sound = bed.BuildSoundManager();
        foreach (var id in new[] { "se_tap", "se_decide", "se_cancel", "se_coin" }) Assert.NotNull(sound.PlaySe(id, null, 0, null));
        Assert.Null(sound.PlaySe("se_extra", null, 0, null));
        Assert.True(bed.Logged("No empty audio. name=se_extra force=False"));
        // A dropped request by index is logged under the group name "SE".
        Assert.Null(sound.PlaySe(0, null, 0, null));
        Assert.True(bed.Logged("No empty audio. name=SE force=False"));
        // Short effects free their channels when they end.
        bed.StepSeconds(0.5f);
        Assert.NotNull(sound.PlaySe("se_extra", null, 0, null));
    }

    [Fact]
    public void Completion_callbacks_run_once_when_the_channel_is_idle_and_at_once_for_a_failed_play()
    {
        // Synchronous loading starts the clip inside the call, so its 0.25 s run from there: still
        // playing at 0.125 s, over by 0.375 s.
        var sound = bed.BuildSoundManager(se: g => g.asyncLoadEnable = false);
        int done = 0;
        sound.PlaySe("se_tap", null, 0, () => done++);
        bed.StepSeconds(0.125f);
        Assert.Equal(0, done);
        bed.StepSeconds(0.25f);
        Assert.Equal(1, done);
        bed.StepSeconds(1f);
        Assert.Equal(1, done);

        int failed = 0;
        sound.PlaySe("se_missing", null, 0, () => failed++);
        // The callback for a failed play has already run when PlaySe returns, without a Step, so
        // callers must be ready for it before they hold the result.
        Assert.Equal(1, failed);
        Assert.True(bed.Logged("play clip failed. object[SE] label[se_missing]."));

        // A looping play never reports completion.
        int looped = 0;
        sound.AudioSe.Play("se_tap", null, true, false, 0, () => looped++);
        bed.StepSeconds(1f);
        Assert.Equal(0, looped);
    }

    [Fact]
    public void Group_volume_reaches_players_at_their_next_play_and_release_reloads_clips()
    {
        var sound = WithBgm();
        sound.SetVolume(0.25f, 0.5f, 2f);
        // The arguments are BGM, effects and voice in that order, and the 2 is clamped to 1.
        Assert.Equal((0.25f, 0.5f, 1f), (sound.AudioBgm.Volume, sound.AudioSe.Volume, sound.AudioVoice.Volume));
        // The playing BGM keeps its old gain; the group volume takes effect with the next play, as
        // the effect below shows.
        Assert.Equal(1f, bed.GainOf("bgm_title"));
        sound.PlaySe("se_tap", null, 0, null);
        bed.Step();
        Assert.Equal(0.5f, bed.GainOf("se_tap"));

        sound.Release();
        Assert.Empty(bed.Heard());
        sound.PlayBgm("bgm_title");
        bed.Step();
        // Release also empties the clip cache, so the second play loads the file again.
        Assert.Equal(2, bed.Clips.LoadCount("Audio/BGM/bgm_title"));
    }
}
