/*
 * Tests the movie screen: the layout of the turned picture, playback with its possible endings, a
 * second opening, and the sound. MovieBed adds a movie screen to the routing bed and registers
 * scripted video, attribution and cloud services that record what the shell asks of them. The
 * tests open the movie through the dispatcher and step the host until a stream has been opened. A
 * scripted stream does not end by itself, so a test ends playback by setting the stream's state or
 * by skipping.
 */
using System.Numerics;
using Orvane.Config;
using Orvane.Interface.External;
using Orvane.Interface.External.CloudSdk;
using Orvane.Presentation.Screens.MoviePlay;
using Vexa;
using Vexa.Audio;
using Vexa.Rendering;
using Vexa.UI;
using Vexa.Video;

namespace ClientCore.Tests.Presentation;

public class MovieScreenTests
{
    [Theory]
    // The portrait phone of the design: the turned 1920 × 1080 rectangle fills the screen.
    [InlineData(1080, 1920, 0.5625f, -420, 420, 420, -420)]
    // A landscape window: a 607.5 × 1080 column in the middle, covered by a 1080 × 607.5 rectangle turned a quarter.
    [InlineData(1920, 1080, 0.5625f, 420, 236.25f, -420, -236.25f)]
    // Taller than the ratio: the fitted 1080 × 1920 sits between bands of 140 above and below.
    [InlineData(1080, 2200, 0.5625f, -420, 560, 420, -560)]
    public void TheSurfaceIsFittedAndExchangedSoThatAQuarterTurnCoversTheFittedArea(
        float w0, float h0, float r, float minX, float minY, float maxX, float maxY)
    {
        // The offsets are those of a stretched rectangle, measured from the surface's edges. For
        // 1920 × 1080 the fitted column is 607.5 × 1080; with its sides exchanged it is 1080 ×
        // 607.5, so the insets are (1920 - 1080) / 2 = 420 and (1080 - 607.5) / 2 = 236.25. A
        // negative inset, such as (1080 - 1920) / 2 = -420, lets the rectangle reach past the
        // surface until the turn brings it back.
        var (offsetMin, offsetMax) = RotateRect.Layout(w0, h0, r);
        Assert.Equal(minX, offsetMin.X, 3);
        Assert.Equal(minY, offsetMin.Y, 3);
        Assert.Equal(maxX, offsetMax.X, 3);
        Assert.Equal(maxY, offsetMax.Y, 3);

        // Laid out for real on a surface of that size: the turned rectangle covers exactly the fitted area.
        using var host = new Vexa.Hosting.HeadlessHost((int)w0, (int)h0);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var surface = new GameObject("Surface", canvas);
        var rect = surface.AddComponent<RectTransform>().Stretch();
        surface.AddComponent<Image>();
        var rotate = surface.AddComponent<RotateRect>();
        rotate.aspectRatio = r;
        rotate.rotation = new Vector3(0, 0, 90);
        host.Step();
        // No movie screen is present here to start the layout, so the test applies it itself and
        // then steps once more before measuring.
        rotate.Apply();
        host.Step();
        // The fitted area is worked out here without RotateRect, as a separate check. For 1920 ×
        // 1080 it is 607.5 × 1080 with left 656.25 and top 0.
        float fw = Math.Min(w0, h0 * r), fh = fw / r;
        float left = (w0 - fw) / 2, top = (h0 - fh) / 2;
        // Points two pixels inside two opposite corners must hit, and points two pixels beyond the
        // left and top edges must miss. Where a margin is 0 the outer point lies at -2, off the
        // surface, and must still miss.
        Assert.True(rect.ContainsScreenPoint(new Vector2(left + 2, top + 2)));
        Assert.True(rect.ContainsScreenPoint(new Vector2(left + fw - 2, top + fh - 2)));
        Assert.False(rect.ContainsScreenPoint(new Vector2(left - 2, h0 / 2)));
        Assert.False(rect.ContainsScreenPoint(new Vector2(w0 / 2, top - 2)));
        Assert.Equal(new Vector3(0, 0, 90), rect.LocalEulerAngles);
    }

    /// <summary>
    /// The ways a movie can finish. The last two skip values send a second finishing signal after
    /// the first, which must not show the top page again.
    /// </summary>
    public enum Ending
    {
        VideoEnds,
        SkipTapped,
        SkipTappedTwice,
        SkipAfterTheEnd,
        FileFails,
    }

    [Theory]
    [InlineData(Ending.VideoEnds)]
    [InlineData(Ending.SkipTapped)]
    [InlineData(Ending.SkipTappedTwice)]
    [InlineData(Ending.SkipAfterTheEnd)]
    [InlineData(Ending.FileFails)]
    public void TheMoviePlaysFullScreenAndEveryEndingShowsTheTopPageOnce(Ending ending)
    {
        using var movie = new MovieBed();
        var bed = movie.Bed;
        // Booting has already loaded a page, so the count is taken first and only later loads are
        // examined.
        int pagesBefore = bed.Web.LoadedUrls.Count;
        bed.Dispatcher.DisplayMovie();
        Assert.True(bed.Host.StepUntil(() => movie.Screen.IsDisplaying && !bed.Switcher.IsScreenSwitching, 30));
        Assert.Equal(new[] { "mov001" }, movie.Attribution.Tokens);
        Assert.True(Screen.FullScreen);
        Assert.Equal((AndroidStatusBarController.FLAG_FORCE_NOT_FULLSCREEN, AndroidStatusBarController.FLAG_FULLSCREEN), AndroidStatusBarController.LastRequest);
        Assert.DoesNotContain(MovieBed.Path, bed.History.Entries);

        // Playback starts a tenth of a second after the opening, with the layout applied first.
        Assert.Empty(movie.Video.Opened);
        Assert.True(bed.Host.StepUntil(() => movie.Video.Opened.Count == 1, 12));
        // Only the file name is compared, because the player is given a path with a folder in
        // front of it.
        Assert.Equal(MovieBed.File, System.IO.Path.GetFileName(movie.Video.Opened[0]));
        Assert.True(movie.Rotate.alreadyProceed);
        Assert.True(movie.Surface.ActiveSelf);
        Assert.True(movie.Skip.ActiveSelf);
        var stream = movie.Video.Streams[0];
        bed.Steps(5);
        // The scripted stream draws nothing, so this proves that the surface shows the player's
        // texture, not what is in it.
        Assert.Same(movie.Player.mediaPlayer!.Texture, movie.Surface.GetComponent<RawImage>()!.Texture);

        switch (ending)
        {
            case Ending.VideoEnds:
                stream.Finish(VideoStreamState.Ended);
                break;
            case Ending.FileFails:
                stream.Finish(VideoStreamState.Failed);
                break;
            case Ending.SkipTapped:
                movie.TapSkip();
                break;
            case Ending.SkipTappedTwice:
                movie.TapSkip();
                // The handler is called directly, so the second skip arrives whether or not the
                // button can still be clicked.
                movie.Player.OnSkip();
                break;
            case Ending.SkipAfterTheEnd:
                stream.Finish(VideoStreamState.Ended);
                // One frame gives the player a chance to read the ended state before the skip
                // comes.
                bed.Steps(1);
                movie.Player.OnSkip();
                break;
        }
        Assert.True(bed.Host.StepUntil(() => bed.WebScreen.IsDisplaying && !movie.Screen.IsDisplaying && !bed.Switcher.IsScreenSwitching, 60));
        // Extra frames leave time for a second page load or event to turn up, which the
        // single-item checks below would catch.
        bed.Steps(3);

        // One view event is expected for every ending, a failed file included.
        var viewItem = Assert.Single(movie.Cloud.Events);
        Assert.Equal(AnalyticsNames.EventViewItem, viewItem.Name);
        Assert.Equal(new Dictionary<string, object>
        {
            [AnalyticsNames.ParameterItemId] = string.Empty,
            [AnalyticsNames.ParameterItemName] = MovieBed.File,
            [AnalyticsNames.ParameterContentType] = "mp4",
        }, viewItem.Parameters);
        // The query is cut off because the home address is loaded with the access token attached.
        Assert.Equal(PresentationBed.Home, Assert.Single(bed.Web.LoadedUrls.Skip(pagesBefore)).Split('?')[0]);
        Assert.True(stream.Disposed);
        Assert.False(movie.Surface.ActiveSelf);
        Assert.False(movie.Skip.ActiveSelf);
        Assert.Null(movie.Surface.GetComponent<RawImage>()!.Texture);
        Assert.False(movie.Screen.GameObject.ActiveSelf);
        Assert.False(Screen.FullScreen);
        Assert.Equal((AndroidStatusBarController.FLAG_FULLSCREEN, AndroidStatusBarController.FLAG_FORCE_NOT_FULLSCREEN), AndroidStatusBarController.LastRequest);
    }

    [Fact]
    public void ASecondOpeningCountsAgainAndKeepsTheFirstLayout()
    {
        using var movie = new MovieBed();
        var bed = movie.Bed;
        bed.Dispatcher.DisplayMovie();
        // The layout is applied before playback starts, so once the stream is open the offsets can
        // be read as final.
        Assert.True(bed.Host.StepUntil(() => movie.Video.Opened.Count == 1, 30));
        var rect = movie.Surface.GetComponent<RectTransform>()!;
        var (min, max) = (rect.OffsetMin, rect.OffsetMax);
        movie.TapSkip();
        Assert.True(bed.Host.StepUntil(() => bed.WebScreen.IsDisplaying && !bed.Switcher.IsScreenSwitching, 60));

        // The window changed shape in between; the layout of the first opening stays.
        Screen.SetSize(700, 960);
        bed.Dispatcher.DisplayMovie();
        Assert.True(bed.Host.StepUntil(() => movie.Video.Opened.Count == 2, 30));
        Assert.Equal(new[] { "mov001", "mov001" }, movie.Attribution.Tokens);
        // A fresh layout for 700 × 960 would fit 540 × 960 and give a lower offset of (-130, 210);
        // the old values must remain instead.
        Assert.Equal(min, rect.OffsetMin);
        Assert.Equal(max, rect.OffsetMax);
        Assert.True(movie.Surface.ActiveSelf);
        movie.Video.Streams[1].Finish(VideoStreamState.Ended);
        Assert.True(bed.Host.StepUntil(() => bed.WebScreen.IsDisplaying && !bed.Switcher.IsScreenSwitching, 60));
        Assert.Equal(2, movie.Cloud.Events.Count(e => e.Name == AnalyticsNames.EventViewItem));
    }

    [Fact]
    public void TheMoviePlaysAtTheMusicVolumeAndThePagesMusicStopsUnderIt()
    {
        using var movie = new MovieBed();
        // A folder with a unique name keeps stored files of one run away from another.
        var folder = Path.Combine(Path.GetTempPath(), "amarivo-movie-" + Guid.NewGuid().ToString("N"));
        try
        {
            Vexa.Desktop.DesktopPlatform.RegisterStorage(folder);
            VirtualAudioBackend.Install();
            // The clip's path includes the BGM root set on the template below, while PlayBgm is
            // given only the last part.
            VirtualResources.Install().AddClip("Audio/BGM/bgm_title", 30);
            // With no fade the music can stop at once; a fade-out could still be sounding when the
            // players are checked three frames after the opening.
            var sound = Orvane.Presentation.Sound.SoundManager.CreateTemplate(
                g => { g.resourcesRoot = "BGM"; g.fadeInSec = 0; g.fadeOutSec = 0; },
                g => { g.resourcesRoot = "SE"; },
                g => { g.resourcesRoot = "Voice"; }).Instantiate<Orvane.Presentation.Sound.SoundManager>();
            // A scripted stream's gain starts at 0, so 0.3 on it later must have been set during
            // the opening.
            sound.AudioBgm.Volume = 0.3f;
            var bgm = sound.PlayBgm("bgm_title")!;
            movie.Bed.Steps(3);
            // Without this check the last assertion would also pass if the music had never
            // started.
            Assert.True(bgm.IsBusy());

            movie.Bed.Dispatcher.DisplayMovie();
            Assert.True(movie.Bed.Host.StepUntil(() => movie.Video.Opened.Count == 1, 30));
            Assert.Equal(0.3f, movie.Video.Streams[0].Gain);
            movie.Bed.Steps(3);
            Assert.DoesNotContain(sound.AudioBgm.Players, p => p.IsBusy());
        }
        finally
        {
            // The bed is disposed only after this block, so files may still be in use; a folder
            // that can't be deleted must not fail the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The routing bed with a movie screen built as the shell builds it, on a scripted video player.</summary>
    private sealed class MovieBed : IDisposable
    {
        public const string Path = "/native/movie";
        public const string File = "opening.mp4";

        public MovieBed()
        {
            Bed = PresentationBed.Booted();
            AppConfigValues.UpdateValue(AppConfigKeys.Attribution.PlayMovieToken, "mov001");
            // The recorders are registered before the analytics manager is initialised and the
            // plugin bridge added, so they are in place for both.
            Services.Register<IVideoPlatform>(Video);
            Services.Register<IAttributionService>(Attribution);
            Services.Register<ICloudSuite>(Cloud);
            new GameObject("Analytics").AddComponent<AnalyticsManager>().Init();
            new GameObject("Plugin").AddComponent<PluginBridge>();

            var canvas = Bed.ErrorScreen.GameObject.Parent!;
            var root = new GameObject("MoviePlayScreen", canvas);
            root.AddComponent<RectTransform>().Stretch();
            // The root is made inactive before its screen component is added, as with the bed's
            // other native screens, so it starts hidden until the switcher shows it.
            root.SetActive(false);
            Screen = root.AddComponent<MoviePlayScreen>();
            Screen.Path = Path;
            Surface = new GameObject("Surface", root);
            Surface.AddComponent<RectTransform>().Stretch();
            // The picture is no target for clicks, so it can't take those meant for the skip
            // button.
            Surface.AddComponent<RawImage>().RaycastTarget = false;
            Rotate = Surface.AddComponent<RotateRect>();
            Surface.SetActive(false);
            var video = root.AddComponent<VideoPlayer>();
            video.FilePath = "Movie/" + File;
            Skip = new GameObject("Skip", root);
            Skip.AddComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(300, 100));
            Skip.AddComponent<Image>();
            var button = Skip.AddComponent<Button>();
            Skip.SetActive(false);
            Player = root.AddComponent<MoviePlayer>();
            Player.mediaPlayer = video;
            Player.image = Surface.GetComponent<RawImage>();
            Player.skip = Skip;
            button.OnClick.AddListener(Player.OnSkip);
            Screen.moviePlayer = Player;
            Screen.rotateRect = Rotate;
            // The bed already lists a test screen under the same path, so this one goes to the
            // front, where a search from the start meets it first.
            Bed.Dispatcher.screens.Insert(0, Screen);
            Bed.Dispatcher.movieScreenPath = Path;
        }

        public PresentationBed Bed { get; }

        public ScriptedVideoPlatform Video { get; } = new();

        public RecordingAttribution Attribution { get; } = new();

        public RecordingCloud Cloud { get; } = new();

        public MoviePlayScreen Screen { get; }

        public MoviePlayer Player { get; }

        public RotateRect Rotate { get; }

        public GameObject Surface { get; }

        public GameObject Skip { get; }

        /// <summary>
        /// Clicks the middle of the button through the host's input, so the button must be active
        /// and laid out; the step afterwards lets the click be handled.
        /// </summary>
        public void TapSkip()
        {
            var r = Skip.GetComponent<RectTransform>()!.ScreenRect;
            Bed.Host.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
            Bed.Steps(1);
        }

        public void Dispose()
        {
            // Full screen is static state, and a test can end with the movie still open, so it is
            // reset here. The name is qualified because Screen means the bed's property in this
            // class.
            Vexa.Screen.FullScreen = false;
            Bed.Dispose();
        }
    }

    /// <summary>
    /// Opens any path without touching the disk, so the movie file need not exist. Entries with the
    /// same index in Opened and Streams come from the same call.
    /// </summary>
    public sealed class ScriptedVideoPlatform : IVideoPlatform
    {
        public List<string> Opened { get; } = new();

        public List<ScriptedStream> Streams { get; } = new();

        public IVideoStream Open(string path, IAudioBackend audio)
        {
            Opened.Add(path);
            var s = new ScriptedStream();
            Streams.Add(s);
            return s;
        }
    }

    public sealed class ScriptedStream : IVideoStream
    {
        public VideoStreamState State { get; private set; } = VideoStreamState.Playing;

        public VideoInfo Info => new(4, 4, 30, 15, true);

        public string? Error => State == VideoStreamState.Failed ? "broken" : null;

        public double Position => 0;

        public float Gain { get; set; }

        public long FramesShown => 0;

        public long FramesDropped => 0;

        public bool Disposed { get; private set; }

        /// <summary>
        /// Only stores the state and notifies nobody; the player finds out when it next reads
        /// State.
        /// </summary>
        public void Finish(VideoStreamState state) => State = state;

        public void Update(Texture2D target)
        {
        }

        public void Dispose() => Disposed = true;
    }

    public sealed class RecordingAttribution : IAttributionService
    {
        public List<string> Tokens { get; } = new();

        public void Start(AttributionConfig config)
        {
        }

        /// <summary>
        /// Keeps the token alone; anything else the event carries is dropped.
        /// </summary>
        public void TrackEvent(AttributionEvent attributionEvent) => Tokens.Add(attributionEvent.Token);

        public void AddSessionCallbackParameter(string key, string value)
        {
        }

        public void RemoveSessionCallbackParameter(string key)
        {
        }

        public string? GetAdid() => null;

        /// <summary>
        /// The callback is not invoked, so code waiting for the answer would not continue.
        /// </summary>
        public void RequestTrackingAuthorization(Action<int> onFinished)
        {
        }
    }

    /// <summary>
    /// Serves as its own analytics service, so events logged through the suite land in one list.
    /// The services a movie test does not expect throw, which makes an unexpected use visible.
    /// </summary>
    public sealed class RecordingCloud : ICloudSuite, ICloudAnalytics
    {
        public List<(string Name, Dictionary<string, object> Parameters)> Events { get; } = new();

        public Task<CloudDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(CloudDependencyStatus.Available);

        public ICloudApp DefaultInstance => throw new NotSupportedException();

        public ICloudAnalytics Analytics => this;

        public ICrashReporter Crashlytics => throw new NotSupportedException();

        public IRemoteConfig RemoteConfig => throw new NotSupportedException();

        public IPushMessaging Messaging => throw new NotSupportedException();

        public void LogEvent(string name) => Events.Add((name, new()));

        /// <summary>
        /// An event that repeats a parameter name would throw here, since the names become
        /// dictionary keys.
        /// </summary>
        public void LogEvent(string name, params AnalyticsParameter[] parameters) =>
            Events.Add((name, parameters.ToDictionary(p => p.Name, p => p.Value)));
    }
}
