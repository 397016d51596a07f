using System.Runtime.InteropServices;

namespace Vexa.Desktop.OS;

/// <summary>
/// The C heap that Skia, SDL and the page frames allocate from. glibc raises its mmap threshold each time a
/// large block is freed, after which the page pictures (megabytes each, made on the decoder thread and freed on
/// the main thread) come from the heap and its per-thread arenas instead, and their freed space stays resident:
/// the shell's resident set crept up between the first page and steady play. A fixed threshold hands every
/// large block back to the system when it is freed; two arenas keep the threads from holding a heap each.
/// </summary>
public static partial class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;
    private static int tuned;

    /// <summary>Sets the heap up once per process (as early as possible: arenas already made stay); false where the C library has no such knobs.</summary>
    public static bool Tune()
    {
        if (Interlocked.Exchange(ref tuned, 1) != 0 || !OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(MmapThreshold, 128 * 1024) == 1 & Mallopt(ArenaMax, 2) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
