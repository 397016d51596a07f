/*
 * Checks how an AudioPlayer loads, starts, cross-fades, ducks and stops clips, by advancing a
 * SoundTestBed and comparing the clips and gains it reports. A player holds up to two sources:
 * AudioStarting for a clip on its way in and AudioCurrent for the promoted one, and many rules
 * depend on which of them is in use. One Step is 1/16 s, so a 0.25 s ramp takes four steps and a
 * 0.5 s fade takes eight. Tests about loading use asynchronous players, while the others mostly
 * begin with Playing, which skips the load.
 */
using Orvane.Presentation.Sound;

namespace ClientCore.Tests.Sound;

public class AudioPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the bed, the cache and the load
    /// counts start fresh each time.
    /// </summary>
    private readonly SoundTestBed bed = new();
    private readonly AudioResourceManager cache = SoundTestBed.Cache("BGM");

    public AudioPlayerTests()
    {
        bed.Clips.AddClip("Audio/BGM/song", 30);
        bed.Clips.AddClip("Audio/BGM/other", 30);
    }

    public void Dispose() => bed.Dispose();

    /// <summary>A synchronous player with <paramref name="clip"/> playing as its current source.</summary>
    private AudioPlayer Playing(string clip = "song", string? label = null)
    {
        // A synchronous player loads inside Play, so no Step is needed before the clip sounds.
        var player = bed.Player(cache, async: false);
        player.Play(clip, label, 0, 0, true, false, 0);
        // Writing the volume promotes the starting source to current; without it the player would
        // still count as starting, and ducking, for example, would be ignored.
        player.Volume = 1f;
        Assert.True(player.IsPlaying());
        return player;
    }

    [Fact]
    public void Two_players_asking_for_one_uncached_clip_in_a_frame_cause_one_load_and_both_start()
    {
        var a = bed.Player(cache, name: "A");
        var b = bed.Player(cache, name: "B");
        a.Play("song", null, 0, 0, true, false, 0);
        b.Play("song", null, 0, 0, true, false, 0);
        // Until the next frame the request is just a pending load: the player is neither playing
        // nor starting, though it is already loading.
        Assert.True(a.IsLoading());
        Assert.False(a.IsPlaying() || b.IsPlaying() || a.IsStarting() || b.IsStarting());

        bed.Step();
        Assert.Equal(1, bed.Clips.LoadCount("Audio/BGM/song"));
        Assert.True(a.IsStarting() && b.IsStarting());
        Assert.False(a.IsLoading());
        // The same clip is listed twice because each player has its own source for the one shared
        // clip.
        Assert.Equal([("song", 1f), ("song", 1f)], bed.Heard());
    }

    [Fact]
    public void Play_by_name_while_waiting_for_a_load_is_ignored_and_the_earlier_clip_starts()
    {
        var player = bed.Player(cache);
        player.Play("song", null, 0, 0, true, false, 0);
        player.Play("other", null, 0, 0, true, false, 0);
        bed.Step();
        Assert.Equal("song", player.PlayLabel);
        Assert.Equal([("song", 1f)], bed.Heard());
        // A load count of zero shows that the second request was dropped, not queued behind the
        // first.
        Assert.Equal(0, bed.Clips.LoadCount("Audio/BGM/other"));
    }

    /// <summary>
    /// The limit is exclusive: a fade of exactly 0.5 s stops at once, while 0.6 s really fades.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.6f, true)]
    public void Stop_fades_only_above_half_a_second(float fade, bool fades)
    {
        var player = Playing();
        player.Stop(null, fade);
        Assert.Equal(fades, player.IsPlaying());
        if (!fades) return;
        bed.StepSeconds(0.5f);
        Assert.True(player.IsPlaying());
        // After 0.5 s of a 0.6 s fade the gain is 1 - 0.5/0.6, about 0.167. Two more steps bring
        // the time to 0.625 s, past the end.
        Assert.Equal(1f - 0.5f / 0.6f, bed.GainOf("song"), 3);
        bed.Step(2);
        Assert.False(player.IsPlaying());
    }

    [Fact]
    public void Stop_during_a_running_fade_out_stops_at_once()
    {
        var player = Playing();
        player.Stop(null, 0.6f);
        bed.Step(2);
        Assert.True(player.IsPlaying());
        // The same 0.6 s that started a fade before now cuts the sound, because a fade-out is
        // already running.
        player.Stop(null, 0.6f);
        Assert.False(player.IsPlaying());
    }

    [Fact]
    public void Stop_with_another_label_leaves_the_player_and_an_empty_label_stops_any()
    {
        var player = Playing(label: "story");
        player.Stop("other", 0);
        Assert.True(player.IsPlaying());
        player.Stop("story", 0);
        Assert.False(player.IsPlaying());

        player.Play("song", "again", 0, 0, true, false, 0);
        // The clip was started with the label "again", so the empty label matches without being
        // equal to it.
        player.Stop("", 0);
        Assert.False(player.IsBusy());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_synchronous_player_asked_for_a_missing_clip_stops_or_fades_the_old_one_and_reports(float fadeOut)
    {
        var player = Playing();
        player.Play("missing", null, 0, fadeOut, false, false, 0);
        Assert.True(bed.Logged("play clip failed. object[Player] label[missing]."));
        // With a fade-out of 0 the old clip is gone when Play returns; with 0.5 s it is still
        // sounding. The half-second limit of Stop does not apply here.
        Assert.Equal(fadeOut > 0, player.IsPlaying());
        bed.StepSeconds(fadeOut);
        Assert.False(player.IsBusy());
        // The failed request does not take over the label, which still names the old clip.
        Assert.Equal("song", player.PlayLabel);
    }

    [Fact]
    public void PlayIndex_at_the_cache_size_warns_and_keeps_the_current_clip()
    {
        var player = Playing();
        // The cache holds one clip, so Count is 1, the first index out of range; index 0 below is
        // "song".
        player.PlayIndex(cache.Count, "x", 0, 0, false, false, 0);
        Assert.True(bed.Logged("No audioResource index= 1 label=x"));
        Assert.Equal([("song", 1f)], bed.Heard());

        player.PlayIndex(0, "by index", 0, 0, false, false, 0);
        Assert.Equal("by index", player.PlayLabel);
    }

    /// <summary>
    /// With a cross-fade both the 0.25 s fade-out and the 0.5 s delay are skipped for the start
    /// time; without one they add up to 0.75 s.
    /// </summary>
    [Theory]
    [InlineData(true, 0.0)]
    [InlineData(false, 0.75)]
    public void Without_fade_in_a_cross_fade_starts_at_once_otherwise_after_fade_out_and_delay(bool crossFade, double startsAfter)
    {
        var player = Playing();
        double now = bed.Now;
        player.Play("other", null, 0, 0.25f, true, crossFade, 0.5f);
        var starting = SoundTestBed.Voice(player.AudioStarting);
        Assert.Equal(now + startsAfter, starting.StartTime, 6);
        // The player counts as starting even while the scheduled start still lies ahead.
        Assert.True(player.IsStarting());

        bed.StepSeconds(0.25f);
        // At 0.25 s the old clip has faded out in both cases, so without a cross-fade there is
        // silence until 0.75 s.
        Assert.Equal(crossFade ? [("other", 1f)] : [], bed.Heard());
        bed.StepSeconds(0.5f);
        Assert.Equal([("other", 1f)], bed.Heard());
    }

    [Fact]
    public void A_fade_in_starts_at_once_from_silence_whatever_the_delay_and_then_becomes_current()
    {
        var player = Playing();
        // A fade-in time above zero overrides the 3 s delay: both clips reach 0.5 halfway through,
        // and the new one is promoted at 0.5 s.
        player.Play("other", null, 0.5f, 0.5f, true, false, 3f);
        Assert.Equal(0f, bed.GainOf("other"));
        bed.StepSeconds(0.25f);
        Assert.Equal(0.5f, bed.GainOf("other"), 4);
        Assert.Equal(0.5f, bed.GainOf("song"), 4);
        bed.StepSeconds(0.25f);
        Assert.Equal([("other", 1f)], bed.Heard());
        Assert.Null(player.AudioStarting);
        Assert.Equal("other", player.AudioCurrent!.Clip!.Name);
    }

    [Fact]
    public void Equal_fade_times_stop_the_old_clip_in_the_frame_the_new_one_is_promoted()
    {
        var player = Playing();
        player.Play("other", null, 0.5f, 0.5f, true, false, 0);
        // Seven of the eight steps in a 0.5 s fade leave both clips audible; the eighth ends the
        // old one and promotes the new one together, with no frame in which both or neither sound.
        bed.Step(7);
        Assert.Equal(2, bed.Heard().Count);
        Assert.NotNull(player.AudioStarting);
        bed.Step();
        Assert.Equal([("other", 1f)], bed.Heard());
        Assert.Null(player.AudioStarting);
    }

    [Fact]
    public void Writing_the_volume_while_a_clip_fades_in_stops_the_old_one_and_the_new_one_stays_at_that_volume()
    {
        var player = Playing();
        player.Play("other", null, 0.5f, 0.5f, true, false, 0);
        bed.Step(2);
        player.Volume = 0.8f;
        Assert.Equal([("other", 0.8f)], bed.Heard());
        // The old clip's fade-out had time left: it must not reach the new clip.
        bed.StepSeconds(1f);
        Assert.Equal([("other", 0.8f)], bed.Heard());
        // Values above 1 are clamped to 1.
        player.Volume = 7f;
        Assert.Equal(1f, player.Volume);
    }

    [Fact]
    public void Ducking_is_ignored_while_loading_or_starting_and_ramps_once_the_clip_is_current()
    {
        var player = bed.Player(cache);
        player.Play("song", null, 0, 0, true, false, 0);
        // Ignored because the clip is still loading; the two calls after the Step are ignored
        // because it is starting, so the gain stays at 1.
        player.StartDucking(null, 0.5f, 0.25f);
        bed.Step();
        Assert.True(player.IsStarting());
        player.StartDucking(null, 0.5f, 0.25f);
        player.FinishDucking(null, 0.25f);
        bed.StepSeconds(0.5f);
        Assert.Equal([("song", 1f)], bed.Heard());

        player.Volume = 1f;
        // A label that does not match leaves the player alone. The next call passes null, which
        // matches, and ramps from 1 to 0.5 over four steps: 0.75 after two.
        player.StartDucking("another label", 0.5f, 0.25f);
        player.StartDucking(null, 0.5f, 0.25f);
        bed.Step(2);
        Assert.Equal(0.75f, bed.GainOf("song"), 4);
        bed.Step(2);
        Assert.Equal(0.5f, bed.GainOf("song"), 4);
        player.FinishDucking(null, 0.25f);
        bed.StepSeconds(0.25f);
        Assert.Equal(1f, bed.GainOf("song"), 4);

        // A ramp of no length applies the level at once; a stop ends ducking.
        player.StartDucking(null, 0.25f, 0f);
        Assert.Equal(0.25f, bed.GainOf("song"), 4);
        player.Stop(null, 0);
        Assert.Empty(bed.Heard());
    }

    [Fact]
    public void Release_detaches_the_clips_and_Play_replays_the_current_clip()
    {
        var player = Playing();
        player.Stop(null, 0);
        player.Play();
        Assert.True(player.IsPlaying());
        player.Release();
        Assert.False(player.IsBusy());
        // Release has dropped the clip, so Play without arguments has nothing to replay and leaves
        // the player idle.
        player.Play();
        Assert.False(player.IsBusy());
    }
}
