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
    private SKData? waiting;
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

    /// <summary>Hands over one encoded frame (JPEG or PNG bytes); the decoder owns it from now on.</summary>
    public void Submit(SKData encoded)
    {
        Interlocked.Increment(ref FramesReceived);
        var stamp = Stopwatch.GetTimestamp();
        if (Interlocked.Exchange(ref waiting, encoded) is { } dropped)
        {
            dropped.Dispose();
            Interlocked.Increment(ref FramesDropped);
        }
        Volatile.Write(ref waitingStamp, stamp);
        wake.Set();
        if (stopped) Interlocked.Exchange(ref waiting, null)?.Dispose();
    }

    /// <summary>
    /// The frame a screencast message carries as Base64 text, decoded straight into native memory: a frame is
    /// about a megabyte, and a managed array per frame would fill the large-object heap between collections.
    /// </summary>
    public static SKData? FromBase64(System.Text.Json.JsonElement text)
    {
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(text);
        if (raw.Length < 2 || raw[0] != (byte)'"') return null;
        raw = raw[1..^1];
        // Chromium writes Base64 unescaped; anything else takes the general road.
        if (raw.IndexOf((byte)'\\') >= 0) return text.TryGetBytesFromBase64(out var bytes) ? SKData.CreateCopy(bytes) : null;
        return FromBase64(raw);
    }

    /// <summary>Unescaped Base64 text (UTF-8) decoded into native memory; null when it is not Base64.</summary>
    public static SKData? FromBase64(ReadOnlySpan<byte> raw)
    {
        if (raw.Length == 0 || raw.Length % 4 != 0) return null;
        int length = raw.Length / 4 * 3 - (raw[^1] == (byte)'=' ? 1 : 0) - (raw.Length > 1 && raw[^2] == (byte)'=' ? 1 : 0);
        var data = SKData.Create(length);
        unsafe
        {
            var into = new Span<byte>((void*)data.Data, length);
            if (System.Buffers.Text.Base64.DecodeFromUtf8(raw, into, out _, out int written) == System.Buffers.OperationStatus.Done && written == length) return data;
        }
        data.Dispose();
        return null;
    }

    private void Run()
    {
        while (!stopped)
        {
            wake.WaitOne();
            using var bytes = Interlocked.Exchange(ref waiting, null);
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
    public static SKImage? Decode(SKData data)
    {
        using var lazy = SKImage.FromEncodedData(data);
        return lazy?.ToRasterImage(true);
    }

    public void Dispose()
    {
        stopped = true;
        wake.Set();
        Interlocked.Exchange(ref waiting, null)?.Dispose();
    }
}
