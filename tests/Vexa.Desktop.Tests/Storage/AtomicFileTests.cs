/*
 * Checks on a temporary device folder that parallel writers of one path leave one complete text
 * and no stray files, and that a file set aside keeps its content under a new name beside the old
 * one.
 */
using Vexa.Desktop.Storage;

namespace Vexa.Desktop.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempDevice device = new();

    public void Dispose() => device.Dispose();

    [Fact]
    public void WritersOfOneStateFileAtOnceNeverCollideAndLeaveAnOwnerOnlyFile()
    {
        // The cloud suite, the push service and the scheduler each replace their files from their own threads.
        var path = device.File("cloud/installation-id");
        // Each text is one letter repeated 4096 times, so a blend of two writers would equal none
        // of the eight.
        var texts = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 4096)).ToArray();
        Parallel.For(0, 64, i => AtomicFile.WriteAllText(path, texts[i % texts.Length]));

        Assert.Contains(File.ReadAllText(path), texts);
        // The target must be the folder's only file; a temporary file left by a writer would show
        // up here.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
        if (!OperatingSystem.IsWindows()) Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(path));
    }

    [Fact]
    public void AnUnreadableFileIsSetAsideBesideItsPlace()
    {
        var path = device.File("schedule.json");
        File.WriteAllText(path, "{broken");
        var aside = AtomicFile.SetAside(path);
        Assert.False(File.Exists(path));
        Assert.Equal("{broken", File.ReadAllText(aside));
        Assert.StartsWith(path + ".corrupt-", aside);
    }
}
