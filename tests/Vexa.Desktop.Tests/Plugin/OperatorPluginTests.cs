/*
 * Exercises the plugin's encrypted file slots, its lookup of installed apps, and its notification
 * and dialog calls against a temporary device folder. Save and Load go through the plugin, while
 * Slot gives the path of the same file on disk, so a test can inspect or damage the raw bytes
 * between the two. A slot is a data file plus a key file and an iv file, named separately by the
 * caller. Unreadable slots are expected to load as null, and malformed paths to throw.
 */
using Vexa.Desktop.Plugin;
using Vexa.Desktop.Tests.Storage;

namespace Vexa.Desktop.Tests.Plugin;

/// <summary>
/// Tells the platform analyzer that Unix file modes may be used here; it does not skip the tests
/// elsewhere.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class OperatorPluginTests : IDisposable
{
    private readonly TempDevice device = new();
    private readonly string apps;
    private readonly OperatorPlugin plugin;

    public OperatorPluginTests()
    {
        apps = device.File("xdg/applications");
        Directory.CreateDirectory(apps);
        // The second folder is never created, so each app lookup that reaches it must cope with a
        // missing directory.
        plugin = new OperatorPlugin(device.Path, new[] { apps, device.File("missing/applications") });
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees files left by another.
    /// </summary>
    public void Dispose() => device.Dispose();

    private string Slot(string name) => Path.Combine(plugin.SharedStorageRoot, "orvane.sorvale", name);

    /// <summary>
    /// The key and iv arguments are file names, not key material; the defaults form the first slot.
    /// </summary>
    private bool Save(string data, string file = "transfer.txt", string key = ".mdnk", string iv = ".mdni") =>
        plugin.SaveEncryptedFile("orvane.sorvale", file, key, iv, data);

    private string? Load(string file = "transfer.txt", string key = ".mdnk", string iv = ".mdni") =>
        plugin.LoadEncryptedFile("orvane.sorvale", file, key, iv);

    [Fact]
    public void SavedTextIsSealedAndReadBack()
    {
        // Null means nothing readable is stored. It must stay distinct from the empty string,
        // which is a valid saved text and is checked below.
        Assert.Null(Load());
        Assert.True(Save("username=りん\npassword=pw\n"));
        Assert.Equal("username=りん\npassword=pw\n", Load());
        Assert.DoesNotContain("password", File.ReadAllText(Slot("transfer.txt")));
        Assert.True(Save(""));
        Assert.Equal("", Load());
        foreach (var f in new[] { "transfer.txt", ".mdnk", ".mdni" })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Slot(f)));
        Assert.Equal(32, File.ReadAllBytes(Slot(".mdnk")).Length);
        // The name x only serves to find the folder. A leftover temporary file would mean that a
        // save did not finish its clean-up.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Slot("x"))!, "*.tmp-*"));
    }

    [Fact]
    public void EverySaveDrawsAFreshNonce()
    {
        var nonces = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            Assert.True(Save("same text\n"));
            // Add returns false for a value already in the set, so one repeated nonce in 200 saves
            // fails the test. The nonce is read from the data file itself.
            Assert.True(nonces.Add(Convert.ToHexString(OperatorPlugin.ReadNonce(Slot("transfer.txt"))!)));
        }
        // The key stays; only the nonce changes.
        var key = File.ReadAllBytes(Slot(".mdnk"));
        Save("again\n");
        Assert.Equal(key, File.ReadAllBytes(Slot(".mdnk")));
    }

    [Theory]
    [InlineData(0)]   // magic
    [InlineData(5)]   // nonce
    [InlineData(20)]  // tag
    [InlineData(-1)]  // ciphertext
    public void AFlippedByteReadsAsAnEmptySlot(int offset)
    {
        Save("user_id=7\nusername=u\n");
        var path = Slot("transfer.txt");
        var bytes = File.ReadAllBytes(path);
        // XOR with 1 flips a single bit, so the byte is sure to differ; -1 stands for the last
        // byte, whatever the file length.
        bytes[offset < 0 ? bytes.Length - 1 : offset] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        Assert.Null(Load());
        // The next save keeps the damaged file beside the new one.
        Assert.True(Save("user_id=8\n"));
        Assert.Equal("user_id=8\n", Load());
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "transfer.txt.corrupt-*"));
    }

    [Fact]
    public void FilesDoNotOpenUnderAnotherSlotsNamesOrAfterTheirKeyIsGone()
    {
        Save("a=1\n");
        Save("b=2\n", "asu.txt", ".mdnasuk", ".mdnasui");
        Assert.Equal("b=2\n", Load("asu.txt", ".mdnasuk", ".mdnasui"));
        // The copy is an undamaged sealed file, so the null below comes from its not belonging to
        // the second slot.
        File.Copy(Slot("transfer.txt"), Slot("asu.txt"), overwrite: true);
        Assert.Null(Load("asu.txt", ".mdnasuk", ".mdnasui"));
        File.Delete(Slot(".mdnk"));
        Assert.Null(Load());
        // A key file of 3 bytes instead of 32 must read as null too, not throw.
        File.WriteAllBytes(Slot(".mdnk"), new byte[3]);
        Assert.Null(Load());
    }

    [Fact]
    public void DeleteDirectoryRemovesEverySlotInIt()
    {
        Save("a=1\n");
        Save("b=2\n", "asu.txt", ".mdnasuk", ".mdnasui");
        // This base path is the beginning of the deleted one, so a delete that matched by prefix
        // would lose it.
        plugin.SaveEncryptedFile("orvane", ".metadata", ".mdnsk", ".mdnsi", "groupId=g\n");
        plugin.DeleteDirectory("orvane.sorvale");
        Assert.Null(Load());
        Assert.Null(Load("asu.txt", ".mdnasuk", ".mdnasui"));
        Assert.Equal("groupId=g\n", plugin.LoadEncryptedFile("orvane", ".metadata", ".mdnsk", ".mdnsi"));
        // Deleting a folder that does not exist must pass quietly.
        plugin.DeleteDirectory("never.created");
    }

    /// <summary>
    /// The rows cover an empty path, steps upwards at the start and in the middle, a rooted path,
    /// an empty segment and a backslash. All three calls must refuse them before touching the disk.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/etc")]
    [InlineData("a//b")]
    [InlineData("a\\b")]
    public void PathsThatLeaveTheSharedStorageAreRefused(string basePath)
    {
        Assert.Throws<ArgumentException>(() => plugin.DeleteDirectory(basePath));
        Assert.Throws<ArgumentException>(() => plugin.SaveEncryptedFile(basePath, "f", "k", "i", "x"));
        Assert.Throws<ArgumentException>(() => plugin.LoadEncryptedFile(basePath, "f", "k", "i"));
        Assert.True(Directory.Exists(device.Path));
    }

    /// <summary>
    /// Names take no separators, no parent step and no empty text; the rule holds for the key
    /// file's name as well as the data file's.
    /// </summary>
    [Theory]
    [InlineData("../f")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    public void FileNamesMustBePlain(string name)
    {
        Assert.Throws<ArgumentException>(() => plugin.SaveEncryptedFile("orvane", name, "k", "i", "x"));
        Assert.Throws<ArgumentException>(() => plugin.SaveEncryptedFile("orvane", "f", name, "i", "x"));
    }

    [Fact]
    public void AnUnwritableDirectoryIsReportedAsFalse()
    {
        Directory.CreateDirectory(plugin.SharedStorageRoot);
        // A plain file in the folder's place makes the save fail even for root, whom permission
        // bits would not stop.
        File.WriteAllText(Path.Combine(plugin.SharedStorageRoot, "orvane.sorvale"), "a file where the folder should be");
        Assert.False(Save("a=1\n"));
        Assert.Null(Load());
    }

    [Fact]
    public void CheckOtherInstallApp_LooksAtDesktopFilesAndTheInstalledList()
    {
        File.WriteAllText(Path.Combine(apps, "orvane.sunreed.desktop"), "[Desktop Entry]\n");
        // Covers the list format: a comment line, spaces around a name, and a comment after a
        // name.
        File.WriteAllText(plugin.InstalledAppsFile, "# sibling apps\n  orvane.innhaven2  \nbrightkit.pocketvale # partner\n");
        Assert.True(plugin.CheckOtherInstallApp("orvane.sunreed"));
        Assert.True(plugin.CheckOtherInstallApp("orvane.innhaven2"));
        Assert.True(plugin.CheckOtherInstallApp("brightkit.pocketvale"));
        Assert.False(plugin.CheckOtherInstallApp("orvane.other"));
        // Names match by exact case.
        Assert.False(plugin.CheckOtherInstallApp("ORVANE.SUNREED"));
        Assert.False(plugin.CheckOtherInstallApp(""));
        // Joined to the applications folder, this would lead to the existing desktop file, so the
        // name itself has to be refused.
        Assert.False(plugin.CheckOtherInstallApp("../applications/orvane.sunreed"));
        Assert.False(plugin.CheckOtherInstallApp("# sibling apps"));
    }

    /// <summary>
    /// Keeps the arguments of Show for comparison; the other calls do nothing.
    /// </summary>
    private sealed class RecordingScheduler : ILocalNotificationScheduler
    {
        public readonly List<(int, string, string, string, string?)> Shown = new();
        public void CreateChannel(NotificationChannel channel) { }
        public void Schedule(ScheduledNotification notification) { }
        public void Cancel(int id) { }
        public void Show(int id, string channelId, string title, string message, string? imageUrl) => Shown.Add((id, channelId, title, message, imageUrl));
#pragma warning disable CS0067 // not raised by this stand-in
        public event Action<ShownNotification>? NotificationShown;
#pragma warning restore CS0067
    }

    [Fact]
    public void LocalNotificationGoesToTheNotificationServiceWhenThereIsOne()
    {
        // No scheduler is registered yet, so the call is recorded but not handed over.
        plugin.ShowLocalNotification(1, "notification_local", "t0", "m0", "");
        Assert.False(Assert.Single(plugin.RecordedNotifications).HandedOver);
        var scheduler = new RecordingScheduler();
        Services.Register<ILocalNotificationScheduler>(scheduler);
        try
        {
            plugin.ShowLocalNotification(101, "notification_local", "t", "m", "http://h/i.png");
            Assert.Equal((101, "notification_local", "t", "m", "http://h/i.png"), Assert.Single(scheduler.Shown));
            Assert.True(plugin.RecordedNotifications[^1].HandedOver);
        }
        finally
        {
            // The registry is static and outlives this test, so the entry is removed even when an
            // assertion fails.
            Services.Unregister<ILocalNotificationScheduler>();
        }
    }

    [Fact]
    public void AlertDialogAndInitAreRecorded()
    {
        AlertDialogCall? raised = null;
        plugin.AlertDialogRequested += c => raised = c;
        plugin.ShowAlertDialog("title", "message", "OK", "OnAlertClosed");
        // The event must carry the same values as the call, and the call must also be kept in the
        // list.
        Assert.Equal(new AlertDialogCall("title", "message", "OK", "OnAlertClosed"), raised);
        Assert.Single(plugin.RecordedAlertDialogs);
        plugin.Init("PluginBridge");
        Assert.Equal("PluginBridge", plugin.CallbackObjectName);
    }
}
