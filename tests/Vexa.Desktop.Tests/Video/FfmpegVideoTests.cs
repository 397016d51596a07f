/*
 * Plays clips made on the spot by the ffmpeg command line through VideoPlayer and
 * FfmpegVideoPlatform, and checks the pictures, the end event, the log and the processes left
 * behind. Player prepares a player without starting it; a test then calls Play and moves time
 * itself with host.Step. Playback advances in host steps of 1/60 s while decoding takes real time,
 * so StepWhenDecoded holds a step back until the decoder is far enough. The frame number travels
 * in the grey of the picture: Clip writes it and FrameNumber reads it back.
 */
using System.Diagnostics;
using SkiaSharp;
using Vexa.Audio;
using Vexa.Desktop.Video;
using Vexa.Hosting;
using Vexa.Video;

namespace Vexa.Desktop.Tests.Video;

/// <summary>The ffmpeg player on real generated clips, on the headless host's manual clock (the virtual device keeps its time).</summary>
public sealed class FfmpegVideoTests : IDisposable
{
    private const int Fps = 30;
    /// <summary>
    /// Half a frame of the 30 fps clip, so a picture normally stays up for two steps and a late one
    /// shows as a wrong clock.
    /// </summary>
    private const float Step = 1f / 60f;
    /// <summary>
    /// Real time, unlike Step: the bound after which a wait on the decoder or a process gives up.
    /// </summary>
    private static readonly TimeSpan DecodeWait = TimeSpan.FromSeconds(60);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "amarivo-video-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new(64, 36);
    private readonly VirtualAudioBackend audio = VirtualAudioBackend.Install();
    private readonly List<string> log = new();

    public FfmpegVideoTests()
    {
        Directory.CreateDirectory(folder);
        Application.LogMessageReceived += OnLog;
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        // Locked here and where the tests read the list, because a line added during an
        // enumeration would make it throw.
        lock (log) log.Add(condition);
    }

    /// <summary>A two-second 64×36 clip whose frame n is a flat grey of level 16 + 3n, with a tone when asked.</summary>
    private string Clip(bool withSound, string name = "clip.mp4")
    {
        // The last of the 60 frames has level 16 + 3 * 59 = 193, still inside the limited range
        // that ends at 235, so no two frames share a grey.
        var path = Path.Combine(folder, name);
        var args = new List<string> { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i",
            $"color=c=black:s=64x36:r={Fps}:d=2,format=yuv420p,geq=lum='16+3*N':cb=128:cr=128" };
        if (withSound) args.AddRange(["-f", "lavfi", "-i", "sine=f=440:sample_rate=48000:d=2", "-c:a", "aac", "-shortest"]);
        // With libx264 a qp of 0 is lossless, so the grey levels reach the player unchanged and
        // can be turned back into frame numbers.
        args.AddRange(["-c:v", "libx264", "-qp", "0", "-pix_fmt", "yuv420p", path]);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to its end before the wait for exit: ffmpeg would block on a full error pipe that
        // nobody empties.
        var err = p.StandardError.ReadToEnd();
        // The exit code is asked for only once the process has ended, since reading it earlier
        // throws.
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "ffmpeg could not make the test clip: " + err);
        return path;
    }

    private (VideoPlayer Player, List<VideoPlayer> Ends) Player(string path, FfmpegVideoPlatform? platform = null)
    {
        // Registered before the player exists, so the player finds this test's platform whenever
        // it looks.
        Services.Register<IVideoPlatform>(platform ?? new FfmpegVideoPlatform());
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.FilePath = path;
        var ends = new List<VideoPlayer>();
        // The list grows by one with each event, so its count tells a single end from a repeated
        // one.
        player.EndReached += ends.Add;
        return (player, ends);
    }

    /// <summary>One frame, after the decoder has what the next frame's time needs (or has stopped): the picture, and the sound that moves the clock.</summary>
    private void StepWhenDecoded(FfmpegVideoStream stream)
    {
        // Sound holds the step back only while an unfinished stream has less than one step queued;
        // with no stream, or once decoding is over, there is nothing to wait for.
        bool SoundReady() => stream.State == VideoStreamState.Starting || stream.DecodingFinished
            || audio.Streams.Count == 0 || audio.Streams[0].IsFinished || audio.Streams[0].Queued >= Step;
        // Playback starts on a full queue of frames; after that the next frame's time is what is needed.
        double next = stream.State == VideoStreamState.Starting ? (double)new FfmpegVideoPlatform().QueueDepth / Fps : stream.Position + Step + 1.0 / Fps;
        // At position 1.0 the decoder must have reached 1.0 + 1/60 + 1/30 = 1.05 s.
        // DecodingFinished also lets the step through, because near the end of the file no later
        // frame will come.
        Assert.True(SpinWait.SpinUntil(() => (stream.DecodingFinished || stream.DecodedUntil >= next) && SoundReady(), DecodeWait), "the decoder made no progress");
        host.Step(Step);
    }

    /// <summary>
    /// Level 16 + 3n becomes 3n * 255 / 219 in RGB, which is undone here. Frame 40 has level 136
    /// and shows as 140; 140 * 219 / 255 / 3 is 40.08, rounded to 40. One step of blue is under a
    /// third of a frame, so rounding in the conversion does no harm.
    /// </summary>
    private static int FrameNumber(Vexa.Rendering.Texture2D texture)
    {
        var image = Assert.IsType<SKImage>(texture.Native);
        using var bmp = new SKBitmap(image.Width, image.Height);
        Assert.True(image.ReadPixels(bmp.Info, bmp.GetPixels(), bmp.RowBytes, 0, 0));
        var c = bmp.GetPixel(image.Width / 2, image.Height / 2);
        // Limited-range grey back to the level it was encoded with.
        return (int)Math.Round((c.Blue * 219.0 / 255.0) / 3.0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryFrameOfTheFileIsShownOnTimeAndTheEndComesOnce(bool withSound)
    {
        var (player, ends) = Player(Clip(withSound));
        player.Play();
        var stream = Assert.IsType<FfmpegVideoStream>(player.Stream);
        var shown = new List<(int Frame, double Clock)>();
        // Taken before the first step, so frame 0 counts as a change and is recorded too.
        int version = player.Texture.Version;
        double heard = -1;
        var sw = Stopwatch.StartNew();
        while (ends.Count == 0 && sw.Elapsed < DecodeWait)
        {
            StepWhenDecoded(stream);
            // The highest value is kept, so a position that falls back when the sound closes does
            // not hide how far it got; a silent clip must leave it at -1.
            heard = Math.Max(heard, stream.AudioPosition);
            if (player.Texture.Version == version) continue;
            version = player.Texture.Version;
            shown.Add((FrameNumber(player.Texture), stream.Position));
        }
        // Half a second more of host time, in which a second end event would show.
        host.Steps(30);

        Assert.True(ends.Count == 1, $"ended {ends.Count} times; state {stream.State} at {stream.Position:0.000} s, {stream.FramesShown} frames shown, error {stream.Error}");
        Assert.Equal(VideoStreamState.Ended, stream.State);
        // Exactly 0 to 59 in order: a skipped, repeated or swapped frame fails.
        Assert.Equal(Enumerable.Range(0, 2 * Fps), shown.Select(s => s.Frame));
        Assert.Equal(0, stream.FramesDropped);
        foreach (var (frame, clock) in shown)
        {
            // Put up in the frame whose clock first reaches the frame's time.
            Assert.InRange(clock, frame / (double)Fps - 1e-6, frame / (double)Fps + Step + 1e-6);
        }
        // The clock may pass the two-second end by two steps at most, up to 2.033 s.
        Assert.InRange(stream.Position, 2.0 - 1e-6, 2.0 + 2 * Step);
        // Duration is copied from the stream itself, so only the size, the rate and the sound flag
        // are really compared.
        Assert.Equal(new VideoInfo(64, 36, Fps, stream.Info.Duration, withSound), stream.Info);
        // The picture ran on the sound's clock while there was sound; the device's stream is gone with the playback.
        if (withSound) Assert.InRange(heard, 1.9, 2.1);
        else Assert.Equal(-1, heard);
        Assert.Empty(audio.Streams);
    }

    [Fact]
    public void StopInTheMiddleEndsTheProcessAndFreesTheFrames()
    {
        var (player, ends) = Player(Clip(true));
        player.Play();
        var stream = Assert.IsType<FfmpegVideoStream>(player.Stream);
        while (stream.Position < 1.0) StepWhenDecoded(stream);
        int pid = stream.ProcessId;
        Assert.NotEqual(0, pid);
        Assert.True(Directory.Exists("/proc/" + pid));

        player.Stop();
        // An ended child keeps its /proc entry until its parent reaps it, so a missing folder
        // proves both that it ended and that it was waited for.
        Assert.False(Directory.Exists("/proc/" + pid), "ffmpeg is still there (or left as a zombie) after Stop");
        Assert.Empty(ChildFfmpegs());
        // Only the frame on the surface is still held, until the surface lets it go.
        Assert.Equal(1, stream.BuffersHeld);
        Assert.Empty(audio.Streams);
        // Unload makes the surface give up its picture, which must bring the count of held buffers
        // to zero.
        player.Unload();
        Assert.Equal(0, stream.BuffersHeld);
        host.Steps(30);
        // Stopping is not reaching the end, so no event may come even half a second later.
        Assert.Empty(ends);
        Assert.False(player.IsPlaying);
    }

    public enum Broken
    {
        Garbage,
        Missing,
        NoFfmpeg,
        Fifo,
    }

    [Theory]
    [InlineData(Broken.Garbage)]
    [InlineData(Broken.Missing)]
    [InlineData(Broken.NoFfmpeg)]
    [InlineData(Broken.Fifo)]
    public void AFileThatCannotBePlayedEndsOnceWithAClearLogLine(Broken kind)
    {
        string path = Path.Combine(folder, "broken.mp4");
        // Opening a FIFO for reading blocks until someone opens it for writing, and nobody does
        // here.
        if (kind == Broken.Fifo)
        {
            using var mkfifo = Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
        }
        // A fixed pattern that repeats after 251 bytes, so a failure can be reproduced.
        if (kind == Broken.Garbage) File.WriteAllBytes(path, Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7919 % 251)).ToArray());
        // The clip itself is good and made with the real ffmpeg; only the path handed to the
        // platform leads nowhere.
        if (kind == Broken.NoFfmpeg) path = Clip(true);
        var platform = kind == Broken.NoFfmpeg ? new FfmpegVideoPlatform(ffmpeg: Path.Combine(folder, "no-ffmpeg")) : new FfmpegVideoPlatform();
        var (player, ends) = Player(path, platform);
        // Played twice on the same player: a failed playback must leave it able to start again,
        // and to end once more.
        for (int round = 0; round < 2; round++)
        {
            player.Play();
            var sw = Stopwatch.StartNew();
            while (ends.Count == round && sw.Elapsed < DecodeWait) host.Step(Step);
            Assert.Equal(round + 1, ends.Count);
            Assert.False(player.IsPlaying);
        }
        host.Steps(10);
        Assert.Equal(2, ends.Count);
        lock (log)
        {
            // One line naming the file per round, while the line about the missing ffmpeg comes
            // once for both rounds.
            Assert.Equal(2, log.Count(l => l.Contains("broken.mp4", StringComparison.Ordinal) || (kind == Broken.NoFfmpeg && l.Contains("clip.mp4", StringComparison.Ordinal))));
            Assert.Equal(kind == Broken.NoFfmpeg ? 1 : 0, log.Count(l => l.Contains("not found on PATH", StringComparison.Ordinal)));
        }
        Assert.Empty(ChildFfmpegs());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void AProbeThatNeverAnswersIsEndedByItsLimitOrWhenThePlaybackCloses(bool closeFirst)
    {
        // An ffprobe that never answers, as one reading a file on a hung mount would.
        var pidFile = Path.Combine(folder, "probe.pid");
        // The script's exec lets sleep take over the shell's pid, so the pid in the file is that
        // of the process that must disappear.
        var fake = Path.Combine(folder, "ffprobe");
        // Renamed into place, so the test never reads a pid file that the shell has created but not yet written.
        File.WriteAllText(fake, $"#!/bin/sh\necho $$ > '{pidFile}.tmp'\nmv '{pidFile}.tmp' '{pidFile}'\nexec sleep 600\n");
        // A newly written file is not executable, and the platform has to start this one as a
        // program.
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Ten minutes is beyond the 60 s wait below, so in that case only Stop can end the probe;
        // with one second the limit has to do it.
        var platform = new FfmpegVideoPlatform(ffprobe: fake) { ProbeTimeout = closeFirst ? TimeSpan.FromMinutes(10) : TimeSpan.FromSeconds(1) };
        var (player, ends) = Player(Clip(false), platform);
        player.Play();
        var sw = Stopwatch.StartNew();
        while (!File.Exists(pidFile) && sw.Elapsed < DecodeWait) host.Step(Step);
        int pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        if (closeFirst) player.Stop();
        // Started anew, so time spent on starting the probe is not taken from the wait for its
        // end.
        sw.Restart();
        while (Directory.Exists("/proc/" + pid) && sw.Elapsed < DecodeWait) host.Step(Step);
        Assert.False(Directory.Exists("/proc/" + pid), "ffprobe is still running");
        // Only the limit counts as a failed playback that must raise the end and log a reason.
        if (!closeFirst)
        {
            while (ends.Count == 0 && sw.Elapsed < DecodeWait) host.Step(Step);
            Assert.Single(ends);
            lock (log) Assert.Contains(log, l => l.Contains("ffprobe did not answer", StringComparison.Ordinal));
        }
    }

    /// <summary>ffmpeg processes whose parent is this test process.</summary>
    private static List<int> ChildFfmpegs()
    {
        var mine = Environment.ProcessId.ToString();
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            // A process can end between the listing and the read; it is then skipped, as is one
            // whose status may not be read.
            try
            {
                var status = File.ReadAllLines(Path.Combine(dir, "status"));
                bool isFfmpeg = status.Any(l => l.StartsWith("Name:", StringComparison.Ordinal) && l.Contains("ffmpeg", StringComparison.Ordinal));
                // The line reads like "PPid:", a tab and 1234, so the last piece after the split
                // is the parent's pid.
                bool ours = status.Any(l => l.StartsWith("PPid:", StringComparison.Ordinal) && l.Split('\t', ' ').Last() == mine);
                if (isFfmpeg && ours) found.Add(pid);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return found;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and feed it the log of
        // later tests.
        Application.LogMessageReceived -= OnLog;
        host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
