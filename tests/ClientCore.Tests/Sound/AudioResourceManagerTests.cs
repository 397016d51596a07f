/*
 * Checks the clip cache that the sound groups load through: how names become resource paths, when
 * a clip is loaded and what callers get back on failure. Requested names are cut down to a bare
 * name, which serves as the cache key and is joined to "Audio/" and the group's folder. A
 * synchronous load returns the clip directly, while an asynchronous one ends on a later frame and
 * reports through a callback.
 */
using Orvane.Presentation.Sound;
using Vexa.Audio;

namespace ClientCore.Tests.Sound;

public class AudioResourceManagerTests : IDisposable
{
    private readonly SoundTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Theory]
    [InlineData("bgm_title", "bgm_title")]
    [InlineData("BGM/bgm_title.ogg", "bgm_title")]
    [InlineData("music/title.v2.wav", "title.v2")]
    [InlineData(@"sub\se_tap.wav", "se_tap")]
    [InlineData("", "")]
    public void Names_are_reduced_to_the_file_name_without_extension(string name, string bare) =>
        Assert.Equal(bare, AudioResourceManager.ToBareName(name));

    [Fact]
    public void Synchronous_loads_use_the_group_folder_and_load_each_clip_once_until_released()
    {
        // The two clips share a name but differ in length, so the 3 s length below proves that the
        // rootless cache read "Audio/bgm_title".
        bed.Clips.AddClip("Audio/BGM/bgm_title", 2);
        bed.Clips.AddClip("Audio/bgm_title", 3);
        bed.Clips.Add("Audio/BGM/notes", new BinaryAsset("notes", [1, 2]));
        var group = SoundTestBed.Cache("BGM");
        var rootless = SoundTestBed.Cache("");

        var clip = group.LoadClip("folder/bgm_title.ogg");
        Assert.NotNull(clip);
        Assert.Equal("bgm_title", clip.Name);
        Assert.Same(clip, group.LoadClip("bgm_title"));
        Assert.Same(clip, group.GetClip(0));
        Assert.Equal(3f, rootless.LoadClip("bgm_title")!.Length);
        Assert.Equal(1, bed.Clips.LoadCount("Audio/BGM/bgm_title"));
        Assert.Equal(1, bed.Clips.LoadCount("Audio/bgm_title"));

        // Not audio, or not there: none, and nothing is cached.
        Assert.Null(group.LoadClip("notes"));
        Assert.Null(group.LoadClip("missing"));
        Assert.Equal(1, group.Count);
        // With one clip cached, 1 and -1 lie just outside the valid range and give null instead of
        // throwing. The lookup by name is case-sensitive.
        Assert.Null(group.GetClip(1));
        Assert.Null(group.GetClip(-1));
        Assert.Null(group.GetClip("BGM_TITLE"));

        group.Release();
        Assert.Null(group.GetClip("bgm_title"));
        group.LoadClip("bgm_title");
        // Release empties the cache, so the same name is loaded a second time.
        Assert.Equal(2, bed.Clips.LoadCount("Audio/BGM/bgm_title"));
    }

    [Fact]
    public void One_asynchronous_load_per_name_completes_on_a_later_frame()
    {
        bed.Clips.AsyncFrames = 2;
        bed.Clips.AddClip("Audio/SE/se_tap", 0.2f);
        var group = SoundTestBed.Cache("SE");
        var finished = new List<AudioClip?>();

        var first = group.LoadClipAsync("se_tap.wav", c => finished.Add(c));
        // Both names reduce to "se_tap", so this call joins no queue: it returns null and its
        // callback is dropped, which is why one result arrives below.
        var second = group.LoadClipAsync("se_tap", c => finished.Add(c));
        Assert.NotNull(first);
        Assert.Null(second);
        Assert.True(group.IsLoadBusy("se_tap"));

        bed.Step();
        Assert.True(group.IsLoadBusy("se_tap"));
        Assert.Empty(finished);
        bed.Step();
        Assert.False(group.IsLoadBusy("se_tap"));
        Assert.Equal("se_tap", Assert.Single(finished)!.Name);
        Assert.NotNull(group.GetClip("se_tap"));
        Assert.Equal(1, bed.Clips.LoadCount("Audio/SE/se_tap"));

        // Cached now: nothing is started and the callback is not called.
        Assert.Null(group.LoadClipAsync("se_tap", c => finished.Add(c)));
        Assert.Single(finished);
    }

    [Fact]
    public void A_failed_asynchronous_load_is_logged_and_reported_with_none()
    {
        var group = SoundTestBed.Cache("Voice");
        var finished = new List<AudioClip?>();
        group.LoadClipAsync("voice_none", c => finished.Add(c));
        bed.Step();
        // Failure still runs the callback, with null, and clears the busy state so that the name
        // can be requested again.
        Assert.Null(Assert.Single(finished));
        Assert.True(bed.Logged("load clip failed. file_name[voice_none]."));
        Assert.False(group.IsLoadBusy("voice_none"));
        Assert.Equal(0, group.Count);
    }
}
