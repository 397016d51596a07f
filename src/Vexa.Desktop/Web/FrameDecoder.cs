using System.Diagnostics;
using SkiaSharp;

namespace Vexa.Desktop.Web;

/// <summary>
/// Decodes screencast frames off the main thread. Only the newest waiting frame is decoded: when frames come
/// faster than they decode, the older ones are dropped, never queued.
/// </summary>
internal sealed class FrameDecoder : IDisposable
{
    private readonly Action<SKImage, long> decoded;
    private readonly AutoResetEvent wake = new(false);
    private readonly Thread thread;
    private byte[]? waiting;
    private long waitingStamp;
    private volatile bool stopped;

    /// <param name="decoded">called on the decoder thread with each raster image and the receive timestamp; it owns the image</param>
    public FrameDecoder(Action<SKImage, long> decoded)
    {
        this.decoded = decoded;
        thread = new Thread(Run) { IsBackground = true, Name = "Web view frame decoder" };
        thread.Start();
    }

    public long FramesReceived;
    public long FramesDecoded;
    public long FramesDropped;
    public long DecodeTicks;

    /// <summary>Hands over one encoded frame (JPEG or PNG bytes).</summary>
    public void Submit(byte[] encoded)
    {
        Interlocked.Increment(ref FramesReceived);
        var stamp = Stopwatch.GetTimestamp();
        if (Interlocked.Exchange(ref waiting, encoded) != null) Interlocked.Increment(ref FramesDropped);
        Volatile.Write(ref waitingStamp, stamp);
        wake.Set();
    }

    private void Run()
    {
        while (!stopped)
        {
            wake.WaitOne();
            var bytes = Interlocked.Exchange(ref waiting, null);
            if (bytes == null || stopped) continue;
            long stamp = Volatile.Read(ref waitingStamp);
            long t0 = Stopwatch.GetTimestamp();
            var image = Decode(bytes);
            if (image == null) continue;
            Interlocked.Add(ref DecodeTicks, Stopwatch.GetTimestamp() - t0);
            Interlocked.Increment(ref FramesDecoded);
            decoded(image, stamp);
        }
    }

    /// <summary>Decodes fully now (SKImage.FromEncodedData alone would defer the work to the first draw).</summary>
    public static SKImage? Decode(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var lazy = SKImage.FromEncodedData(data);
        return lazy?.ToRasterImage(true);
    }

    public void Dispose()
    {
        stopped = true;
        wake.Set();
    }
}
