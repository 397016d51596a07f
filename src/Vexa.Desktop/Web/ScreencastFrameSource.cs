using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;
using Vexa.Rendering;

namespace Vexa.Desktop.Web;

/// <summary>
/// The page's pictures from Chromium's screencast: each frame is acknowledged, decoded off the main thread
/// (<see cref="FrameDecoder"/>, the newest only) and put into the texture on the main thread, which is woken
/// for it. The stream's format and rate follow the page (<see cref="ScreencastPace"/>).
/// </summary>
internal sealed class ScreencastFrameSource : IPageFrameSource
{
    private static readonly TimeSpan FreshFrameWait = TimeSpan.FromMilliseconds(250);

    private static readonly TimeSpan TickPeriod = TimeSpan.FromMilliseconds(100);

    private readonly IPageSession session;
    private readonly LosslessFrames lossless;
    private readonly ScreencastPace pace;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly int quality;
    private Timer? ticking;
    private ScreencastPace.Setting? streaming;
    private readonly object gate = new();
    private readonly FrameDecoder decoder;

    private PageViewport viewport = new(1, 1, 1);
    private bool screencasting;
    private bool wantFrames;
    private int freshFrameMark;
    private int viewportVersion;

    // Direct pictures still to take while the frames that come are not of the view's size (main thread only).
    private int sizeRetries;
    private bool sizeCapturing;
    private const int SizeRetryLimit = 20;

    private Texture2D? frame;
    private SKImage? pendingImage;
    private long pendingStamp;

    /// <param name="lossless">when frames travel as PNG (lossless, and with the page's transparency) rather than JPEG</param>
    /// <param name="quality">JPEG quality, 1 to 100</param>
    public ScreencastFrameSource(IPageSession session, LosslessFrames lossless, int quality)
    {
        this.session = session;
        this.lossless = lossless;
        pace = new ScreencastPace(lossless);
        this.quality = Math.Clamp(quality, 1, 100);
        decoder = new FrameDecoder(OnFrameDecoded);
    }

    public FrameDecoder Decoder => decoder;

    public Texture2D? Frame => frame;

    public long FramesApplied { get; private set; }

    public long FrameReceivedStamp { get; private set; }

    public bool Visible => wantFrames;

    public ScreencastPace Pace => pace;

    public void ViewportChanging(PageViewport viewport)
    {
        this.viewport = viewport;
        Interlocked.Increment(ref viewportVersion);
        sizeRetries = SizeRetryLimit;
    }

    // The stream is started again once Chromium has taken the new size, so that it expects frames of that size.
    public void ViewportApplied()
    {
        if (screencasting) StartScreencast();
    }

    public void SetVisible(bool visible)
    {
        wantFrames = visible;
        if (visible && !screencasting) StartScreencast();
        else if (!visible && screencasting)
        {
            screencasting = false;
            StopTicking();
            pace.Reset();
            session.Send("Page.stopScreencast", null);
        }
    }

    public void SessionLost()
    {
        screencasting = false;
        StopTicking();
        pace.Reset();
    }

    public void InputArrived()
    {
        if (pace.Input(clock.Elapsed) && screencasting) StartScreencast();
    }

    // A new document may live in a new renderer; asking again makes sure its frames come.
    public void DocumentCommitted()
    {
        if (wantFrames) session.PostUnlessDisposed(() => { if (screencasting) StartScreencast(); });
    }

    public void DocumentLoaded()
    {
        if (wantFrames) session.PostUnlessDisposed(() => { if (screencasting) ExpectFreshFrame(); });
    }

    public bool OnEvent(string method, JsonElement parameters)
    {
        if (method != "Page.screencastFrame") return false;
        var f = PageProtocolJson.Read(parameters, PageProtocolJson.Default.ScreencastFrame);
        if (f == null) return true;
        session.Send("Page.screencastFrameAck", new JsonObject { ["sessionId"] = f.SessionId });
        if (wantFrames && f.Data != null) decoder.Submit(f.Data.Bytes);
        else f.Data?.Dispose();
        return true;
    }

    private void StartScreencast()
    {
        if (!wantFrames) return;
        var setting = pace.Current;
        // A running stream keeps its format and rate when asked again: it is stopped first for a new setting.
        if (screencasting && streaming != setting) session.Send("Page.stopScreencast", null);
        screencasting = true;
        streaming = setting;
        // Frames at the rectangle's own pixel size (CSS size times the pixel ratio), drawn one to one.
        var p = new JsonObject
        {
            ["format"] = setting.Jpeg ? "jpeg" : "png",
            ["maxWidth"] = viewport.Width,
            ["maxHeight"] = viewport.Height,
            ["everyNthFrame"] = setting.EveryNthFrame,
        };
        if (setting.Jpeg) p["quality"] = quality;
        session.Send("Page.startScreencast", p);
        // Back at rest: the lossless picture that replaces the last JPEG one comes from here.
        ExpectFreshFrame();
    }

    // While the page animates, time is watched for the moment it stops (no picture comes to say so).
    private void StartTicking() => ticking ??= new Timer(_ => session.PostUnlessDisposed(Tick), null, TickPeriod, TickPeriod);

    private void StopTicking()
    {
        ticking?.Dispose();
        ticking = null;
    }

    private void Tick()
    {
        if (!pace.Animating)
        {
            StopTicking();
            return;
        }
        if (pace.Tick(clock.Elapsed) && screencasting) StartScreencast();
        if (!pace.Animating) StopTicking();
    }

    /// <summary>
    /// Chromium sends a screencast frame only when the page is damaged, and drops the first frame of a surface
    /// size it has not yet seen (after a resize, or from a document in a new renderer), so a still page could
    /// stay drawn at its old size or content for good. A moment after the stream was (re)started the picture is
    /// taken once directly; it is shown unless the stream has brought a frame since, or the view changed again.
    /// </summary>
    private void ExpectFreshFrame()
    {
        int mark = Interlocked.Increment(ref freshFrameMark);
        _ = Task.Delay(FreshFrameWait).ContinueWith(_ => MainThread.Post(() =>
        {
            if (session.IsDisposed || !screencasting || mark != Volatile.Read(ref freshFrameMark)) return;
            long before = Interlocked.Read(ref decoder.FramesReceived);
            var size = viewport;
            int version = Volatile.Read(ref viewportVersion);
            // From the view, not the surface: the surface path re-applies the device metrics for the picture, which
            // moves the page under the pointer while it is taken.
            bool jpeg = lossless == LosslessFrames.Never;
            var p = new JsonObject { ["format"] = jpeg ? "jpeg" : "png", ["fromSurface"] = false };
            if (jpeg) p["quality"] = quality;
            session.Command("Page.captureScreenshot", p, null, result =>
            {
                bool Stale() => session.IsDisposed || !wantFrames || mark != Volatile.Read(ref freshFrameMark)
                    || version != Volatile.Read(ref viewportVersion) || Interlocked.Read(ref decoder.FramesReceived) > before;
                if (Stale()) return;
                using var encoded = PageProtocolJson.Read(result, PageProtocolJson.Default.CapturedScreenshot)?.Data;
                var image = encoded == null ? null : FrameDecoder.Decode(encoded.Bytes);
                if (image == null) return;
                if (Stale() || image.Width != size.Width || image.Height != size.Height)
                {
                    image.Dispose();
                    return;
                }
                OnFrameDecoded(image, Stopwatch.GetTimestamp());
            });
        }), TaskScheduler.Default);
    }

    private void OnFrameDecoded(SKImage image, long stamp)
    {
        SKImage? previous;
        lock (gate)
        {
            previous = pendingImage;
            pendingImage = image;
            pendingStamp = stamp;
        }
        if (previous != null)
        {
            previous.Dispose();
            return;
        }
        MainThread.PostAndWake(ApplyFrame);
    }

    private void ApplyFrame()
    {
        SKImage? image;
        long stamp;
        lock (gate)
        {
            image = pendingImage;
            stamp = pendingStamp;
            pendingImage = null;
        }
        if (image == null) return;
        if (session.IsDisposed)
        {
            image.Dispose();
            return;
        }
        if (frame == null) frame = Texture2D.FromNative(image, image.Width, image.Height);
        else frame.SetNative(image, image.Width, image.Height);
        frame.Name = "web view";
        FramesApplied++;
        FrameReceivedStamp = stamp;
        if (!Fits(image)) CaptureForSize();
        if (pace.Frame(clock.Elapsed) && screencasting) StartScreencast();
        if (pace.Animating) StartTicking();
    }

    // Within a pixel: the CSS size times the ratio can round either way.
    private bool Fits(SKImage image) => Math.Abs(image.Width - viewport.Width) <= 1 && Math.Abs(image.Height - viewport.Height) <= 1;

    /// <summary>
    /// A stream restarted for a new size can go on bringing the old surface scaled into the new bounds (on a busy
    /// machine the renderer takes the size late), and a still page then sends nothing more; each such frame also
    /// makes the fresh picture above stale. The picture is then taken directly, from the surface after the first
    /// tries, until one of the view's size is shown.
    /// </summary>
    private void CaptureForSize()
    {
        if (sizeCapturing || !screencasting || !wantFrames || sizeRetries <= 0) return;
        sizeRetries--;
        sizeCapturing = true;
        int version = viewportVersion;
        bool fromSurface = sizeRetries < SizeRetryLimit - 3;
        bool jpeg = lossless == LosslessFrames.Never;
        var p = new JsonObject { ["format"] = jpeg ? "jpeg" : "png", ["fromSurface"] = fromSurface };
        if (jpeg) p["quality"] = quality;
        void Done(SKImage? image)
        {
            if (session.IsDisposed) image?.Dispose();
            else session.PostUnlessDisposed(() => Taken(image));
        }
        void Taken(SKImage? image)
        {
            sizeCapturing = false;
            bool current = version == viewportVersion && wantFrames && frame != null && !(frame.Native is SKImage shown && Fits(shown));
            if (image != null && current && Fits(image))
            {
                OnFrameDecoded(image, Stopwatch.GetTimestamp());
                return;
            }
            image?.Dispose();
            if (current) CaptureForSize();
        }
        _ = Task.Delay(FreshFrameWait).ContinueWith(_ => session.PostUnlessDisposed(() =>
        {
            if (!screencasting || version != viewportVersion)
            {
                sizeCapturing = false;
                return;
            }
            session.Command("Page.captureScreenshot", p, _ => Done(null), result =>
            {
                using var encoded = PageProtocolJson.Read(result, PageProtocolJson.Default.CapturedScreenshot)?.Data;
                Done(encoded == null ? null : FrameDecoder.Decode(encoded.Bytes));
            });
        }), TaskScheduler.Default);
    }

    public void Dispose()
    {
        StopTicking();
        decoder.Dispose();
        lock (gate)
        {
            pendingImage?.Dispose();
            pendingImage = null;
        }
        (frame?.Native as IDisposable)?.Dispose();
    }
}
