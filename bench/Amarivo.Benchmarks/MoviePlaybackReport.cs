using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Amarivo.Shell;
using Amarivo.Ui;
using Orvane.Presentation.Screens.MoviePlay;
using Vexa;
using Vexa.Audio;
using Vexa.Desktop.Audio;
using Vexa.Desktop.Hosting;
using Vexa.Desktop.Video;
using Vexa.UI;
using Vexa.Video;

namespace Amarivo.Benchmarks;

/// <summary>
/// The opening movie played whole in the 540×960 window, as the movie screen plays it (the shell's own screen
/// objects, SDL sound, the ffmpeg player), on the real clock at 60 frames a second: frames shown against the
/// frames in the file, late frames dropped, the picture's offset from the sound, and CPU time of the shell and
/// of ffmpeg per second of video. Anchors in the same run: the same window showing a still screen for as long
/// (the shell's idle cost) and ffmpeg decoding the same file to nothing (the decoder's own cost).
/// Run: <c>xvfb-run -a dotnet run -c Release --project bench/Amarivo.Benchmarks -- movie-playback [--clip FILE] [--png FILE]</c>
/// (<c>--png</c> writes the window's frame in the middle of the clip).
/// </summary>
public static class MoviePlaybackReport
{
    public static void Run(string[] args)
    {
        string? clip = null, png = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--clip" && i + 1 < args.Length) clip = Path.GetFullPath(args[++i]);
            else if (args[i] == "--png" && i + 1 < args.Length) png = Path.GetFullPath(args[++i]);
        }
        clip ??= Path.Combine(AppContext.BaseDirectory, "Assets", MovieScreen.ClipPath);
        if (!File.Exists(clip)) throw new FileNotFoundException("No movie; scripts/setup (scripts/make-movie) makes it.", clip);

        var platform = new FfmpegVideoPlatform();
        Console.WriteLine($"clip: {clip}");
        Console.WriteLine($"machine: {Environment.ProcessorCount} processors, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");

        using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960 });
        var backend = Vexa.Desktop.DesktopPlatform.RegisterAudio();
        Services.Register<IVideoPlatform>(platform);
        Console.WriteLine($"window: {Screen.Width}x{Screen.Height} ({host.PresentMode}, {host.VideoDriver}); sound: {backend.DriverName}");

        var canvasObject = new GameObject(host.Scene, "Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        var column = UiBuilder.Stretched("VexaScreens", canvasObject);
        var screen = MovieScreen.Create(column);
        // The screen's own opening would switch the benchmark's window to full screen: play as it does, in the window.
        screen.Enabled = false;
        var player = screen.moviePlayer!;
        player.mediaPlayer!.FilePath = clip;

        // Anchor: the same window, a still screen, as long as the clip.
        var probe = platform.Probe(clip, out var probeError) ?? throw new InvalidOperationException(probeError);
        var idle = Measure(host, () => false, TimeSpan.FromSeconds(probe.Duration));

        screen.GameObject.SetActive(true);
        host.RunFrame();
        screen.rotateRect!.Apply();
        bool done = false;
        FfmpegVideoStream? stream = null;
        var probeComponent = canvasObject.AddComponent<OffsetProbe>();
        probeComponent.FrameRate = probe.FrameRate;
        probeComponent.Duration = probe.Duration;
        bool captured = false;
        long lastDropped = 0;
        var drops = new List<(double At, long Count)>();
        long childBefore = ChildCpuTicks();
        var playing = Measure(host, () =>
        {
            if (stream == null)
            {
                player.Play(_ => done = true);
                stream = (FfmpegVideoStream)player.mediaPlayer!.Stream!;
                return false;
            }
            probeComponent.Stream = stream;
            if (stream.FramesDropped != lastDropped)
            {
                drops.Add((stream.Position, stream.FramesDropped - lastDropped));
                lastDropped = stream.FramesDropped;
            }
            // The window's frame as PNG costs a frame or two: only when asked for, and then a drop is the benchmark's own.
            if (png != null && !captured && stream.Position >= probe.Duration / 2)
            {
                File.WriteAllBytes(png, host.Screenshot());
                captured = true;
            }
            return done;
        }, TimeSpan.FromSeconds(probe.Duration + 30));
        // ffmpeg has been reaped when the playback ended: its CPU time is in the children's account now.
        double ffmpegCpu = (ChildCpuTicks() - childBefore) / (double)ClockTicks;
        var decodeAlone = DecodeAlone(platform.FfmpegPath!, clip);

        long inFile = probe.FrameCount;
        Console.WriteLine();
        Console.WriteLine($"file: {probe.Width}x{probe.Height} at {probe.FrameRate:0.##} fps, {probe.Duration:0.00} s, {inFile} frames, sound {(probe.HasAudio ? "yes" : "no")}");
        Console.WriteLine($"played in {playing.Wall:0.00} s of real time ({playing.Frames} window frames, {playing.Frames / playing.Wall:0.0} per second); ended: {done}");
        Console.WriteLine($"frames shown {stream!.FramesShown} of {inFile} in the file, dropped {stream.FramesDropped}"
            + (drops.Count == 0 ? string.Empty : " (at " + string.Join(", ", drops.Select(d => $"{d.At:0.00} s: {d.Count}")) + ")"));
        var offsets = probeComponent.Offsets;
        if (offsets.Count > 0)
        {
            var sorted = offsets.OrderBy(o => o).ToList();
            Console.WriteLine($"picture behind sound when a frame goes up (sound heard then minus the frame's time; in step: 0 to one window frame): "
                + $"median {1000 * sorted[sorted.Count / 2]:0.0} ms, min {1000 * sorted[0]:0.0} ms, max {1000 * sorted[^1]:0.0} ms, at the last frame {1000 * offsets[^1]:0.0} ms");
        }
        Console.WriteLine($"shell CPU per second of video: {playing.Cpu / probe.Duration:0.000} s playing; anchor, same window still: {idle.Cpu / probe.Duration:0.000} s");
        Console.WriteLine($"ffmpeg CPU per second of video (ffprobe and ffmpeg, decode to 32-bit frames and float PCM through pipes): {ffmpegCpu / probe.Duration:0.000} s; "
            + $"anchor, ffmpeg decoding the file to nothing: {decodeAlone / probe.Duration:0.000} s");
        if (png != null) Console.WriteLine($"mid-clip window frame: {png} (its capture may cost a frame)");
        Console.WriteLine("left out: the display server's own work (Xvfb here), the sound server, and the screen switch around the movie.");
    }

    /// <summary>After the player's update: the sound heard against the time of a frame that has just gone up.</summary>
    private sealed class OffsetProbe : Component
    {
        private long seen;

        public FfmpegVideoStream? Stream;
        public double FrameRate, Duration;
        public readonly List<double> Offsets = new();

        protected internal override void LateUpdate()
        {
            var s = Stream;
            if (s == null || s.FramesShown == seen || s.AudioPosition < 0) return;
            seen = s.FramesShown;
            Offsets.Add(s.AudioPosition - (s.FramesShown + s.FramesDropped - 1) / FrameRate);
        }
    }

    private readonly record struct Figures(double Wall, double Cpu, int Frames);

    private static Figures Measure(DesktopHost host, Func<bool> frame, TimeSpan limit)
    {
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        int frames = 0;
        host.Run(() =>
        {
            frames++;
            return frame() || sw.Elapsed >= limit;
        });
        self.Refresh();
        return new Figures(sw.Elapsed.TotalSeconds, (self.TotalProcessorTime - cpu0).TotalSeconds, frames);
    }

    private static double DecodeAlone(string ffmpeg, string clip)
    {
        long before = ChildCpuTicks();
        var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-i", clip, "-f", "null", "-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (ChildCpuTicks() - before) / (double)ClockTicks;
    }

    private const long ClockTicks = 1_000_000;

    /// <summary>User and system time of this process's reaped children, in microseconds.</summary>
    private static long ChildCpuTicks()
    {
        if (getrusage(-1 /* RUSAGE_CHILDREN */, out var u) != 0) return 0;
        return u.UserSec * 1_000_000 + u.UserUsec + u.SysSec * 1_000_000 + u.SysUsec;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);
}
