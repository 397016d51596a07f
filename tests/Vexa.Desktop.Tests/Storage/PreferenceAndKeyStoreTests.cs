/*
 * Covers the services that keep a device's state in files: preferences, the key store, the
 * advertising id, the shared storage folder and the registration of them all. Persistence is
 * checked by writing through one instance and reading through a second on the same path, so only
 * what reached disk counts. Damage is done by writing to the file directly; the service must carry
 * on, and a damaged preference or key file is kept beside the new one under a .corrupt- name. The
 * permission checks use Unix file modes, hence the Linux mark on the class.
 */
using Vexa.Desktop.Storage;

namespace Vexa.Desktop.Tests.Storage;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class PreferenceAndKeyStoreTests : IDisposable
{
    private readonly TempDevice device = new();

    public void Dispose() => device.Dispose();

    [Fact]
    public void ChangesReachDiskOnlyAtSave()
    {
        var path = device.File("prefs.json");
        var store = new JsonPreferenceStore(path);
        store.SetString("s", "text");
        store.SetInt("i", -7);
        store.SetFloat("f", 0.1f);
        store.SetFloat("nan", float.NaN);
        Assert.False(File.Exists(path));
        Assert.True(store.Save());
        // Comes after Save, so it changes only memory; the reopened store still reads -7.
        store.DeleteKey("i");
        var reopened = new JsonPreferenceStore(path);
        Assert.Equal("text", reopened.GetString("s", ""));
        Assert.Equal(-7, reopened.GetInt("i", 0));
        Assert.Equal(0.1f, reopened.GetFloat("f", 0));
        // JSON has no number for NaN, so this shows that the stored form can carry it through a
        // save.
        Assert.True(float.IsNaN(reopened.GetFloat("nan", 0)));
        // A value is read only as the kind it was stored as.
        Assert.Equal(5, reopened.GetInt("s", 5));
        Assert.Equal("d", reopened.GetString("i", "d"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // Saving must leave no temporary file next to the target.
        Assert.Empty(Directory.GetFiles(device.Path, "*.tmp-*"));
    }

    /// <summary>
    /// Text that is not JSON, an object whose one entry is a bare number, an array as root and an
    /// empty file: each must report an error and leave no key.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"values\":{\"k\":7}}")]
    [InlineData("[]")]
    [InlineData("")]
    public void ACorruptFileReadsEmptyAndIsKeptUntilAnExplicitSave(string content)
    {
        var path = device.File("prefs.json");
        File.WriteAllText(path, content);
        var store = new JsonPreferenceStore(path);
        Assert.NotNull(store.LoadError);
        Assert.False(store.HasKey("k"));
        // Neither a set nor the deletion of an absent key may touch the damaged file, whose
        // content is compared just below.
        store.SetInt("k", 1);
        store.DeleteKey("other");
        Assert.Equal(content, File.ReadAllText(path));
        Assert.True(store.Save());
        Assert.Equal(1, new JsonPreferenceStore(path).GetInt("k", 0));
        // Save writes a new file but keeps the damaged content, unchanged, in exactly one copy.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(device.Path, "prefs.json.corrupt-*"))));
    }

    /// <summary>
    /// An unknown kind, a whole number above the int limit of 2,147,483,647, a fraction given as
    /// int, text given as float, half of a surrogate pair, and a bare number where an object
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"bool\":true}")]
    [InlineData("{\"int\":3000000000}")]
    [InlineData("{\"int\":1.5}")]
    [InlineData("{\"float\":\"loud\"}")]
    [InlineData("{\"string\":\"\\ud800\"}")]
    [InlineData("7")]
    public void ADamagedEntryIsSkippedAloneAndTheFileKeptAside(string bad)
    {
        var path = device.File("prefs.json");
        // The bad entry sits between good ones, so the reader has to continue past it to find
        // notify and push.
        string content = "{\"version\":1,\"values\":{\"volume\":{\"float\":0.25},\"bad\":" + bad
            + ",\"notify\":{\"int\":1},\"push\":{\"string\":\"tok\"}}}";
        File.WriteAllText(path, content);
        var store = new JsonPreferenceStore(path);
        Assert.Contains("bad", store.LoadError);
        // The defaults differ from the stored values, for example 1 against 0.25, so a fallback
        // cannot pass for a successful read.
        Assert.Equal((0.25f, 1, "tok", false), (store.GetFloat("volume", 1), store.GetInt("notify", 0), store.GetString("push", ""), store.HasKey("bad")));
        Assert.True(store.Save());
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(device.Path, "prefs.json.corrupt-*"))));
        Assert.Equal("tok", new JsonPreferenceStore(path).GetString("push", ""));
    }

    [Fact]
    public void AMissingFileIsEmptyWithoutError()
    {
        var store = new JsonPreferenceStore(device.File("prefs.json"));
        Assert.Null(store.LoadError);
        Assert.Equal("x", store.GetString("a", "x"));
    }

    [Fact]
    public void KeyStore_ProtectsBoundToThePurpose()
    {
        var keyPath = device.File("keys/prefs.key");
        var ks = new FileKeyStore(keyPath);
        Assert.False(ks.TryUnprotect("password", "pv1:AAAA", out _));
        // A failed unprotect must not create a key file; here it first appears through Protect.
        Assert.False(File.Exists(keyPath));
        var a = ks.Protect("password", "pässword");
        var b = ks.Protect("password", "pässword");
        // Equal input gives different output on each call, so stored values cannot be compared to
        // find equal secrets.
        Assert.NotEqual(a, b);
        Assert.True(ks.IsProtected(a));
        Assert.False(ks.IsProtected("plain"));
        Assert.True(new FileKeyStore(keyPath).TryUnprotect("password", a, out var plain));
        Assert.Equal("pässword", plain);
        // Same key file and same stored text, but another purpose: the purpose is part of what has
        // to match.
        Assert.False(ks.TryUnprotect("access_token", a, out _));
        Assert.Equal(32, File.ReadAllBytes(keyPath).Length);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
    }

    /// <summary>
    /// The prefix "pv1:" takes up positions 0 to 3, so 4 is the first character after it. The -1
    /// means near the end, because the length is not known here.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(-1)]
    public void KeyStore_AlteredValuesDoNotOpen(int position)
    {
        var ks = new FileKeyStore(device.File("keys/prefs.key"));
        var stored = ks.Protect("refresh_token", "rt-value-123");
        var chars = stored.ToCharArray();
        // Second to last, because the final character of base64 text may be mere padding.
        int i = position < 0 ? chars.Length - 2 : position;
        // Guarantees a change: an A becomes B, and anything else becomes A.
        chars[i] = chars[i] == 'A' ? 'B' : 'A';
        Assert.False(ks.TryUnprotect("refresh_token", new string(chars), out _));
        // The prefix is right but the rest cannot be decoded; that must give false, not an
        // exception.
        Assert.False(ks.TryUnprotect("refresh_token", "pv1:not base64!", out _));
    }

    [Fact]
    public void KeyStore_ADamagedKeyFileIsSetAsideAndReplaced()
    {
        var keyPath = device.File("keys/prefs.key");
        var stored = new FileKeyStore(keyPath).Protect("password", "old");
        // Five bytes in place of the 32 that a key file holds.
        File.WriteAllBytes(keyPath, new byte[5]);
        var ks = new FileKeyStore(keyPath);
        // The key that protected this value has been overwritten, so the value can no longer be
        // opened.
        Assert.False(ks.TryUnprotect("password", stored, out _));
        var fresh = ks.Protect("password", "new");
        Assert.True(new FileKeyStore(keyPath).TryUnprotect("password", fresh, out var plain));
        Assert.Equal("new", plain);
        Assert.Single(Directory.GetFiles(device.File("keys"), "prefs.key.corrupt-*"));
    }

    [Fact]
    public void KeyStore_AKeyFileOpenToOthersIsTightened()
    {
        var keyPath = device.File("keys/prefs.key");
        var ks = new FileKeyStore(keyPath);
        var stored = ks.Protect("password", "pw");
        // This is mode 644. Using the file must still work and must bring it back to 600.
        File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.True(new FileKeyStore(keyPath).TryUnprotect("password", stored, out _));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
    }

    [Fact]
    public void AdvertisingId_IsStablePerDeviceAndCarriesTheLimitChoice()
    {
        var path = device.File("advertising-id");
        var first = new DeviceAdvertisingIdService(path).GetAdvertisingIdInfo();
        Assert.False(first.IsLimitAdTrackingEnabled);
        var second = new DeviceAdvertisingIdService(path, limitAdTracking: true).GetAdvertisingIdInfo();
        // The id comes from the file and is shared by both instances; the limit flag comes from
        // each constructor call.
        Assert.Equal(first.Id, second.Id);
        Assert.True(second.IsLimitAdTrackingEnabled);
        // Unusable content must lead to a parsable id, not to an error or to the text itself.
        File.WriteAllText(path, "garbage");
        Assert.True(Guid.TryParse(new DeviceAdvertisingIdService(path).GetAdvertisingIdInfo().Id, out _));
        using var other = new TempDevice();
        Assert.NotEqual(first.Id, new DeviceAdvertisingIdService(other.File("advertising-id")).GetAdvertisingIdInfo().Id);
    }

    [Fact]
    public void SharedStorageState_FollowsTheFolder()
    {
        var root = device.File("shared-storage");
        var state = new SharedStorageState(root);
        Assert.Equal("removed", state.GetExternalStorageState());
        Directory.CreateDirectory(root);
        // The same instance now answers differently, so the folder is looked at on each call and
        // not once at construction.
        Assert.Equal("mounted", state.GetExternalStorageState());
        // Asking for the state must not leave a test file in the folder.
        Assert.Empty(Directory.GetFileSystemEntries(root));
    }

    [Fact]
    public void Registration_RegistersEveryService()
    {
        var storage = DesktopPlatform.RegisterStorage(device.File("dev"));
        try
        {
            Assert.Same(storage.Preferences, Services.Get<IPreferenceStore>());
            Assert.Same(storage.KeyStore, Services.Get<IKeyStore>());
            Assert.Same(storage.Plugin, Services.Get<INativePlugin>());
            Assert.Same(storage.AdvertisingId, Services.Get<IAdvertisingIdService>());
            // The state depends on the folder existing, so registration must have created it
            // inside the new device folder.
            Assert.Equal("mounted", Services.Get<IExternalStorageState>().GetExternalStorageState());
            Assert.Equal(device.File("dev/prefs.json"), storage.Preferences.FilePath);
        }
        finally
        {
            // The registry is shared by the whole process; entries left behind would point other
            // tests at a deleted folder.
            Services.Unregister<IPreferenceStore>();
            Services.Unregister<IKeyStore>();
            Services.Unregister<INativePlugin>();
            Services.Unregister<IAdvertisingIdService>();
            Services.Unregister<IExternalStorageState>();
        }
    }
}
