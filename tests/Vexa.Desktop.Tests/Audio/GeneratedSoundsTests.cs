/*
 * Loads each generated sound from the source tree through a FileResourceProvider and checks that
 * it decodes, has a plausible length and is not silent. The ids come from a table, and the assets
 * folder is found by walking up from this source file.
 */
using System.Runtime.CompilerServices;
using Vexa.Audio;
using Vexa.Desktop.Audio;

namespace Vexa.Desktop.Tests.Audio;

/// <summary>The sound content scripts/make-sounds generates (scripts/setup runs it before the tests).</summary>
public class GeneratedSoundsTests
{
    /// <summary>
    /// Each row is group folder, id, and the shortest and longest length accepted in seconds.
    /// </summary>
    public static TheoryData<string, string, float, float> Ids() => new()
    {
        { "BGM", "bgm_title", 20f, 40f }, { "BGM", "bgm_mypage", 20f, 40f }, { "BGM", "bgm_story", 20f, 40f }, { "BGM", "bgm_event", 20f, 40f },
        { "SE", "se_tap", 0.02f, 1f }, { "SE", "se_decide", 0.02f, 1f }, { "SE", "se_cancel", 0.02f, 1f }, { "SE", "se_coin", 0.02f, 1f },
        { "Voice", "voice_greeting", 1f, 10f }, { "Voice", "voice_story_001", 1f, 10f },
        { "Voice", "voice_story_002", 1f, 10f }, { "Voice", "voice_story_003", 1f, 10f },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_sound_id_of_the_pages_exists_and_is_audible(string group, string id, float minSeconds, float maxSeconds)
    {
        AudioDecoders.Register(".wav", AudioFileDecoders.DecodeWav);
        AudioDecoders.Register(".ogg", AudioFileDecoders.DecodeOgg);
        // Uses its own provider, so the static assets path stays untouched.
        var provider = new FileResourceProvider(AssetsFolder());
        var clip = Assert.IsType<AudioClip>(provider.Load("Audio/" + group + "/" + id));
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        float peak = 0;
        // Reads through ReadAllSamples because long music may be streamed and then has no sample
        // array.
        foreach (var v in clip.ReadAllSamples()) peak = Math.Max(peak, Math.Abs(v));
        Assert.InRange(peak, 0.2f, 1.0f);
    }

    // The build output may live outside the repository (--artifacts-path), so start from this source file.
    private static string AssetsFolder([CallerFilePath] string source = "")
    {
        // Climbs one folder at a time until the solution file is found; the parent of a drive root
        // is null, which ends the loop.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Amarivo.slnx"))) return Path.Combine(dir.FullName, "src", "Amarivo", "Assets");
        }
        throw new DirectoryNotFoundException("The repository root was not found above " + source);
    }
}
