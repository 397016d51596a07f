using System.Runtime.InteropServices;

namespace Vexa.Desktop.Storage;

/// <summary>
/// Reads the files the game keeps in the device folder. Only a regular file no larger than any the game writes
/// is read: anything else found under a state file's name (a FIFO, which would block the start, a link to a
/// device, a folder, a huge file) is set aside with a log line and reads as absent, like a missing file.
/// </summary>
public static class StateFile
{
    /// <summary>Far above the largest file the game writes (preferences, pending purchases, slots, schedules).</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    /// <summary>As <see cref="File.ReadAllBytes"/>; a file that is not a plain state file throws <see cref="FileNotFoundException"/> after being set aside.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        var problem = Refusal(path);
        if (problem != null) throw SetAside(path, problem);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        // Read by length rather than trusted: a file that grows while it is read is still bounded.
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxBytes) throw SetAside(path, "it is larger than " + MaxBytes + " bytes");
        }
        return buffer.ToArray();
    }

    /// <summary>As <see cref="File.ReadAllText(string)"/> (UTF-8), with the rules of <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path) => new System.Text.UTF8Encoding(false).GetString(StripBom(ReadAllBytes(path)));

    /// <summary>True when a plain state file is there (a missing or set-aside one reads as absent).</summary>
    public static bool Exists(string path) => Exists(path, MaxBytes);

    /// <summary>As <see cref="Exists(string)"/>, with another size limit (a log that grows as the game plays has none).</summary>
    public static bool Exists(string path, long maxBytes)
    {
        var problem = Refusal(path, maxBytes, out bool missing);
        if (missing) return false;
        if (problem == null) return true;
        SetAside(path, problem);
        return false;
    }

    /// <summary>True for a regular file, also one reached through links (a FIFO, a device or a folder is none).</summary>
    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path);
        var buffer = new byte[256];
        int rc;
        unsafe
        {
            fixed (byte* b = buffer) rc = statx(AtFdCwd, path, 0, StatxType, b);
        }
        return rc == 0 && (BitConverter.ToUInt16(buffer, 28) & SIfmt) == SIfreg;
    }

    /// <summary>Why the file must not be read, or null; a missing file is no problem (the read reports it).</summary>
    private static string? Refusal(string path) => Refusal(path, MaxBytes, out _);

    private static string? Refusal(string path, long maxBytes, out bool missing)
    {
        missing = false;
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(path);
            missing = !info.Exists && !Directory.Exists(path);
            if (missing) return null;
            if (info.LinkTarget != null || (info.Attributes & FileAttributes.Directory) != 0) return "it is not a regular file";
            return info.Length > maxBytes ? "it is larger than " + maxBytes + " bytes" : null;
        }
        var buffer = new byte[256];
        int rc;
        unsafe
        {
            fixed (byte* b = buffer) rc = statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxSize, b);
        }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            missing = errno is ENOENT or ENOTDIR;
            return null;
        }
        int mode = BitConverter.ToUInt16(buffer, 28);
        long size = (long)BitConverter.ToUInt64(buffer, 40);
        if ((mode & SIfmt) != SIfreg) return "it is not a regular file";
        return size > maxBytes ? "it is larger than " + maxBytes + " bytes" : null;
    }

    private static FileNotFoundException SetAside(string path, string why)
    {
        var aside = AtomicFile.SetAside(path);
        Application.Log($"Storage: {path} was set aside as {aside}: {why}.", string.Empty, LogType.Error);
        return new FileNotFoundException($"{path} was set aside: {why}", path);
    }

    private static byte[] StripBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int SIfmt = 0xF000;
    private const int SIfreg = 0x8000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
}
