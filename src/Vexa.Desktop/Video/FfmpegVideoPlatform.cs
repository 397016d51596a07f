using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Vexa.Audio;
using Vexa.Video;

namespace Vexa.Desktop.Video;

/// <summary>
/// Plays videos with the ffmpeg found on PATH: ffprobe reads the file's streams, one ffmpeg process decodes the
/// picture to raw 32-bit frames and the sound to float PCM (see <see cref="FfmpegVideoStream"/>). Without ffmpeg
/// every video ends at once, and the log says why once.
/// </summary>
public sealed class FfmpegVideoPlatform : IVideoPlatform
{
    private readonly object gate = new();
    private bool missingReported;

    /// <param name="ffmpeg">The ffmpeg executable; null looks it up on PATH.</param>
    /// <param name="ffprobe">The ffprobe executable; null looks it up beside ffmpeg, then on PATH.</param>
    public FfmpegVideoPlatform(string? ffmpeg = null, string? ffprobe = null)
    {
        FfmpegPath = ffmpeg != null ? (File.Exists(ffmpeg) ? ffmpeg : null) : FindOnPath("ffmpeg");
        var beside = FfmpegPath == null ? null : Path.Combine(Path.GetDirectoryName(FfmpegPath)!, "ffprobe");
        FfprobePath = ffprobe ?? (beside != null && File.Exists(beside) ? beside : FindOnPath("ffprobe"));
    }

    public string? FfmpegPath { get; }

    public string? FfprobePath { get; }

    /// <summary>Frames decoded ahead of the one shown (each is width × height × 4 bytes).</summary>
    public int QueueDepth { get; init; } = 6;

    /// <summary>Pictures larger than this (in either direction) are scaled down by ffmpeg.</summary>
    public int MaxWidth { get; init; } = 1920;

    public int MaxHeight { get; init; } = 1920;

    /// <summary>With no new frame and no clock progress for this long, the playback fails instead of hanging.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(20);

    public IVideoStream Open(string path, IAudioBackend audio)
    {
        if (FfmpegPath == null || FfprobePath == null)
        {
            lock (gate)
            {
                if (!missingReported)
                    Application.Log("Video: ffmpeg (and ffprobe) were not found on PATH; videos end at once. scripts/setup installs them.", string.Empty, LogType.Error);
                missingReported = true;
            }
            return new FailedVideoStream("ffmpeg is not installed");
        }
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return new FailedVideoStream("no such file: " + path);
        // A FIFO or a device would keep the decoder waiting for data that never comes.
        if (!Storage.StateFile.IsRegularFile(path)) return new FailedVideoStream("not a regular file: " + path);
        return new FfmpegVideoStream(this, path, audio);
    }

    /// <summary>The longest ffprobe may take to read a file's streams; then it is killed and the playback fails.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Reads the first picture stream and whether there is sound; null with <paramref name="error"/> when ffprobe cannot read the file.</summary>
    internal VideoInfo? Probe(string path, out string error, CancellationToken cancel = default)
    {
        error = string.Empty;
        var (program, args) = ChildLifetime.Tied(FfprobePath!, ["-v", "error", "-print_format", "json", "-show_entries",
            "stream=codec_type,width,height,r_frame_rate,avg_frame_rate,duration:format=duration", "--", path]);
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        // Both outputs are read while the limit runs: a file that never gives data (a FIFO) must not stall before it.
        var outTask = p.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var errTask = p.StandardError.ReadToEndAsync(CancellationToken.None);
        bool exited;
        try
        {
            exited = p.WaitForExitAsync(cancel).Wait(ProbeTimeout);
        }
        catch (AggregateException e) when (e.InnerException is OperationCanceledException)
        {
            exited = false;
        }
        if (!exited)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            error = cancel.IsCancellationRequested ? "the playback was closed" : $"ffprobe did not answer within {ProbeTimeout.TotalSeconds:0} s";
            return null;
        }
        p.WaitForExit();
        string json = outTask.GetAwaiter().GetResult();
        string err = errTask.GetAwaiter().GetResult().Trim();
        if (p.ExitCode != 0)
        {
            error = err.Length > 0 ? LastLine(err) : "ffprobe failed with exit code " + p.ExitCode;
            return null;
        }
        try
        {
            return ParseProbe(json, out error);
        }
        catch (JsonException e)
        {
            error = "unreadable ffprobe answer: " + e.Message;
            return null;
        }
    }

    internal static VideoInfo? ParseProbe(string json, out string error)
    {
        error = string.Empty;
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        bool hasAudio = false;
        JsonElement? video = null;
        if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in streams.EnumerateArray())
            {
                var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                if (type == "audio") hasAudio = true;
                else if (type == "video" && video == null) video = s;
            }
        }
        if (video is not { } v)
        {
            error = "the file has no picture";
            return null;
        }
        int w = v.TryGetProperty("width", out var wj) && wj.TryGetInt32(out var wi) ? wi : 0;
        int h = v.TryGetProperty("height", out var hj) && hj.TryGetInt32(out var hi) ? hi : 0;
        double rate = Rational(v, "avg_frame_rate");
        if (rate <= 0 || rate > 240) rate = Rational(v, "r_frame_rate");
        double duration = Number(v, "duration");
        if (duration <= 0 && root.TryGetProperty("format", out var format)) duration = Number(format, "duration");
        if (w <= 0 || h <= 0 || rate <= 0 || rate > 240)
        {
            error = $"unusable picture stream ({w}x{h}, {rate:0.##} fps)";
            return null;
        }
        return new VideoInfo(w, h, rate, Math.Max(0, duration), hasAudio);
    }

    private static double Rational(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var r) || r.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return 0;
        if (parts.Length == 1) return n;
        return double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 ? n / d : 0;
    }

    private static double Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var r) && r.GetString() is { } text
            && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    internal static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? string.Empty : lines[^1];
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
