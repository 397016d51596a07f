/*
 * Gives each audio test a uniquely named temporary folder and fills it with synthetic tones as WAV
 * or Ogg files. Sine produces the samples, WriteWav encodes them in process, and WriteOgg passes
 * such a WAV through ffmpeg. Disposing deletes the whole folder.
 */
using System.Diagnostics;
using Vexa.Audio;

namespace Vexa.Desktop.Tests.Audio;

/// <summary>Temporary asset folders with real sound files.</summary>
internal sealed class AudioTestFiles : IDisposable
{
    public AudioTestFiles()
    {
        Root = Path.Combine(Path.GetTempPath(), "amarivo-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Interleaved sine samples of the given amplitude.</summary>
    public static float[] Sine(float seconds, int rate, int channels, float frequency, float amplitude)
    {
        // The frame count is truncated to a whole number; every channel of a frame then gets the
        // same value.
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float v = amplitude * MathF.Sin(2 * MathF.PI * frequency * i / rate);
            for (int c = 0; c < channels; c++) s[i * channels + c] = v;
        }
        return s;
    }

    public string WriteWav(string relative, float[] samples, int channels, int rate) =>
        Write(relative, WavDecoder.Encode16(samples, channels, rate));

    /// <summary>Encodes a WAV file to Ogg Vorbis with ffmpeg (installed by scripts/setup).</summary>
    public string WriteOgg(string relative, float[] samples, int channels, int rate)
    {
        // The intermediate name, such as line.ogg.src.wav, cannot overwrite a line.wav beside it.
        // Writing it also creates the folder ffmpeg writes into.
        var wav = WriteWav(relative + ".src.wav", samples, channels, rate);
        var ogg = Path.Combine(Root, relative);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-y", "-i", wav, "-c:a", "libvorbis", "-q:a", "5", ogg }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a full error pipe would block ffmpeg and the wait would
        // not return.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg failed: " + err);
        File.Delete(wav);
        return ogg;
    }

    public void Dispose()
    {
        // An I/O failure while cleaning up does not fail the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
