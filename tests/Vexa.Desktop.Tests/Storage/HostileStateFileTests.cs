using System.Diagnostics;
using Vexa.Desktop.Notifications;
using Vexa.Desktop.Storage;
using Vexa.Desktop.Store;

namespace Vexa.Desktop.Tests.Storage;

/// <summary>
/// What the game finds under a state file's name need not be a file it wrote: a FIFO would block the start,
/// a link to /dev/zero would read for ever, a folder or a huge file would fail it. Each is set aside with a
/// log line and the state reads as new.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HostileStateFileTests : IDisposable
{
    private readonly TempDevice device = new();

    public void Dispose() => device.Dispose();

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "prefs", "purchases", "schedule" })
        foreach (var kind in new[] { "fifo", "zero-link", "folder", "oversized" })
            data.Add(reader, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_state_file_that_is_no_plain_file_is_set_aside_and_reads_as_new(string reader, string kind)
    {
        var (path, read) = reader switch
        {
            "prefs" => (device.File("prefs.json"), (Func<int>)(() => new JsonPreferenceStore(device.File("prefs.json")).HasKey("k") ? 1 : 0)),
            "purchases" => (device.File("store/purchases.json"), () => new PendingPurchaseFile(device.File("store/purchases.json")).Load().Count),
            _ => (device.File("notifications/schedule.json"), () => new DesktopNotificationScheduler(device.Path).Pending.Count),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Plant(path, kind);
        var lines = new List<string>();
        LogCallback listen = (condition, _, _) => { lock (lines) lines.Add(condition); };
        Application.LogMessageReceived += listen;
        try
        {
            var reading = Task.Run(read);
            // A generous bound on a wait, not a timing: a FIFO blocks the reader for ever.
            Assert.True(reading.Wait(TimeSpan.FromSeconds(60)), "the read did not come back");
            Assert.Equal(0, reading.Result);
        }
        finally
        {
            Application.LogMessageReceived -= listen;
        }
        Assert.False(File.Exists(path) || Directory.Exists(path), "the planted " + kind + " is still in the state file's place");
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*"));
        lock (lines) Assert.Contains(lines, l => l.Contains(path, StringComparison.Ordinal) && l.Contains("set aside", StringComparison.Ordinal));
    }

    private static void Plant(string path, string kind)
    {
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case "zero-link":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(StateFile.MaxBytes + 1);
                break;
        }
    }
}
