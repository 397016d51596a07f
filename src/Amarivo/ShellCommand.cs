/*
 * Turns the command line into a ShellOptions and hands it to a run callback, ShellRunner.Run
 * unless the caller gives another. Run builds the command tree with Build, parses the arguments,
 * and invokes the result only when parsing reported no errors. Custom parsers and validators put
 * bad values into that error list, so the root action can convert values without checking them
 * again. The action's return value becomes the exit code, and 2 marks a usage error. Output and
 * error writers can be replaced, which lets a caller capture the text and run without starting the
 * shell.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Amarivo;

/// <summary>The shell's command line.</summary>
public static class ShellCommand
{
    /// <summary>Parses <paramref name="args"/> and runs the shell; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null, Func<ShellOptions, int>? run = null)
    {
        var root = Build(run ?? ShellRunner.Run);
        // Writers left null keep the library's own defaults. The output writer set here is the one
        // --version and --write-desktop-files print to.
        var config = new InvocationConfiguration();
        if (output != null) config.Output = output;
        if (error != null) config.Error = error;
        var parsed = root.Parse(args);
        // This check must come before Invoke: the parsers below return placeholder values (0 or
        // null) after adding an error, and those must not reach the root action.
        if (parsed.Errors.Count > 0)
        {
            // A usage error: say what was wrong and stop before anything starts (exit code 2, as for bad settings).
            var to = error ?? Console.Error;
            foreach (var e in parsed.Errors) to.WriteLine("amarivo: " + e.Message);
            to.WriteLine("amarivo: see --help for the options.");
            return 2;
        }
        return parsed.Invoke(config);
    }

    /// <summary>Why <paramref name="value"/> cannot be the deep link, or null when it can.</summary>
    internal static string? LinkError(string value)
    {
        // An option the parser doesn't know can land in the optional link argument, so a leading
        // dash is tested first: "--headles" is reported as an unknown option rather than as a
        // malformed link.
        if (value.StartsWith('-')) return $"unknown option \"{value}\".";
        string scheme = Orvane.Config.AppConfig.SchemeName + ":";
        // The scheme is compared without regard to case, and the whole value must also parse as an
        // absolute URI.
        if (!value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) || !Uri.TryCreate(value, UriKind.Absolute, out _))
            return $"\"{value}\" is not a {scheme}// link.";
        return null;
    }

    /// <summary>
    /// Only describes the options and wires the action; nothing runs until the parse result is
    /// invoked. The run callback is called at most once per invocation, and its result is passed on
    /// as the exit code.
    /// </summary>
    public static RootCommand Build(Func<ShellOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (real clock, offscreen rendering)." };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write the frame as PNG to this path once the scene has settled, then exit.",
            HelpName = "PATH",
        };
        var timeout = new Option<double>("--timeout")
        {
            Description = "Seconds a --screenshot run waits for the scene to settle before failing.",
            DefaultValueFactory = _ => ShellOptions.DefaultTimeout.TotalSeconds,
            HelpName = "SECONDS",
        };
        timeout.CustomParser = r =>
        {
            if (r.Tokens.Count == 0) return ShellOptions.DefaultTimeout.TotalSeconds;
            // The invariant culture makes "2.5" mean the same under every locale, while "2,5" is
            // refused. NaN and infinity fail the range test, and the upper bound of one day keeps
            // TimeSpan.FromSeconds far from overflowing.
            if (double.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= 86400) return v;
            r.AddError($"--timeout expects seconds between 0 and 86400, not \"{r.Tokens[0].Value}\".");
            return 0;
        };
        var device = new Option<string?>("--device")
        {
            Description = "The device folder (default $XDG_DATA_HOME/amarivo or ~/.local/share/amarivo); created if missing.",
            HelpName = "DIR",
        };
        var settings = new Option<string?>("--settings") { Description = "The operator's settings file.", HelpName = "FILE" };
        var log = new Option<bool>("--log") { Description = "Turn the diagnostic log and the bridge log on." };
        var devtools = new Option<bool>("--devtools")
        {
            Description = "Development settings only: open the browser's developer tools on the page shown, and write the bridge log.",
        };
        var gallery = new Option<bool>("--gallery") { Description = "Show the widget gallery." };
        var safeArea = new Option<string?>("--safe-area")
        {
            Description = "Emulate a phone's unsafe strips: pixels at the top and bottom of the window.",
            HelpName = "TOP,BOTTOM",
        };
        safeArea.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            // The parsed insets are dropped here because a validator can only report; the action
            // parses the same text again to get the numbers.
            if (v != null && ShellOptions.ParseSafeArea(v, out var message) == null) r.AddError(message!);
        });
        var scale = new Option<float?>("--scale")
        {
            Description = "The desktop scale to draw at (1 to 4; default: the desktop's own). A 540x960 phone becomes 540x960 times it in pixels.",
            HelpName = "FACTOR",
        };
        scale.CustomParser = r =>
        {
            // Null means no scale was asked for: a window then uses the desktop's own, and a
            // headless run uses 1. With 1.5, a headless frame is 810x1440 pixels.
            if (r.Tokens.Count == 0) return null;
            if (float.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 1 && v <= 4) return v;
            r.AddError($"--scale expects a factor between 1 and 4, not \"{r.Tokens[0].Value}\".");
            return null;
        };
        var installEntry = new Option<bool>("--install-desktop-entry")
        {
            Description = "Register the shell as the desktop's handler of sorvale-app:// links, then exit.",
        };
        // For packagers: the menu entry and icons a system-wide installation ships, written under a share folder.
        var desktopFiles = new Option<string?>("--write-desktop-files") { Hidden = true, HelpName = "DIR" };
        var link = new Argument<string?>("link")
        {
            Description = "A deep link to open (sorvale-app://…?openPath=…).",
            Arity = ArgumentArity.ZeroOrOne,
        };
        link.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } v && LinkError(v) is { } message) r.AddError(message);
        });
        device.Validators.Add(r =>
        {
            // An absent option passes, leaving the default folder in place. An empty name or a NUL
            // is stopped here because Path.GetFullPath in the action would throw on either.
            var v = r.GetValueOrDefault<string?>();
            if (v == null) return;
            if (string.IsNullOrWhiteSpace(v)) r.AddError("--device needs a folder, not an empty name.");
            else if (v.Contains('\0')) r.AddError("--device: the folder name holds a NUL character.");
        });

        var root = new RootCommand("Amarivo, the desktop shell of the romance game.")
        {
            headless, screenshot, timeout, device, settings, log, devtools, gallery, safeArea, scale, installEntry, desktopFiles, link,
        };
        // The game's version, not the assembly of whatever process hosts the command line.
        foreach (var o in root.Options)
        {
            // RootCommand brings its own version option, so it is found by type among the options
            // and only its action is replaced.
            if (o is VersionOption version) version.Action = new PrintVersion();
        }
        root.SetAction(parse =>
        {
            // Handled before any ShellOptions exists, so this mode never calls the run callback
            // and ignores the other options.
            if (parse.GetValue(desktopFiles) is { } share)
            {
                foreach (var file in Shell.DesktopFiles.Write(Path.GetFullPath(share), "amarivo"))
                    parse.InvocationConfiguration.Output.WriteLine(file);
                return 0;
            }
            var options = new ShellOptions
            {
                Headless = parse.GetValue(headless),
                ScreenshotPath = parse.GetValue(screenshot),
                Timeout = TimeSpan.FromSeconds(parse.GetValue(timeout)),
                SettingsFile = parse.GetValue(settings) is { } s ? Path.GetFullPath(s) : null,
                Log = parse.GetValue(log),
                DevTools = parse.GetValue(devtools),
                Gallery = parse.GetValue(gallery),
                DeepLink = parse.GetValue(link),
                InstallDesktopEntry = parse.GetValue(installEntry),
                Scale = parse.GetValue(scale),
            };
            // Assigned only when given, since DeviceFolder already holds the default from
            // ShellOptions.
            if (parse.GetValue(device) is { } d) options.DeviceFolder = d;
            // Relative paths are resolved against the current directory now, so the device folder,
            // which also identifies a running game to a second launch, is absolute from here on.
            options.DeviceFolder = Path.GetFullPath(options.DeviceFolder);
            // The error text can be discarded because the validator has already refused malformed
            // input. Without the option both insets stay 0.
            if (parse.GetValue(safeArea) is { } sa && ShellOptions.ParseSafeArea(sa, out _) is { } insets)
            {
                options.SafeAreaTop = insets.Top;
                options.SafeAreaBottom = insets.Bottom;
            }
            // Null must stay null: ShellRunner takes it to mean a normal run with no screenshot.
            if (options.ScreenshotPath != null) options.ScreenshotPath = Path.GetFullPath(options.ScreenshotPath);
            return run(options);
        });
        return root;
    }

    /// <summary>The game's version and version code, as --version prints them.</summary>
    public static string VersionText => Vexa.Application.Version + " (" + Orvane.Config.AppConfig.VersionCode + ")";

    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(VersionText);
            return 0;
        }
    }

    /// <summary>
    /// Gives at most one decimal and no trailing zero: 60 seconds is "60", 2.5 is "2.5" and 0.04 is
    /// "0". ShellRunner uses it in its message about a scene that did not settle.
    /// </summary>
    internal static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture);
}
