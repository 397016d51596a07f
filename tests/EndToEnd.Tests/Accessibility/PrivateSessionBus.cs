using System.Diagnostics;
using System.Text.Json;

namespace EndToEnd.Tests.Accessibility;

/// <summary>
/// A session bus of the test's own, with the accessibility bus launcher activatable on it as on a desktop, and
/// a runtime folder of its own (the launcher keeps its socket there, so parallel runs never meet). The client
/// is a small pyatspi program (atspi_client.py), the way a screen reader reads the game.
/// </summary>
internal sealed class PrivateSessionBus : IDisposable
{
    private readonly Process daemon;

    private PrivateSessionBus(Process daemon, string address, string runtimeDir)
    {
        this.daemon = daemon;
        Address = address;
        RuntimeDir = runtimeDir;
    }

    public string Address { get; }

    public string RuntimeDir { get; }

    /// <param name="config">a bus configuration; the system's session configuration by default</param>
    public static PrivateSessionBus Start(string? config = null)
    {
        // Owner-only, as a runtime folder must be.
        var dir = Directory.CreateTempSubdirectory("amarivo-a11y-");
        var psi = new ProcessStartInfo("dbus-daemon")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(config == null ? "--session" : "--config-file=" + config);
        psi.ArgumentList.Add("--nofork");
        psi.ArgumentList.Add("--print-address=1");
        psi.Environment["XDG_RUNTIME_DIR"] = dir.FullName;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        Assert.False(string.IsNullOrWhiteSpace(line), "dbus-daemon printed no address");
        return new PrivateSessionBus(p, line!.Trim(), dir.FullName);
    }

    /// <summary>Starts the client with this bus as its session; its JSON lines are collected as they come.</summary>
    public Client StartClient(params string[] args)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "Accessibility", "atspi_client.py");
        var psi = new ProcessStartInfo("/usr/bin/python3")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        psi.Environment["PYTHONIOENCODING"] = "utf-8";
        return new Client(Process.Start(psi)!);
    }

    public void Dispose()
    {
        // The launcher, its bus and the registry are the daemon's children.
        try { daemon.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        daemon.WaitForExit(10_000);
        daemon.Dispose();
        try { Directory.Delete(RuntimeDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    internal sealed class Client : IDisposable
    {
        private readonly Process process;
        private readonly List<JsonElement> lines = new();
        private readonly System.Text.StringBuilder errors = new();

        public Client(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) =>
            {
                if (string.IsNullOrWhiteSpace(e.Data)) return;
                lock (lines) lines.Add(JsonDocument.Parse(e.Data).RootElement.Clone());
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public bool HasExited => process.HasExited;

        /// <summary>Whether a line the client printed so far matches.</summary>
        public bool Seen(Func<JsonElement, bool> match)
        {
            lock (lines) return lines.Any(match);
        }

        public List<JsonElement> Lines
        {
            get
            {
                process.WaitForExit(5_000);
                lock (lines) return lines.ToList();
            }
        }

        public string Errors
        {
            get { lock (errors) return errors.ToString(); }
        }

        /// <summary>Waits (while the caller's frames run) for the client to finish, and requires it to succeed.</summary>
        public List<JsonElement> Finish(ShellBed bed, double seconds = 120)
        {
            Assert.True(bed.StepUntil(() => process.HasExited, seconds), "the accessibility client did not finish: " + Errors);
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"the accessibility client failed ({process.ExitCode}): {Errors}");
            return Lines;
        }

        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
