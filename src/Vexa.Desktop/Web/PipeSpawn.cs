/*
 * Launches a program through libc with pipes on its descriptors 2, 3 and 4, and looks after the
 * process until it has been reaped. `Start` makes three pipes, describes the child's descriptors
 * and signal state to posix_spawn, then keeps one end of each pipe as a stream in a `Child`. The
 * caller owns those streams and the process id. It should drain the error stream, for which
 * `KeepTail` is made, since a child blocks once that pipe is full. The id must end in `TryReap`,
 * `WaitOrKill` or `Kill`, or the exited child stays as a zombie.
 */
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vexa.Desktop.Web;

/// <summary>
/// Starts a child process whose file descriptors 3 and 4 are pipes to us, which .NET's Process cannot do
/// (a browser's command pipe, or a decoder's second output).
/// posix_spawn keeps the managed runtime out of the child (no fork of a multi-threaded process).
/// </summary>
internal static unsafe class PipeSpawn
{
    /// <summary>
    /// Linux flag values, passed to libc as they are. Close-on-exec keeps the pipe ends themselves
    /// from surviving into the started program; only the copies made by dup2, which do not inherit
    /// the flag, stay open there.
    /// </summary>
    private const int O_CLOEXEC = 0x80000;
    private const int O_RDONLY = 0;
    private const int O_WRONLY = 1;
    private const short POSIX_SPAWN_SETSIGMASK = 0x08;
    private const short POSIX_SPAWN_SETSIGDEF = 0x04;
    private const int WNOHANG = 1;

    public sealed class Child
    {
        /// <summary>
        /// Valid for signals only until the child is reaped; after that the system may give the
        /// number to another process.
        /// </summary>
        public required int Pid { get; init; }

        /// <summary>Commands to the child (its fd 3); what the child writes there when it was started with fd 3 as an output.</summary>
        public required FileStream Input { get; init; }

        /// <summary>Messages from the child (its fd 4).</summary>
        public required FileStream Output { get; init; }

        /// <summary>The child's standard error.</summary>
        public required FileStream Errors { get; init; }
    }

    /// <summary>
    /// Starts the program at `path` with this process's environment. `args` leaves out the program
    /// name, which is added as argument 0. With `fd3FromChild` the pipe on descriptor 3 runs the
    /// other way, so `Input` is then a stream to read from. Throws `IOException` when a pipe cannot
    /// be made or the spawn fails.
    /// </summary>
    public static Child Start(string path, IReadOnlyList<string> args, bool fd3FromChild = false)
    {
        var toChild = MakePipe();
        var fromChild = MakePipe();
        var errors = MakePipe();
        // Room for libc's opaque structures, which their init functions fill in place; each block
        // must be at least as large as the C type.
        var fileActions = Marshal.AllocHGlobal(512);
        var attr = Marshal.AllocHGlobal(1024);
        var sigset = Marshal.AllocHGlobal(256);
        // Two slots more than the arguments: the program path in front and a null pointer at the
        // end, which tells C where the list stops. Three arguments give five slots, the last left
        // at zero. `envp` needs only the closing null.
        var argv = new IntPtr[args.Count + 2];
        var env = Environment.GetEnvironmentVariables();
        var envp = new IntPtr[env.Count + 1];
        try
        {
            Check(posix_spawn_file_actions_init(fileActions), "posix_spawn_file_actions_init");
            Check(posix_spawnattr_init(attr), "posix_spawnattr_init");
            // The runtime ignores or handles some signals and may block others; the browser gets the defaults.
            sigfillset(sigset);
            Check(posix_spawnattr_setsigdefault(attr, sigset), "posix_spawnattr_setsigdefault");
            sigemptyset(sigset);
            Check(posix_spawnattr_setsigmask(attr, sigset), "posix_spawnattr_setsigmask");
            // The signal set and mask given above take effect only when their flags are set here.
            Check(posix_spawnattr_setflags(attr, POSIX_SPAWN_SETSIGDEF | POSIX_SPAWN_SETSIGMASK), "posix_spawnattr_setflags");

            // The child reads end of file from standard input at once, and whatever it prints to
            // standard output is dropped.
            Check(posix_spawn_file_actions_addopen(fileActions, 0, "/dev/null", O_RDONLY, 0), "addopen stdin");
            Check(posix_spawn_file_actions_addopen(fileActions, 1, "/dev/null", O_WRONLY, 0), "addopen stdout");
            Check(posix_spawn_file_actions_adddup2(fileActions, errors.Write, 2), "dup2 stderr");
            // The child gets the end opposite to the one kept here: normally it reads descriptor
            // 3, with `fd3FromChild` it writes to it.
            Check(posix_spawn_file_actions_adddup2(fileActions, fd3FromChild ? toChild.Write : toChild.Read, 3), "dup2 fd 3");
            Check(posix_spawn_file_actions_adddup2(fileActions, fromChild.Write, 4), "dup2 fd 4");

            argv[0] = Marshal.StringToCoTaskMemUTF8(path);
            for (int i = 0; i < args.Count; i++) argv[i + 1] = Marshal.StringToCoTaskMemUTF8(args[i]);
            int k = 0;
            foreach (System.Collections.DictionaryEntry e in env)
            {
                envp[k++] = Marshal.StringToCoTaskMemUTF8(e.Key + "=" + e.Value);
            }

            int pid;
            int rc;
            fixed (IntPtr* a = argv)
            fixed (IntPtr* ep = envp)
            {
                rc = posix_spawn(&pid, path, fileActions, attr, a, ep);
            }
            // posix_spawn returns the error number itself instead of setting errno, so the message
            // is made from `rc`.
            if (rc != 0) throw new IOException($"Could not start {path}: {Marshal.GetPInvokeErrorMessage(rc)}");

            // The child has its own copies by now. Were the write ends left open here, reading
            // `Output` or `Errors` would never reach the end after the child exits.
            close(fd3FromChild ? toChild.Write : toChild.Read);
            close(fromChild.Write);
            close(errors.Write);
            // Each stream owns its descriptor and closes it on dispose. A buffer size of 0 turns
            // off buffering, so a written command goes to the pipe without a flush.
            return new Child
            {
                Pid = pid,
                Input = fd3FromChild
                    ? new FileStream(new SafeFileHandle(toChild.Read, true), FileAccess.Read, 0)
                    : new FileStream(new SafeFileHandle(toChild.Write, true), FileAccess.Write, 0),
                Output = new FileStream(new SafeFileHandle(fromChild.Read, true), FileAccess.Read, 0),
                Errors = new FileStream(new SafeFileHandle(errors.Read, true), FileAccess.Read, 0),
            };
        }
        catch
        {
            foreach (var fd in new[] { toChild.Read, toChild.Write, fromChild.Read, fromChild.Write, errors.Read, errors.Write }) close(fd);
            throw;
        }
        finally
        {
            posix_spawn_file_actions_destroy(fileActions);
            posix_spawnattr_destroy(attr);
            Marshal.FreeHGlobal(fileActions);
            Marshal.FreeHGlobal(attr);
            Marshal.FreeHGlobal(sigset);
            // Zero entries are the closing null and any slots not yet filled when an exception cut
            // the setup short.
            foreach (var p in argv) if (p != IntPtr.Zero) Marshal.FreeCoTaskMem(p);
            foreach (var p in envp) if (p != IntPtr.Zero) Marshal.FreeCoTaskMem(p);
        }
    }

    /// <summary>Reaps the child if it has exited; true when it is gone.</summary>
    public static bool TryReap(int pid)
    {
        int status;
        int r = waitpid(pid, &status, WNOHANG);
        // With WNOHANG, waitpid returns 0 while the child runs and its id once it has exited.
        // ECHILD means there is no such child left to wait for, so asking again after a successful
        // reap still gives true.
        return r == pid || (r < 0 && Marshal.GetLastPInvokeError() == 10 /* ECHILD */);
    }

    /// <summary>Waits for the child to exit, up to <paramref name="timeout"/>; then kills it.</summary>
    public static void WaitOrKill(int pid, TimeSpan timeout)
    {
        // Polls every 10 ms. A zero or negative timeout skips the loop and goes straight to the
        // kill.
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (TryReap(pid)) return;
            Thread.Sleep(10);
        }
        // Signal 9 (SIGKILL) cannot be caught or ignored; the blocking waitpid then collects the
        // exit status.
        kill(pid, 9);
        int status;
        waitpid(pid, &status, 0);
    }

    /// <summary>
    /// Reads a child's standard error to its end (on the calling thread), keeping its last <paramref name="limit"/>
    /// characters in <paramref name="tail"/>, which is locked while it changes; then closes the stream.
    /// </summary>
    public static void KeepTail(FileStream errors, System.Text.StringBuilder tail, int limit)
    {
        var buf = new byte[4096];
        try
        {
            int n;
            // Read returns 0 once every write end of the pipe is closed, which normally means the
            // child has exited.
            while ((n = errors.Read(buf, 0, buf.Length)) > 0)
            {
                lock (tail)
                {
                    tail.Append(System.Text.Encoding.UTF8.GetString(buf, 0, n));
                    // Drops the oldest characters: with a limit of 100, a tail of 80 and 50 new
                    // ones make 130, so the first 30 go.
                    if (tail.Length > limit) tail.Remove(0, tail.Length - limit);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        finally
        {
            errors.Dispose();
        }
    }

    /// <summary>Ends the child at once and reaps it, so nothing is left behind.</summary>
    public static void Kill(int pid)
    {
        // Checked first because the id of a child already reaped may belong to an unrelated
        // process by now.
        if (TryReap(pid)) return;
        kill(pid, 9);
        int status;
        // A signal arriving in this process can interrupt the wait before the child is collected,
        // so that case tries again.
        while (waitpid(pid, &status, 0) < 0 && Marshal.GetLastPInvokeError() == 4 /* EINTR */)
        {
        }
    }

    public static bool IsRoot => geteuid() == 0;

    private static (int Read, int Write) MakePipe()
    {
        int* fds = stackalloc int[2];
        if (pipe2(fds, O_CLOEXEC) != 0) throw new IOException("pipe2 failed: " + Marshal.GetLastPInvokeErrorMessage());
        return (fds[0], fds[1]);
    }

    /// <summary>
    /// For the posix_spawn helpers, which return an error number directly; `pipe2` reports through
    /// errno and is checked in `MakePipe`.
    /// </summary>
    private static void Check(int rc, string what)
    {
        if (rc != 0) throw new IOException($"{what} failed: {Marshal.GetPInvokeErrorMessage(rc)}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int pipe2(int* fds, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [DllImport("libc", SetLastError = true)]
    private static extern int waitpid(int pid, int* status, int options);

    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc")]
    private static extern int sigfillset(IntPtr set);

    [DllImport("libc")]
    private static extern int sigemptyset(IntPtr set);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_init(IntPtr fa);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_destroy(IntPtr fa);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_adddup2(IntPtr fa, int fd, int newfd);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_addopen(IntPtr fa, int fd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int oflag, int mode);

    [DllImport("libc")]
    private static extern int posix_spawnattr_init(IntPtr attr);

    [DllImport("libc")]
    private static extern int posix_spawnattr_destroy(IntPtr attr);

    [DllImport("libc")]
    private static extern int posix_spawnattr_setflags(IntPtr attr, short flags);

    [DllImport("libc")]
    private static extern int posix_spawnattr_setsigdefault(IntPtr attr, IntPtr sigset);

    [DllImport("libc")]
    private static extern int posix_spawnattr_setsigmask(IntPtr attr, IntPtr sigset);

    [DllImport("libc")]
    private static extern int posix_spawn(int* pid, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr fileActions, IntPtr attr, IntPtr* argv, IntPtr* envp);
}
