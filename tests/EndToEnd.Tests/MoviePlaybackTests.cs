/*
 * Drives a running shell through one visit to the movie screen, as a single theory run over
 * combinations of entry and exit. Each run waits for the first page, opens the movie, lets frames
 * play, leaves, then checks that full screen, the screen object and the ffmpeg process are all
 * gone. Progress comes from stepping the bed, so each wait is a condition polled by StepUntil.
 */
using Orvane.Config;
using Orvane.Presentation.Screens.MoviePlay;
using Orvane.Presentation.Screens.Main;
using Vexa;
using Vexa.Desktop.Video;
using Vexa.UI;

namespace EndToEnd.Tests;

/// <summary>The opening movie from the game's pages: the real clip through ffmpeg, skipped back to the top page.</summary>
public class MoviePlaybackTests
{
    public enum Entry
    {
        StoryPageMovieButton,
        DeepLinkToTheMoviePath,
    }

    [Theory]
    [InlineData(Entry.StoryPageMovieButton, false)]
    [InlineData(Entry.DeepLinkToTheMoviePath, false)]
    [InlineData(Entry.StoryPageMovieButton, true)]
    public void TheMoviePlaysFullScreenAndItsSkipButtonOrTheBackKeyBringsTheTopPageBack(Entry entry, bool backKey)
    {
        using var bed = ShellBed.Start();
        Assert.True(bed.StepUntil(() => bed.PageShown && WebViewScreen.UserAgent.IsSet), "the first page was not shown");
        // Inactive objects are included because the movie screen's object is not active until it
        // is opened.
        var screen = bed.Host.Scene.FindObjectOfType<MoviePlayScreen>(includeInactive: true)!;
        var switcher = bed.Parts.Dispatcher.Switcher!;
        if (entry == Entry.StoryPageMovieButton)
        {
            // The new address replaces the query, so the current page's access token is copied
            // into it.
            bed.Run("location.href = '/story/?access_token=' + new URLSearchParams(location.search).get('access_token')");
            Assert.True(bed.StepUntil(() => bed.Url!.Contains("/story/") && bed.PageShown));
            bed.StepFor(0.3);
            bed.Run("$('.movie-button').first().trigger('click')");
        }
        else
        {
            bed.Parts.DeepLinks.Deliver("sorvale-app://open?openPath=native%2Fmovie");
        }
        Assert.True(bed.StepUntil(() => switcher.CurrentScreen == screen && !switcher.IsScreenSwitching), "the movie screen did not open");
        Assert.True(Screen.FullScreen);

        // The real clip plays: frames reach the surface, the skip button is up.
        var player = screen.moviePlayer!;
        // The type pattern also fails while Stream is null, so this waits through start-up until a
        // sixteenth frame is shown.
        Assert.True(bed.StepUntil(() => player.mediaPlayer!.Stream is FfmpegVideoStream { FramesShown: > 15 }, 60), "no frames of the movie were shown");
        var stream = (FfmpegVideoStream)player.mediaPlayer!.Stream!;
        // Read while the clip plays, because the last check needs the id after the screen has
        // closed.
        int pid = stream.ProcessId;
        Assert.NotEqual(0, pid);
        Assert.True(player.skip!.ActiveInHierarchy);

        // One way out: the back key skips to the top page too, not back to the page the movie was opened from.
        if (backKey)
        {
            bed.Host.PressKey(Key.Escape);
        }
        else
        {
            var r = player.skip.GetComponent<RectTransform>()!.ScreenRect;
            bed.Host.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
        var home = AppConfigValues.GetStringValue(AppConfigKeys.Api.HomeURL)!;
        // Waiting for the switch to end matters: the checks below look once, without stepping
        // further.
        Assert.True(bed.StepUntil(() => switcher.CurrentScreen == bed.Screen && !switcher.IsScreenSwitching && bed.PageShown
            && bed.Url!.StartsWith(home, StringComparison.Ordinal)), "the top page did not come back");
        Assert.False(Screen.FullScreen);
        Assert.False(screen.GameObject.ActiveSelf);
        // A process keeps its /proc entry until it is reaped, so an unreaped zombie fails this
        // too.
        Assert.False(Directory.Exists("/proc/" + pid), "ffmpeg outlived the movie");
    }
}
