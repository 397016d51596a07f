using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Vexa.Desktop.Storage;

/// <summary>
/// Replaces files so that a crash at any moment leaves either the old or the new content: the data goes to a
/// temporary file in the same directory, is flushed to disk, and is renamed over the target.
/// </summary>
public static class AtomicFile
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode OwnerOnlyDirectory = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const string TempMarker = ".tmp-";

    private static readonly System.Text.UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Files the desktop's other programs read (a desktop entry, an icon) and the folders they sit in: made as any
    /// program makes them, the user's umask deciding; an existing folder is left as it is.
    /// </summary>
    public const UnixFileMode Shared = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
    public const UnixFileMode SharedDirectory = (UnixFileMode)0b111_111_111;

    /// <param name="directoryMode">the folder's mode when it is created, and the most an existing one is left open to</param>
    public static void Write(string path, ReadOnlySpan<byte> data, UnixFileMode mode = OwnerOnly, UnixFileMode directoryMode = OwnerOnlyDirectory)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        CreateDirectory(dir, directoryMode);
        var tmp = WriteTemp(dir, Path.GetFileName(path), data, mode);
        try
        {
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        FsyncDirectory(dir);
        RemoveStaleTemps(dir, Path.GetFileName(path));
    }

    /// <summary>The text as UTF-8 without a byte-order mark, replaced as <see cref="Write"/> does.</summary>
    public static void WriteAllText(string path, string text, UnixFileMode mode = OwnerOnly, UnixFileMode directoryMode = OwnerOnlyDirectory) =>
        Write(path, Utf8.GetBytes(text), mode, directoryMode);

    /// <summary>Where an unreadable file is kept for inspection: beside it, named by the time it was found.</summary>
    public static string AsideName(string path) =>
        path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Moves an unreadable file aside (kept for inspection) and returns where it went.</summary>
    public static string SetAside(string path)
    {
        var aside = AsideName(path);
        try
        {
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return aside;
    }

    /// <summary>Creates <paramref name="path"/> with the data unless it exists; false when another writer was first.</summary>
    public static bool CreateNew(string path, ReadOnlySpan<byte> data, UnixFileMode mode = OwnerOnly)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        CreateDirectory(dir);
        var tmp = WriteTemp(dir, Path.GetFileName(path), data, mode);
        try
        {
            File.Move(tmp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            TryDelete(tmp);
            return false;
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        FsyncDirectory(dir);
        return true;
    }

    /// <summary>
    /// Appends to a log-like file, creating it readable by the owner only (such files carry the user's ids and
    /// names); an existing file open to others is tightened.
    /// </summary>
    public static void Append(string path, ReadOnlySpan<byte> data)
    {
        using var fs = OpenAppend(path, FileShare.ReadWrite);
        fs.Write(data);
    }

    /// <summary>
    /// Opens a log-like file to append to, as <see cref="Append"/> writes it: created (with its folder) open to the
    /// owner only, an existing file open to others tightened.
    /// </summary>
    public static FileStream OpenAppend(string path, FileShare share = FileShare.Read)
    {
        CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        var fs = new FileStream(path, options);
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(fs.SafeFileHandle) & ~OwnerOnly) != 0) File.SetUnixFileMode(fs.SafeFileHandle, OwnerOnly);
        return fs;
    }

    /// <summary>
    /// Creates the folder (and missing parents) open to the owner only, so other users cannot list the names of
    /// the player's files; one that an earlier run made open to others is closed.
    /// </summary>
    public static void CreateDirectory(string path, UnixFileMode mode = OwnerOnlyDirectory)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path, mode);
            return;
        }
        try
        {
            if ((File.GetUnixFileMode(path) & ~mode) != 0 && new DirectoryInfo(path).LinkTarget == null) File.SetUnixFileMode(path, mode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another user's folder (a shared XDG folder given as the parent) is left as it is.
        }
    }

    private static string WriteTemp(string dir, string name, ReadOnlySpan<byte> data, UnixFileMode mode)
    {
        var tmp = Path.Combine(dir, name + TempMarker + Environment.ProcessId + "-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        try
        {
            using var fs = new FileStream(tmp, options);
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        return tmp;
    }

    // Temporary files of writers that were killed before their rename. Those of live processes, this one
    // included, are left alone: another thread may be about to rename its own.
    private static void RemoveStaleTemps(string dir, string name)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, name + TempMarker + "*"))
            {
                var rest = Path.GetFileName(file).AsSpan((name + TempMarker).Length);
                int dash = rest.IndexOf('-');
                if (dash <= 0 || !int.TryParse(rest[..dash], out int pid)) continue;
                if (pid != Environment.ProcessId && !Directory.Exists("/proc/" + pid)) TryDelete(file);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Makes the rename itself durable; best effort where the platform does not allow it.
    private static void FsyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = open(dir, 0);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
