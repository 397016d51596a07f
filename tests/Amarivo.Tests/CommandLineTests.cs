/*
 * Checks the command line from its arguments to the exit code and the files it leaves. Most tests
 * go through Parse, which gives ShellCommand.Run a callback that keeps the options instead of
 * starting a shell, so null options mean the command ended by itself. The screenshot tests omit
 * that callback and run the gallery headless, while the device folder test calls ShellRunner
 * directly. Refused input must give a message and a non-zero code.
 */
using SkiaSharp;

namespace Amarivo.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so no two share this folder.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("amarivo-cli-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>
    /// One writer takes both output and errors, so a test sees the text wherever it was sent. The
    /// callback returns 0, so any other code comes from the command itself.
    /// </summary>
    private static (int Code, ShellOptions? Options, string Output) Parse(params string[] args)
    {
        ShellOptions? seen = null;
        var output = new StringWriter();
        int code = ShellCommand.Run(args, output, output, o =>
        {
            seen = o;
            return 0;
        });
        return (code, seen, output.ToString());
    }

    [Fact]
    public void Help_lists_the_options_and_exits_zero()
    {
        var (code, options, output) = Parse("--help");
        Assert.Equal(0, code);
        Assert.Null(options);
        foreach (var name in new[] { "--headless", "--screenshot", "--timeout", "--device", "--settings", "--log", "--gallery", "--safe-area", "--scale" })
            Assert.Contains(name, output);
    }

    [Fact]
    public void Version_is_the_games_version_and_version_code()
    {
        var (code, options, output) = Parse("--version");
        Assert.Equal(0, code);
        Assert.Null(options);
        Assert.Equal("2.0.7 (129)", output.Trim());
    }

    [Fact]
    public void Options_land_in_the_shell_options()
    {
        // Covers the conversions: relative paths become absolute, "2.5" becomes 2.5 seconds,
        // "88,34" becomes top 88 and bottom 34, and the argument without an option name becomes
        // the deep link with its %2F still escaped.
        var (code, o, _) = Parse("--headless", "--screenshot", "shot.png", "--timeout", "2.5", "--device", "dev", "--settings", "s.json",
            "--log", "--gallery", "--safe-area", "88,34", "sorvale-app://open?openPath=%2Fmypage");
        Assert.Equal(0, code);
        Assert.NotNull(o);
        Assert.True(o.Headless && o.Log && o.Gallery);
        Assert.Equal(Path.GetFullPath("shot.png"), o.ScreenshotPath);
        Assert.Equal(TimeSpan.FromSeconds(2.5), o.Timeout);
        Assert.Equal(Path.GetFullPath("dev"), o.DeviceFolder);
        Assert.Equal(Path.GetFullPath("s.json"), o.SettingsFile);
        Assert.Equal((88, 34), (o.SafeAreaTop, o.SafeAreaBottom));
        Assert.Equal("sorvale-app://open?openPath=%2Fmypage", o.DeepLink);

        var (_, defaults, _) = Parse();
        Assert.NotNull(defaults);
        Assert.False(defaults.Headless || defaults.Log || defaults.Gallery);
        Assert.Null(defaults.ScreenshotPath);
        Assert.Equal(TimeSpan.FromSeconds(60), defaults.Timeout);
        Assert.Equal(ShellOptions.DefaultDeviceFolder(), defaults.DeviceFolder);
    }

    [Theory]
    [InlineData("--safe-area", "88")]
    [InlineData("--safe-area", "a,b")]
    [InlineData("--safe-area", "-1,20")]
    [InlineData("--timeout", "-3")]
    [InlineData("--timeout", "soon")]
    [InlineData("--no-such-option", "x")]
    public void Malformed_options_are_refused_with_a_message_before_anything_runs(string option, string value)
    {
        // The rows give one number where two are needed, text for numbers, a negative inset, a
        // negative time and an unknown option. A timeout of 0 is not among them: the late
        // screenshot test below relies on it.
        var (code, o, output) = Parse(option, value);
        Assert.NotEqual(0, code);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(output));
    }

    [Theory]
    [InlineData("unknown option \"--bogus\"", "--bogus")]
    [InlineData("unknown option \"--lgo\"", "--headless", "--lgo")]
    [InlineData("unknown option \"-x\"", "-x")]
    [InlineData("is not a sorvale-app:// link", "https://example.com/?openPath=%2Fmypage")]
    [InlineData("is not a sorvale-app:// link", "mypage")]
    [InlineData("--device needs a folder", "--device", "")]
    [InlineData("--device needs a folder", "--device", "  ")]
    public void A_stray_option_a_foreign_link_or_an_empty_device_ends_with_a_message_and_exit_code_2(string message, params string[] args)
    {
        // The "--lgo" row puts a valid option first, so a check of the first argument alone would
        // not pass. A device of blanks counts as empty.
        var (code, o, output) = Parse(args);
        Assert.Equal(2, code);
        Assert.Null(o);
        Assert.Contains("amarivo: ", output);
        Assert.Contains(message, output);
    }

    [Fact]
    public void The_default_device_folder_follows_xdg_data_home()
    {
        // The variable belongs to the whole process. Tests in this assembly do not run in
        // parallel, and the finally block puts the value back, where null means unset again.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/amarivo", ShellOptions.DefaultDeviceFolder());
            // A relative value is ignored, as the XDG rules say.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            Assert.EndsWith("/.local/share/amarivo", ShellOptions.DefaultDeviceFolder());
            // Null removes the variable, which leads to the same folder under the home directory
            // as a relative value does.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "amarivo"), ShellOptions.DefaultDeviceFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void A_headless_screenshot_of_the_gallery_is_written_once_it_has_settled()
    {
        // Neither "new" nor "shots" exists yet, so the run has to create the parent folders of
        // both the device and the picture.
        var device = Path.Combine(temp, "new", "device");
        var shot = Path.Combine(temp, "shots", "gallery.png");
        var errors = new StringWriter();
        int code = ShellCommand.Run(["--headless", "--gallery", "--device", device, "--screenshot", shot], errors, errors);
        // Compared inside Assert.True so that a failure shows what the shell reported, not just
        // the code.
        Assert.True(code == 0, errors.ToString());
        Assert.True(Directory.Exists(device));
        using var png = SKBitmap.Decode(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(shot)!, "*.tmp-*"));
    }

    [Fact]
    public void A_screenshot_that_does_not_settle_in_time_fails_and_writes_nothing()
    {
        var shot = Path.Combine(temp, "late.png");
        var errors = new StringWriter();
        // No time at all is allowed, and the gallery is still in its intro after its first frame,
        // so the outcome does not depend on the machine's speed.
        int code = ShellCommand.Run(["--headless", "--gallery", "--device", temp, "--screenshot", shot, "--timeout", "0"], errors, errors);
        Assert.NotEqual(0, code);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void An_unusable_device_folder_is_reported_and_the_shell_does_not_start()
    {
        var file = Path.Combine(temp, "plain-file");
        File.WriteAllText(file, "x");
        var errors = new StringWriter();
        // The parent of this device folder is a plain file, so the folder cannot be created
        // whatever rights the test runs with.
        int code = ShellRunner.Run(new ShellOptions { Headless = true, Gallery = true, DeviceFolder = Path.Combine(file, "device") }, errors);
        Assert.Equal(2, code);
        Assert.Contains("device folder", errors.ToString());
    }
}
