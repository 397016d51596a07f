/*
 * Runs the shell's command line inside the test process with a headless host and judges each run
 * by what it leaves behind: the exit code, the PNG and the log in the device folder. Both tests
 * give ShellCommand a new temporary folder and hand the parsed options to ShellRunner. The first
 * checks that the startup stamps in the log follow cause and effect; the second checks that a deep
 * link to the movie is captured while the movie plays.
 */
using Amarivo;
using Amarivo.Shell;
using SkiaSharp;
using Vexa.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The shell's own screenshot run, as a player's first start: a new device folder, the in-process server, the real Chromium.</summary>
public class ScreenshotRunTests
{
    [Fact]
    public void AFirstStartWritesTheTopPageAndLogsItsStartupPhasesInTheOrderTheyHappen()
    {
        var dir = Directory.CreateTempSubdirectory("amarivo-shot-").FullName;
        // The timeline is static, so stamps from an earlier shell in this process are cleared
        // before the run and again after it.
        StartupTimeline.Reset();
        try
        {
            var device = Path.Combine(dir, "device");
            var shot = Path.Combine(dir, "top.png");
            var messages = new StringWriter();
            // Normal output and errors go to one writer, so a failing exit code is reported with
            // everything the run printed.
            int code = ShellCommand.Run(["--headless", "--screenshot", shot, "--device", device, "--log", "--timeout", "120"],
                messages, messages, o => ShellRunner.Run(o, messages, _ => new MainShellContent()));
            Assert.True(code == 0, messages.ToString());

            // The page itself, not the blank document before it: the top page is far from one flat colour.
            using var png = SKBitmap.Decode(shot);
            var colours = new HashSet<SKColor>();
            for (int y = 0; y < png.Height; y += 8)
                for (int x = 0; x < png.Width; x += 8) colours.Add(png.GetPixel(x, y));
            Assert.True(colours.Count > 20, $"the screenshot is nearly flat ({colours.Count} colours)");

            // Each stamp is cut from the end, because phase names contain spaces. "server started
            // 412 ms" loses its last three characters, and the last space before the number splits
            // it into "server started" and 412. ToDictionary throws on a repeated key, so a phase
            // stamped twice fails the test.
            var log = File.ReadAllLines(Path.Combine(device, "logs", "amarivo.log"))
                .Select(l => l.IndexOf(StartupTimeline.LinePrefix, StringComparison.Ordinal) is var i and >= 0 ? l[(i + StartupTimeline.LinePrefix.Length)..] : null)
                .OfType<string>()
                .Select(l => (Phase: l[..l.LastIndexOf(' ', l.Length - 4)], Ms: double.Parse(l[(l.LastIndexOf(' ', l.Length - 4) + 1)..^3])))
                .ToDictionary(p => p.Phase, p => p.Ms);
            // Chromium's two stamps stay out of this chain: they are only ordered against each
            // other and the page load, not against the server phases.
            string[] causal = ["server started", "version check sent", "version checked", "account ready", "first page requested", "first page loaded", "first page drawn", "screenshot written"];
            foreach (var phase in causal.Append("chromium spawned").Append("chromium ready")) Assert.True(log.ContainsKey(phase), "no stamp for " + phase);
            // Equal stamps pass, since two neighbouring phases may share one reading.
            for (int i = 1; i < causal.Length; i++) Assert.True(log[causal[i - 1]] <= log[causal[i]], $"{causal[i - 1]} came after {causal[i]}");
            Assert.True(log["chromium spawned"] <= log["chromium ready"] && log["chromium ready"] <= log["first page loaded"]);
        }
        finally
        {
            StartupTimeline.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_screenshot_of_the_movie_link_shows_the_movie_s_first_picture_not_its_black()
    {
        var dir = Directory.CreateTempSubdirectory("amarivo-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "movie.png");
            var messages = new StringWriter();
            int code = ShellCommand.Run(["--headless", "--screenshot", shot, "--device", Path.Combine(dir, "device"), "--log", "--timeout", "120",
                "sorvale-app://open?openPath=native%2Fmovie"], messages, messages, o => ShellRunner.Run(o, messages, _ => new MainShellContent()));
            Assert.True(code == 0, messages.ToString());
            using var png = SKBitmap.Decode(shot);
            int lit = 0;
            // Rows start at 120 to leave out the skip button, which would count as lit over a
            // black movie. A pixel is lit when its strongest channel exceeds 48.
            for (int y = 120; y < png.Height; y += 8)
                for (int x = 0; x < png.Width; x += 8) if (png.GetPixel(x, y) is var c && Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 48) lit++;
            Assert.True(lit > 0, "the movie's screenshot is black below the skip button");
            // Taken while the movie plays: the top page it ends on has not been shown.
            var switches = File.ReadAllLines(Path.Combine(dir, "device", "logs", "amarivo.log")).Where(l => l.Contains("] Screen: ", StringComparison.Ordinal)).ToList();
            Assert.Contains("MoviePlayScreen", switches.Last());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
