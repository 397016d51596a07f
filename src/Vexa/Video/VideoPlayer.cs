using Vexa.Audio;
using Vexa.Rendering;

namespace Vexa.Video;

/// <summary>What a decoder found in a file: picture size, frames per second, length and whether it has sound.</summary>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio)
{
    /// <summary>Frames the file holds at its own rate.</summary>
    public long FrameCount => FrameRate > 0 && Duration > 0 ? (long)Math.Round(Duration * FrameRate) : 0;
}

public enum VideoStreamState
{
    /// <summary>Opening the file and filling the first frames; nothing is shown or heard yet.</summary>
    Starting,
    Playing,
    /// <summary>The last frame has had its time and the sound has played out.</summary>
    Ended,
    /// <summary>The file could not be played (missing, broken, no decoder); <see cref="IVideoStream.Error"/> says why.</summary>
    Failed,
}

/// <summary>
/// One playback of one file by the platform's decoder. Decoding may run on other threads; every member is
/// called on the main thread, where <see cref="Update"/> shows the frame that is due by the stream's clock.
/// </summary>
public interface IVideoStream : IDisposable
{
    VideoStreamState State { get; }

    /// <summary>Known once the stream plays; default while it starts or after it failed early.</summary>
    VideoInfo Info { get; }

    string? Error { get; }

    /// <summary>Seconds into the video by the clock frames are shown against (the sound's, when there is sound).</summary>
    double Position { get; }

    /// <summary>Linear gain of the sound, 0..1.</summary>
    float Gain { get; set; }

    /// <summary>Frames put on the surface, and frames skipped because their time had passed.</summary>
    long FramesShown { get; }

    long FramesDropped { get; }

    /// <summary>Once a frame: puts the frame due now on <paramref name="target"/> (when it changed) and moves the state on.</summary>
    void Update(Texture2D target);
}

/// <summary>The platform's video decoder.</summary>
public interface IVideoPlatform
{
    /// <summary>Starts a playback of <paramref name="path"/> whose sound goes to <paramref name="audio"/>. Never throws for a bad file: the stream fails.</summary>
    IVideoStream Open(string path, IAudioBackend audio);
}

/// <summary>
/// Plays the configured video file onto <see cref="Texture"/>. The end of the video (or a file that cannot be
/// played) is reported once through <see cref="EndReached"/>, on the main thread; <see cref="Stop"/> and
/// <see cref="Unload"/> end the decoder at once and report nothing.
/// </summary>
public sealed class VideoPlayer : Component
{
    private IVideoStream? stream;
    private float volume = 1f;

    /// <summary>The file to play: absolute, or relative to <see cref="Application.AssetsPath"/>.</summary>
    public string FilePath { get; set; } = string.Empty;

    /// <summary>The surface texture the frames go to; it takes the video's size at the first frame.</summary>
    public Texture2D Texture { get; private set; } = new(1, 1) { Name = "video" };

    public event Action<VideoPlayer>? EndReached;

    public bool IsPlaying => stream != null;

    /// <summary>The playback under way (for figures and diagnostics); null when stopped.</summary>
    public IVideoStream? Stream => stream;

    /// <summary>0..1, applied to the playing sound at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (stream != null) stream.Gain = volume;
        }
    }

    /// <summary>The path the decoder opens.</summary>
    public string ResolvedPath => string.IsNullOrEmpty(FilePath) || Path.IsPathRooted(FilePath) ? FilePath : Path.Combine(Application.AssetsPath, FilePath);

    /// <summary>Starts the file from its beginning (a playback under way is ended first).</summary>
    public void Play()
    {
        Stop();
        var platform = Services.TryGet<IVideoPlatform>();
        stream = platform != null
            ? platform.Open(ResolvedPath, AudioDevice.Current)
            : new FailedVideoStream("no video player on this platform");
        stream.Gain = volume;
    }

    /// <summary>Ends the playback and frees its frames; the surface keeps nothing new.</summary>
    public void Stop()
    {
        var s = stream;
        stream = null;
        s?.Dispose();
    }

    /// <summary>Stops and lets go of the surface's picture too.</summary>
    public void Unload()
    {
        Stop();
        (Texture.Native as IDisposable)?.Dispose();
        Texture.SetPixels(new byte[4], 1, 1);
    }

    protected internal override void Update()
    {
        var s = stream;
        if (s == null) return;
        s.Update(Texture);
        if (s.State is not (VideoStreamState.Ended or VideoStreamState.Failed)) return;
        if (s.State == VideoStreamState.Failed)
            Application.Log("Video: " + Path.GetFileName(ResolvedPath) + " cannot be played: " + s.Error, string.Empty, LogType.Warning);
        Stop();
        EndReached?.Invoke(this);
    }

    protected internal override void OnDestroy() => Stop();
}

/// <summary>A playback that failed before it began: it ends at the first frame.</summary>
public sealed class FailedVideoStream(string error) : IVideoStream
{
    public VideoStreamState State => VideoStreamState.Failed;

    public VideoInfo Info => default;

    public string? Error => error;

    public double Position => 0;

    public float Gain { get; set; } = 1f;

    public long FramesShown => 0;

    public long FramesDropped => 0;

    public void Update(Texture2D target)
    {
    }

    public void Dispose()
    {
    }
}
