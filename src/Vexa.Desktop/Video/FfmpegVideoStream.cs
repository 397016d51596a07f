using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using SkiaSharp;
using Vexa.Audio;
using Vexa.Desktop.Web;
using Vexa.Rendering;
using Vexa.Video;

namespace Vexa.Desktop.Video;

/// <summary>
/// One playback through an ffmpeg process. The picture arrives on the child's fd 4 as raw frames in Skia's
/// native 32-bit order at the file's own constant rate (frame i is due at i / rate), the sound on its fd 3 as
/// float stereo PCM that goes straight into an audio stream of the device. Frames are shown by presentation
/// time against the sound's clock (the device's clock when the file is silent or its sound has ended), so the
/// picture never drifts from the music; a frame whose time has passed when a newer one is due is dropped.
/// Decoding is held back by a small pool of frame buffers, which also bounds the memory.
/// </summary>
public sealed class FfmpegVideoStream : IVideoStream
{
    private const int AudioChannels = 2;
    private const int AudioRate = 48000;

    private readonly FfmpegVideoPlatform platform;
    private readonly string path;
    private readonly IAudioBackend audio;
    private readonly object gate = new();
    private readonly Queue<Frame> decoded = new();
    private readonly Stack<IntPtr> freeBuffers = new();
    private readonly StringBuilder errors = new();
    private readonly Stopwatch sinceProgress = Stopwatch.StartNew();
    private readonly CancellationTokenSource closed = new();
    private IAudioStream? sound;
    private PipeSpawn.Child? child;
    private VideoInfo info;
    private int frameBytes, buffersMade, buffersOut;
    private long decodedFrames;
    private bool videoEnded, audioEnded, disposed, processGone;
    private string? error;
    private volatile VideoStreamState state = VideoStreamState.Starting;
    private float gain = 1f;

    // Clock (main thread): the sound's position while it plays, then the device clock from where it stopped.
    private double lastPosition, anchorPosition, anchorDsp, lastDsp;
    private bool onDeviceClock;
    private long shownIndex = -1;

    internal FfmpegVideoStream(FfmpegVideoPlatform platform, string path, IAudioBackend audio)
    {
        this.platform = platform;
        this.path = path;
        this.audio = audio;
        var worker = new Thread(Run) { IsBackground = true, Name = "video " + Path.GetFileName(path) };
        worker.Start();
    }

    public VideoStreamState State => state;

    public VideoInfo Info => info;

    public string? Error
    {
        get { lock (gate) return error; }
    }

    public double Position => lastPosition;

    public float Gain
    {
        get => gain;
        set
        {
            gain = value;
            var s = sound;
            if (s != null) s.Gain = value;
        }
    }

    public long FramesShown { get; private set; }

    public long FramesDropped { get; private set; }

    /// <summary>The ffmpeg process id while it runs, for figures; 0 before and after.</summary>
    public int ProcessId
    {
        get { lock (gate) return processGone ? 0 : child?.Pid ?? 0; }
    }

    /// <summary>Seconds of picture decoded so far (the frames handed over, not necessarily shown).</summary>
    public double DecodedUntil
    {
        get { lock (gate) return info.FrameRate > 0 ? decodedFrames / info.FrameRate : 0; }
    }

    /// <summary>True once the picture has been decoded to its end (or decoding stopped).</summary>
    public bool DecodingFinished
    {
        get { lock (gate) return videoEnded; }
    }

    /// <summary>Frame buffers still allocated (queued, free, or on the surface).</summary>
    internal int BuffersHeld
    {
        get { lock (gate) return buffersMade; }
    }

    /// <summary>Seconds of the sound the device has played, or -1 without sound.</summary>
    public double AudioPosition => sound?.Played ?? -1;

    private void Run()
    {
        try
        {
            var probed = platform.Probe(path, out var probeError, closed.Token);
            if (probed is not { } v)
            {
                Fail(probeError);
                return;
            }
            (int w, int h) = Fit(v.Width, v.Height, platform.MaxWidth, platform.MaxHeight);
            var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error", "-i", path,
                "-map", "0:v:0", "-an", "-sn", "-fps_mode", "cfr", "-r", v.FrameRate.ToString("R", CultureInfo.InvariantCulture) };
            if (w != v.Width || h != v.Height) args.AddRange(["-vf", $"scale={w}:{h}"]);
            args.AddRange(["-pix_fmt", BitConverter.IsLittleEndian ? "bgra" : "argb", "-f", "rawvideo", "pipe:4"]);
            if (v.HasAudio)
            {
                // Sound starts at the file's zero and gaps are filled, so its clock is the file's clock.
                args.AddRange(["-map", "0:a:0", "-vn", "-sn", "-af", "aresample=async=1:first_pts=0",
                    "-ac", AudioChannels.ToString(CultureInfo.InvariantCulture), "-ar", AudioRate.ToString(CultureInfo.InvariantCulture),
                    "-f", "f32le", "pipe:3"]);
            }
            lock (gate)
            {
                if (disposed) return;
                info = v with { Width = w, Height = h };
                frameBytes = w * h * 4;
                if (v.HasAudio)
                {
                    sound = audio.CreateStream(AudioChannels, AudioRate);
                    sound.Gain = gain;
                }
                else
                {
                    audioEnded = true;
                }
                // Tied to this thread, which reads the child to its end and reaps it.
                var (program, tiedArgs) = ChildLifetime.Tied(platform.FfmpegPath!, args);
                child = PipeSpawn.Start(program, tiedArgs, fd3FromChild: true);
            }
            var errorReader = new Thread(() => PipeSpawn.KeepTail(child.Errors, errors, 8192)) { IsBackground = true, Name = "video errors" };
            errorReader.Start();
            Thread? audioReader = null;
            if (v.HasAudio)
            {
                audioReader = new Thread(ReadAudio) { IsBackground = true, Name = "video sound" };
                audioReader.Start();
            }
            else
            {
                child.Input.Dispose();
            }
            ReadVideo();
            audioReader?.Join();
            errorReader.Join();
            Reap();
            string tail;
            lock (gate)
            {
                if (disposed) return;
                lock (errors) tail = FfmpegVideoPlatform.LastLine(errors.ToString());
                if (decodedFrames == 0) error ??= tail.Length > 0 ? tail : "ffmpeg gave no picture";
            }
            if (tail.Length > 0 && decodedFrames > 0)
                MainThread.Post(() => Application.Log("Video: ffmpeg stopped on " + Path.GetFileName(path) + ": " + tail, string.Empty, LogType.Warning));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or ObjectDisposedException)
        {
            Fail(e.Message);
        }
    }

    /// <summary>Waits a little for ffmpeg to exit after its outputs closed, then ends it; one reaper at a time, so a pid is never signalled after it was reaped.</summary>
    private void Reap()
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            lock (gate)
            {
                if (processGone || child == null) return;
                if (PipeSpawn.TryReap(child.Pid) || sw.Elapsed > TimeSpan.FromSeconds(5))
                {
                    if (sw.Elapsed > TimeSpan.FromSeconds(5)) PipeSpawn.Kill(child.Pid);
                    processGone = true;
                    return;
                }
            }
            Thread.Sleep(5);
        }
    }

    private void Fail(string message)
    {
        lock (gate)
        {
            error ??= message;
            videoEnded = true;
            audioEnded = true;
        }
    }

    internal static (int Width, int Height) Fit(int w, int h, int maxW, int maxH)
    {
        if (w <= maxW && h <= maxH) return (w & ~1, h & ~1);
        double k = Math.Min(maxW / (double)w, maxH / (double)h);
        return (Math.Max(2, (int)(w * k) & ~1), Math.Max(2, (int)(h * k) & ~1));
    }

    private unsafe void ReadVideo()
    {
        var input = child!.Output;
        long index = 0;
        try
        {
            while (true)
            {
                IntPtr buffer = Rent();
                if (buffer == IntPtr.Zero) return;
                var span = new Span<byte>((void*)buffer, frameBytes);
                int got = 0;
                while (got < frameBytes)
                {
                    int n = input.Read(span[got..]);
                    if (n <= 0) break;
                    got += n;
                }
                if (got < frameBytes)
                {
                    Return(buffer);
                    return;
                }
                lock (gate)
                {
                    if (disposed)
                    {
                        ReturnLocked(buffer);
                        return;
                    }
                    decoded.Enqueue(new Frame(index++, buffer));
                    decodedFrames = index;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        finally
        {
            lock (gate) videoEnded = true;
            input.Dispose();
        }
    }

    private unsafe void ReadAudio()
    {
        var input = child!.Input;
        var bytes = new byte[AudioChannels * sizeof(float) * 2048];
        int carry = 0;
        try
        {
            while (true)
            {
                int n = input.Read(bytes, carry, bytes.Length - carry);
                if (n <= 0) break;
                n += carry;
                int whole = n / (AudioChannels * sizeof(float)) * AudioChannels * sizeof(float);
                var s = sound;
                if (s == null || disposed) break;
                s.Put(MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, whole)));
                carry = n - whole;
                if (carry > 0) Buffer.BlockCopy(bytes, whole, bytes, 0, carry);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        finally
        {
            sound?.Finish();
            lock (gate) audioEnded = true;
            input.Dispose();
        }
    }

    /// <summary>A free frame buffer, waiting while the pool is all in use; zero once the playback is over.</summary>
    private unsafe IntPtr Rent()
    {
        lock (gate)
        {
            while (true)
            {
                if (disposed) return IntPtr.Zero;
                if (freeBuffers.Count > 0)
                {
                    buffersOut++;
                    return freeBuffers.Pop();
                }
                // The queue, the frame on screen and the one being replaced.
                if (buffersMade < platform.QueueDepth + 2)
                {
                    buffersMade++;
                    buffersOut++;
                    return (IntPtr)NativeMemory.Alloc((nuint)frameBytes);
                }
                Monitor.Wait(gate);
            }
        }
    }

    private void Return(IntPtr buffer)
    {
        lock (gate) ReturnLocked(buffer);
    }

    private unsafe void ReturnLocked(IntPtr buffer)
    {
        buffersOut--;
        if (disposed)
        {
            NativeMemory.Free((void*)buffer);
            buffersMade--;
            return;
        }
        freeBuffers.Push(buffer);
        Monitor.PulseAll(gate);
    }

    public void Update(Texture2D target)
    {
        if (state is VideoStreamState.Ended or VideoStreamState.Failed || disposed) return;
        Frame? show = null;
        bool ended;
        lock (gate)
        {
            if (error != null && decodedFrames == 0 && decoded.Count == 0)
            {
                state = VideoStreamState.Failed;
                return;
            }
            if (state == VideoStreamState.Starting)
            {
                if (!ReadyToStart())
                {
                    CheckStall();
                    return;
                }
                anchorDsp = audio.DspTime;
                sound?.Start();
                state = VideoStreamState.Playing;
            }
            double before = lastPosition;
            double t = Clock();
            double rate = info.FrameRate;
            while (decoded.Count > 0 && decoded.Peek().Index / rate <= t + 1e-6)
            {
                var f = decoded.Dequeue();
                if (show is { } older)
                {
                    ReturnLocked(older.Buffer);
                    FramesDropped++;
                }
                show = f;
            }
            if (show == null && shownIndex < 0 && decoded.Count > 0)
            {
                // The first frame stands until its time, so the surface is never empty once playing.
                show = decoded.Dequeue();
            }
            ended = videoEnded && decoded.Count == 0 && audioEnded && (sound == null || sound.Queued <= 0)
                && ((show?.Index ?? shownIndex) + 1) / rate <= t + 1e-6;
            if (show != null || t > before) sinceProgress.Restart();
        }
        if (show is { } frame) Present(frame, target);
        if (ended)
        {
            state = VideoStreamState.Ended;
            return;
        }
        lock (gate) CheckStall();
    }

    /// <summary>
    /// The clock starts once the frame queue is full (or the picture is all decoded): a decoder working on many
    /// frames at once hands its first pictures over late and in a burst, while the sound is there at once.
    /// </summary>
    private bool ReadyToStart()
    {
        if (decoded.Count == 0) return videoEnded && decodedFrames == 0 && MarkNoPicture();
        return videoEnded || decoded.Count >= platform.QueueDepth;
    }

    private bool MarkNoPicture()
    {
        if (error == null && !processGone) return false;
        error ??= "ffmpeg gave no picture";
        state = VideoStreamState.Failed;
        return false;
    }

    private void CheckStall()
    {
        if (state is VideoStreamState.Ended or VideoStreamState.Failed) return;
        if (sinceProgress.Elapsed < platform.StallTimeout) return;
        error ??= $"no progress for {platform.StallTimeout.TotalSeconds:0} s";
        state = VideoStreamState.Failed;
    }

    private double Clock()
    {
        var s = sound;
        double dsp = audio.DspTime, now;
        if (s != null && !onDeviceClock)
        {
            now = s.Played;
            if (audioEnded && s.Queued <= 0)
            {
                onDeviceClock = true;
                anchorPosition = Math.Max(now, lastPosition);
                anchorDsp = dsp;
            }
            else if (s.Queued <= 0 && buffersMade >= platform.QueueDepth + 2 && freeBuffers.Count == 0 && decoded.Count > 0)
            {
                // No sound to play while every frame buffer waits to be shown: ffmpeg is held up by the picture and
                // cannot make the sound the clock waits for. The device's clock moves the picture on meanwhile.
                now = Math.Max(now, lastPosition + (dsp - lastDsp));
            }
        }
        else
        {
            now = anchorPosition + (dsp - anchorDsp);
        }
        lastDsp = dsp;
        if (now > lastPosition) lastPosition = now;
        return lastPosition;
    }

    private unsafe void Present(Frame frame, Texture2D target)
    {
        var imageInfo = new SKImageInfo(info.Width, info.Height, SKImageInfo.PlatformColorType, SKAlphaType.Opaque);
        using var pixmap = new SKPixmap(imageInfo, frame.Buffer, info.Width * 4);
        var image = SKImage.FromPixels(pixmap, (address, _) => Return(address), null);
        if (image == null)
        {
            Return(frame.Buffer);
            return;
        }
        target.SetNative(image, info.Width, info.Height);
        shownIndex = frame.Index;
        FramesShown++;
    }

    public void Dispose()
    {
        PipeSpawn.Child? c;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            closed.Cancel();
            c = child;
            while (decoded.Count > 0) ReturnLocked(decoded.Dequeue().Buffer);
            foreach (var b in freeBuffers) FreeBuffer(b);
            freeBuffers.Clear();
            Monitor.PulseAll(gate);
        }
        lock (gate)
        {
            if (c != null && !processGone) PipeSpawn.Kill(c.Pid);
            processGone = true;
        }
        sound?.Dispose();
        sound = null;
        if (state is VideoStreamState.Starting or VideoStreamState.Playing) state = VideoStreamState.Ended;
    }

    private unsafe void FreeBuffer(IntPtr b)
    {
        NativeMemory.Free((void*)b);
        buffersMade--;
    }

    private readonly record struct Frame(long Index, IntPtr Buffer);
}
