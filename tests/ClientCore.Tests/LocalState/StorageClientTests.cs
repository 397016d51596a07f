/*
 * Exercises a key/value client that keeps settings as text lines in an encrypted slot file, and a
 * second client that pairs that file with the preference store. Every test builds its clients over
 * the bed's real desktop storage, queues changes with Add or Delete, commits them with Save, then
 * checks the slot text or a newly built reader. Tests of failing saves first register a wrapper
 * plugin in the shared service registry, and only then build the client. The remaining tests cover
 * lenient parsing, the precedence between the two stores, and the protection of secret preference
 * values.
 */
using Orvane.Config;
using Orvane.Interface.Storage;
using Vexa;

namespace ClientCore.Tests.LocalState;

public class StorageClientTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with an
    /// empty device folder and Dispose removes it afterwards.
    /// </summary>
    private readonly LocalStateBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void EmptySlotYieldsTheDefaults()
    {
        var c = new StorageClient(new StorageSettings.GroupId());
        Assert.Equal("", c.GetString(StorageKeys.GroupIdKey, ""));
        Assert.Equal(0, c.GetInt(StorageKeys.UserIdSaveKey, 0));
        Assert.False(c.GetBool(StorageKeys.AlreadyStartUpSaveKey, false));
        // With no slot file the caller's own default comes back, not a fixed empty string.
        Assert.Equal("d", c.GetString(StorageKeys.GroupIdKey, "d"));
    }

    [Fact]
    public void SavedValuesAreKeyValueLines()
    {
        var transfer = new StorageSettings.Transfer();
        new StorageClient(transfer).Add(StorageKeys.UserIdSaveKey, 7).Save();
        // Each entry becomes key=value ended by a line feed, the last one included, so the whole
        // text can be compared exactly.
        Assert.Equal("user_id=7\n", bed.SlotText(transfer));
        var asu = new StorageSettings.AlreadyStartUp();
        new StorageClient(asu).Add(StorageKeys.AlreadyStartUpSaveKey, true).Save();
        Assert.Equal("alreadyStartUp=true\n", bed.SlotText(asu));
        // A newly built client has nothing queued or cached from the writer, so this value must
        // have come from the file.
        Assert.True(new StorageClient(asu).GetBool(StorageKeys.AlreadyStartUpSaveKey, false));
    }

    [Fact]
    public void TwoClientsOfTheTransferSlotKeepBothKeys()
    {
        // Both clients exist before either saves, so b starts without knowing of a's username. Its
        // Save must merge into the file's current text; writing only its own view would lose the
        // first line.
        var a = new StorageClient(new StorageSettings.Transfer());
        var b = new StorageClient(new StorageSettings.Transfer());
        a.Add(StorageKeys.UsernameSaveKey, "alice").Save();
        b.Add(StorageKeys.AccessTokenSaveKey, "tok").Save();
        Assert.Equal("username=alice\naccess_token=tok\n", bed.SlotText(new StorageSettings.Transfer()));
        // Caches are not shared: A sees B's key only after it saves or is built anew.
        Assert.Equal("", a.GetString(StorageKeys.AccessTokenSaveKey));
        // Saving also refreshes b's cache with the merged lines, which is how it learns a key it
        // never added.
        Assert.Equal("alice", b.GetString(StorageKeys.UsernameSaveKey));
        Assert.Equal("tok", new StorageClient(new StorageSettings.Transfer()).GetString(StorageKeys.AccessTokenSaveKey));
    }

    [Fact]
    public void LaterQueuedValueWinsAndDeleteRemovesOnlyItsLine()
    {
        var s = new StorageSettings.Transfer();
        var c = new StorageClient(s);
        // user_id is queued as 1 and later as 2. The last value wins but the line keeps its first
        // position, so the file starts with user_id=2 rather than ending with it.
        c.Add(StorageKeys.UserIdSaveKey, 1).Add(StorageKeys.UsernameSaveKey, "u").Add(StorageKeys.PasswordSaveKey, "p").Add(StorageKeys.UserIdSaveKey, 2).Save();
        Assert.Equal("user_id=2\nusername=u\npassword=p\n", bed.SlotText(s));
        c.Delete(StorageKeys.UsernameSaveKey).Save();
        Assert.Equal("user_id=2\npassword=p\n", bed.SlotText(s));
        // The saving client's own cache must drop the deleted key too, while the untouched user_id
        // still reads 2.
        Assert.Equal("", c.GetString(StorageKeys.UsernameSaveKey));
        Assert.Equal(2, c.GetInt(StorageKeys.UserIdSaveKey));
    }

    [Fact]
    public void NullAndUnsafeValuesAreNotWritten()
    {
        var s = new StorageSettings.Transfer();
        var c = new StorageClient(s);
        // Three entries are refused: a null value, a value with a line break and an empty key. The
        // valid user_id comes last to show that a refused Add neither breaks the chain nor blocks
        // the Save.
        c.Add(StorageKeys.UsernameSaveKey, (string?)null).Add(StorageKeys.PasswordSaveKey, "p\naccess_token=forged").Add(new StorageKey(""), "x").Add(StorageKeys.UserIdSaveKey, 3).Save();
        Assert.Equal("user_id=3\n", bed.SlotText(s));
    }

    // A '=' in a key or a line break anywhere would let one entry write other lines of the slot file.
    [Theory]
    [InlineData("user_id=9\nusername", "forged")]
    [InlineData("username=x", "forged")]
    [InlineData("user\nname", "forged")]
    [InlineData("user\rname", "forged")]
    [InlineData("username", "p\raccess_token=forged")]
    public void A_key_with_an_equals_sign_or_a_line_break_or_a_value_with_a_line_break_is_not_written(string key, string value)
    {
        var s = new StorageSettings.Transfer();
        new StorageClient(s).Add(new StorageKey(key), value).Add(StorageKeys.UserIdSaveKey, 3).Save();
        // Written unchecked, the first case would give the lines user_id=9 and username=forged.
        // Only the valid entry may remain.
        Assert.Equal("user_id=3\n", bed.SlotText(s));
        Assert.Equal("", new StorageClient(s).GetString(StorageKeys.UsernameSaveKey));
    }

    [Theory]
    [InlineData("a=1\nb=x=y\n=skip\nnoequals\na=2\n", "a", "2")]
    [InlineData("a=1\nb=x=y\n", "b", "x=y")]
    [InlineData("", "a", null)]
    public void Parse_ReadsLinesLeniently(string text, string key, string? expected)
    {
        // The split is at the first '=', so b=x=y gives key b with value x=y. Lines with an empty
        // key or no '=' are skipped, and a repeated key takes its last value, so a ends as 2.
        var map = StorageClient.Parse(text);
        Assert.Equal(expected, map.TryGetValue(key, out var v) ? v : null);
        Assert.DoesNotContain("", map.Keys);
    }

    [Fact]
    public void DeleteAllEmptiesTheClientAndTheSiblingSlot()
    {
        var transfer = new StorageClient(new StorageSettings.Transfer());
        transfer.Add(StorageKeys.UsernameSaveKey, "u").Save();
        new StorageClient(new StorageSettings.AlreadyStartUp()).Add(StorageKeys.AlreadyStartUpSaveKey, true).Save();
        // DeleteAll acts at once, without Save. It removes the base folder, and since Transfer and
        // AlreadyStartUp share orvane.sorvale, the sibling's file goes with it.
        transfer.DeleteAll();
        Assert.Equal("", transfer.GetString(StorageKeys.UsernameSaveKey));
        Assert.False(new StorageClient(new StorageSettings.AlreadyStartUp()).GetBool(StorageKeys.AlreadyStartUpSaveKey, false));
        Assert.False(Directory.Exists(Path.Combine(bed.Storage.Plugin.SharedStorageRoot, "orvane.sorvale")));
    }

    [Fact]
    public void RefusedSaveKeepsTheCacheAndDropsTheChanges()
    {
        var plugin = new ScriptedPlugin(bed.Storage.Plugin);
        // The wrapper replaces the registered plugin before the client is built, so the client's
        // saves pass through it to the real one.
        Services.Register<INativePlugin>(plugin);
        var c = new StorageClient(new StorageSettings.Transfer());
        c.Add(StorageKeys.UsernameSaveKey, "kept").Save();
        plugin.SaveResult = false;
        // The plugin answers false without writing, so the file still holds username=kept and the
        // cache must agree with it.
        c.Add(StorageKeys.UsernameSaveKey, "refused").Save();
        Assert.Equal("kept", c.GetString(StorageKeys.UsernameSaveKey));
        plugin.SaveResult = true;
        // Only user_id is queued now. If the refused change had stayed in the queue, this save
        // would write username=refused.
        c.Add(StorageKeys.UserIdSaveKey, 5).Save();
        Assert.Equal("username=kept\nuser_id=5\n", bed.SlotText(new StorageSettings.Transfer()));
    }

    [Fact]
    public void PluginErrorReachesTheCallerAndKeepsTheChangesQueued()
    {
        var plugin = new ScriptedPlugin(bed.Storage.Plugin) { ThrowOnSave = true };
        Services.Register<INativePlugin>(plugin);
        var c = new StorageClient(new StorageSettings.Transfer());
        c.Add(StorageKeys.UsernameSaveKey, "queued");
        // An exception differs from a false result: it passes to the caller and the queue
        // survives, so the bare Save below writes the entry without another Add.
        Assert.Throws<IOException>(() => c.Save());
        plugin.ThrowOnSave = false;
        c.Save();
        Assert.Equal("username=queued\n", bed.SlotText(new StorageSettings.Transfer()));
    }

    [Fact]
    public void MultiStorageClient_PrefersThePreferenceStore()
    {
        var s = new StorageSettings.Transfer();
        new StorageClient(s).Add(StorageKeys.UsernameSaveKey, "fromfile").Add(StorageKeys.UserIdSaveKey, 12).Add(StorageKeys.AlreadyStartUpSaveKey, true).Save();
        var prefs = new PlayerPreferences();
        // An empty string and -1 in the preferences count as unset, so the file's values are used.
        // A stored false counts as a real value and beats the file's true.
        prefs.Set(StorageKeys.UsernameSaveKey, "");
        prefs.Set(StorageKeys.UserIdSaveKey, -1);
        prefs.Set(StorageKeys.AlreadyStartUpSaveKey, false);
        var m = new MultiStorageClient(s);
        Assert.Equal("fromfile", m.GetString(StorageKeys.UsernameSaveKey));
        Assert.Equal(12, m.GetInt(StorageKeys.UserIdSaveKey));
        Assert.False(m.GetBool(StorageKeys.AlreadyStartUpSaveKey));
        // The value is set after m was built and still shows, so m reads the preferences at each
        // call.
        prefs.Set(StorageKeys.UsernameSaveKey, "frompref");
        Assert.Equal("frompref", m.GetString(StorageKeys.UsernameSaveKey));
    }

    [Fact]
    public void MultiStorageClient_WritesBothStoresAndDeletesFromBoth()
    {
        var s = new StorageSettings.Transfer();
        var m = new MultiStorageClient(s);
        m.Add(StorageKeys.UserIdSaveKey, 9).Add(StorageKeys.UsernameSaveKey, "bob").Add(StorageKeys.AlreadyStartUpSaveKey, true).Save();
        // Reopening from disk proves Save flushed the preferences. The boolean is held there as
        // the integer 1, but as the word true in the slot file.
        var disk = bed.ReopenPreferences();
        Assert.Equal(9, disk.GetInt("user_id", 0));
        Assert.Equal("bob", disk.GetString("username", ""));
        Assert.Equal(1, disk.GetInt("alreadyStartUp", 0));
        Assert.Equal("user_id=9\nusername=bob\nalreadyStartUp=true\n", bed.SlotText(s));
        // Here Delete reaches both stores without a Save, unlike the queued Delete of the plain
        // client.
        m.Delete(StorageKeys.UsernameSaveKey);
        Assert.False(bed.ReopenPreferences().HasKey("username"));
        Assert.Equal("user_id=9\nalreadyStartUp=true\n", bed.SlotText(s));
        // DeleteAll clears only the slot file: user_id stays 9 in the preferences, and loading the
        // missing file gives null.
        m.DeleteAll();
        Assert.Equal(9, bed.ReopenPreferences().GetInt("user_id", 0));
        Assert.Null(bed.SlotText(s));
    }

    [Fact]
    public void ProtectedKeysNeverReachThePreferenceFileInTheClear()
    {
        var m = new MultiStorageClient(new StorageSettings.Transfer());
        // The three secret values share the word Secret, so one search of the raw file covers them
        // all. The username shows that ordinary keys stay readable.
        m.Add(StorageKeys.PasswordSaveKey, "pw-Secret-1").Add(StorageKeys.AccessTokenSaveKey, "at-Secret-2").Add(StorageKeys.RefreshTokenSaveKey, "rt-Secret-3").Add(StorageKeys.UsernameSaveKey, "plainuser").Save();
        var onDisk = File.ReadAllText(bed.Storage.Preferences.FilePath);
        Assert.DoesNotContain("Secret", onDisk);
        Assert.Contains("plainuser", onDisk);
        // The stored form carries the prefix pv1:, while PlayerPreferences below returns the plain
        // text.
        Assert.StartsWith("pv1:", bed.ReopenPreferences().GetString("password", ""));
        var prefs = new PlayerPreferences();
        Assert.Equal("pw-Secret-1", prefs.GetString("password"));
        Assert.Equal("at-Secret-2", prefs.GetString("access_token"));
        Assert.Equal("rt-Secret-3", prefs.GetString("refresh_token"));
    }

    [Fact]
    public void PlainLegacyValueIsReadThenProtectedAtItsNextSave()
    {
        // Writing straight to the underlying store skips protection and leaves a plain value under
        // a protected key.
        bed.Storage.Preferences.SetString("password", "legacy-pw");
        bed.Storage.Preferences.Save();
        var prefs = new PlayerPreferences();
        Assert.Equal("legacy-pw", prefs.GetString("password"));
        // Reading alone does not convert the value; saving it again does.
        prefs.Save("password", prefs.GetString("password"));
        Assert.StartsWith("pv1:", bed.ReopenPreferences().GetString("password", ""));
        Assert.Equal("legacy-pw", prefs.GetString("password"));
    }

    [Fact]
    public void ProtectedValueThatNoLongerOpensReadsAsAbsent()
    {
        var prefs = new PlayerPreferences();
        // The protected token is copied unchanged under refresh_token. It fails to open there and
        // yields the caller's default, while the entry under its own key still opens.
        prefs.Save("access_token", "tok");
        // Moved to another key: bound to its own key, it does not open there.
        bed.Storage.Preferences.SetString("refresh_token", bed.Storage.Preferences.GetString("access_token", ""));
        Assert.Equal("", prefs.GetString("refresh_token"));
        Assert.Equal("dflt", prefs.GetString("refresh_token", "dflt"));
        Assert.Equal("tok", prefs.GetString("access_token"));
    }

    /// <summary>The real plugin with a switchable save result.</summary>
    internal sealed class ScriptedPlugin(INativePlugin inner) : INativePlugin
    {
        /// <summary>
        /// False makes saves report refusal without reaching the real plugin.
        /// </summary>
        public bool SaveResult = true;
        public bool ThrowOnSave;
        public int InstallChecks;

        public void Init(string callbackObjectName) => inner.Init(callbackObjectName);

        /// <summary>
        /// ThrowOnSave is checked first and so wins over SaveResult. When SaveResult is false the
        /// &amp;&amp; stops before the inner call, so nothing is written.
        /// </summary>
        public bool SaveEncryptedFile(string basePath, string fileName, string keyFileName, string ivFileName, string data)
        {
            if (ThrowOnSave) throw new IOException("plugin failure");
            return SaveResult && inner.SaveEncryptedFile(basePath, fileName, keyFileName, ivFileName, data);
        }

        public string? LoadEncryptedFile(string basePath, string fileName, string keyFileName, string ivFileName) =>
            inner.LoadEncryptedFile(basePath, fileName, keyFileName, ivFileName);

        public void DeleteDirectory(string basePath) => inner.DeleteDirectory(basePath);

        public void ShowLocalNotification(int id, string channelId, string title, string message, string imageUrl) =>
            inner.ShowLocalNotification(id, channelId, title, message, imageUrl);

        public void ShowAlertDialog(string title, string message, string button, string onClose) =>
            inner.ShowAlertDialog(title, message, button, onClose);

        public bool CheckOtherInstallApp(string appIdentifier)
        {
            // Counted before forwarding, so a call that throws is counted as well.
            InstallChecks++;
            return inner.CheckOtherInstallApp(appIdentifier);
        }
    }
}
