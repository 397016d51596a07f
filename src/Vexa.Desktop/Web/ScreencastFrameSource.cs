using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;
using Vexa.Rendering;

namespace Vexa.Desktop.Web;

/// <summary>
/// The page's pictures from Chromium's screencast: each frame is acknowledged, decoded off the main thread
/// (<see cref="FrameDecoder"/>, the newest only) and put into the texture on the main thread.
/// </summary>
internal sealed class ScreencastFrameSource : IPageFrameSource
{
    private static readonly TimeSpan FreshFrameWait = TimeSpan.FromMilliseconds(250);

    private readonly IPageSession session;
    private readonly bool png;
    private readonly int quality;
    private readonly object gate = new();
    private readonly FrameDecoder decoder;

    private PageViewport viewport = new(1, 1, 1);
    private bool screencasting;
    private bool wantFrames;
    private int freshFrameMark;
    private int viewportVersion;

    private Texture2D? frame;
    private SKImage? pendingImage;
    private long pendingStamp;

    /// <param name="png">frames as PNG (lossless, and with the page's transparency) rather than JPEG</param>
    /// <param name="quality">JPEG quality, 1 to 100</param>
    public ScreencastFrameSource(IPageSession session, bool png, int quality)
    {
        this.session = session;
        this.png = png;
        this.quality = Math.Clamp(quality, 1, 100);
        decoder = new FrameDecoder(OnFrameDecoded);
    }

    public FrameDecoder Decoder => decoder;

    public Texture2D? Frame => frame;

    public long FramesApplied { get; private set; }

    public long FrameReceivedStamp { get; private set; }

    public bool Visible => wantFrames;

    public void ViewportChanging(PageViewport viewport)
    {
        this.viewport = viewport;
        Interlocked.Increment(ref viewportVersion);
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
            session.Send("Page.stopScreencast", null);
        }
    }

    public void SessionLost() => screencasting = false;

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
        screencasting = true;
        // Frames at the rectangle's own pixel size (CSS size times the pixel ratio), drawn one to one.
        var p = new JsonObject
        {
            ["format"] = png ? "png" : "jpeg",
            ["maxWidth"] = viewport.Width,
            ["maxHeight"] = viewport.Height,
            ["everyNthFrame"] = 1,
        };
        if (!png) p["quality"] = quality;
        session.Send("Page.startScreencast", p);
        ExpectFreshFrame();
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
            var p = new JsonObject { ["format"] = png ? "png" : "jpeg", ["fromSurface"] = false };
            if (!png) p["quality"] = quality;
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
        MainThread.Post(ApplyFrame);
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
    }

    public void Dispose()
    {
        decoder.Dispose();
        lock (gate)
        {
            pendingImage?.Dispose();
            pendingImage = null;
        }
        (frame?.Native as IDisposable)?.Dispose();
    }
}
