namespace Vexa.Desktop.Video;

/// <summary>
/// Ties a helper process to the game: it is started through util-linux's setpriv with a parent-death signal, so
/// the kernel kills it when the game ends however it ends (a quit, a crash, SIGKILL). The signal is sent when
/// the thread that started the child ends, so only threads that outlive their child may use it (the video
/// worker waits for its ffprobe and reaps its ffmpeg). Without setpriv the child is started as it is.
/// </summary>
internal static class ChildLifetime
{
    private static readonly string? SetPriv = File.Exists("/usr/bin/setpriv") ? "/usr/bin/setpriv" : null;

    /// <summary>The program and arguments that start <paramref name="program"/> with <paramref name="args"/> tied to this process.</summary>
    public static (string Program, List<string> Args) Tied(string program, IEnumerable<string> args)
    {
        if (SetPriv == null || !OperatingSystem.IsLinux()) return (program, args.ToList());
        var all = new List<string> { "--pdeathsig", "KILL", "--", program };
        all.AddRange(args);
        return (SetPriv, all);
    }
}
