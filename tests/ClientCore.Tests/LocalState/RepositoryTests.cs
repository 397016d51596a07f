/*
 * Checks the repositories for account, tokens, start-up flag, group ids, settings and
 * notifications against real storage in a fresh device folder. Account and tokens are kept twice,
 * in the preference store and in the encrypted Transfer slot, and several tests destroy one copy
 * to show that the other restores it. The start-up flag and the group ids are tested through their
 * slots, the remaining values through the preferences. Tests save through a repository and then
 * read back through it, through the slot text or through a preference store reopened from disk.
 */
using Orvane.Config;
using Orvane.Entity;
using Orvane.Interface.Repository;
using Orvane.Interface.Storage;
using Vexa.Desktop.Storage;

namespace ClientCore.Tests.LocalState;

public class RepositoryTests : IDisposable
{
    /// <summary>
    /// Building the bed registers the storage services and configures the slots, which has to
    /// happen before a test uses a repository's Instance.
    /// </summary>
    private readonly LocalStateBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void NothingStoredReadsAsNothing()
    {
        Assert.False(UserAccountRepository.Instance.Load().IsDefined());
        Assert.False(UserAuthRepository.Instance.Load().IsDefined());
        Assert.False(UserAlreadyStartUpRepository.Instance.Load());
        // The group ids read as empty text and not null when nothing is stored.
        Assert.Equal("", UserGroupRepository.Instance.LoadGroupId());
        Assert.Equal("", UserDeviceGroupRepository.Instance.LoadDeviceGroupId());
        // Unlike an account, the group entity is defined even with no id stored, so callers can't
        // use IsDefined to find out whether there is one.
        Assert.True(UserGroupRepository.Instance.Load().IsDefined());
        // The volume falls back to a half, not to silence.
        Assert.Equal(0.5f, UserGameSettingRepository.Instance.Load().BgmVolume);
        Assert.False(UserIDFAOptInRepopsitory.Instance.IsAlreadyAsked());
        var schedule = LoginNotificationScheduleRepository.Instance.Load();
        Assert.Equal(LoginNotificationSchedule.Status.none, schedule.NotificationStatus);
        Assert.False(schedule.HasLoginDate);
        Assert.Null(schedule.LoginDate);
        Assert.False(MessagingTokenRepository.Instance.Load().IsDefined());
        Assert.False(UserMovieStatusRepository.Instance.Load());
    }

    [Fact]
    public void AccountRoundTripAndDelete()
    {
        var repo = UserAccountRepository.Instance;
        repo.Save(new UserAccount(42, "u42", "pw42"));
        var loaded = repo.Load().Get();
        Assert.Equal((42, "u42", "pw42"), (loaded.UserId, loaded.UserName, loaded.Password));
        // The id is derived from the user name and not from the number: "u42" gives "sg_u42".
        Assert.Equal("sg_u42", loaded.SGUserId);

        repo.Delete();
        Assert.False(repo.Load().IsDefined());
        // Delete overwrites the values with -1 and empty texts and leaves the lines in the slot;
        // Load treats such a record as no account.
        Assert.Equal("user_id=-1\nusername=\npassword=\n", bed.SlotText(new StorageSettings.Transfer()));
    }

    [Fact]
    public void AccountWithAnEmptyPasswordIsNoAccount()
    {
        // An id and a name are not enough: without a password the stored record loads as
        // undefined.
        UserAccountRepository.Instance.Save(new UserAccount(1, "someone", ""));
        Assert.False(UserAccountRepository.Instance.Load().IsDefined());
    }

    [Fact]
    public void SaveUserNameAndPasswordKeepsTheUserIdOrUsesZero()
    {
        var repo = UserAccountRepository.Instance;
        // With no account stored there is no id to keep, so 0 is used. Once 77 is saved, only name
        // and password are replaced.
        Assert.Equal(0, repo.SaveUserNameAndPassword("t1", "p1").UserId);
        repo.Save(new UserAccount(77, "a", "b"));
        var taken = repo.SaveUserNameAndPassword("t2", "p2");
        Assert.Equal((77, "t2", "p2"), (taken.UserId, taken.UserName, taken.Password));
    }

    [Fact]
    public void AccountSurvivesALostPreferenceFileThroughTheSlotCopy()
    {
        UserAccountRepository.Instance.Save(new UserAccount(5, "keep", "me"));
        // The store also holds the values in memory, so the file and the loaded keys must both go
        // before the preference copy is really lost.
        File.Delete(bed.Storage.Preferences.FilePath);
        foreach (var k in new[] { "user_id", "username", "password" }) bed.Storage.Preferences.DeleteKey(k);
        // A new client has no cache from the save, so these values can only come from the slot
        // file.
        var fresh = new MultiStorageClient(new StorageSettings.Transfer());
        Assert.Equal("me", fresh.GetString(StorageKeys.PasswordSaveKey));
        Assert.Equal(5, fresh.GetInt(StorageKeys.UserIdSaveKey));
    }

    /// <summary>
    /// Damages one copy, starts, damages the other and starts again. The second start can succeed
    /// only if the first one rewrote the broken copy, so loading must also repair. Both orders are
    /// run because each store has to be able to rebuild the other.
    /// </summary>
    [Theory]
    [InlineData("preferences first")]
    [InlineData("slot first")]
    public void AStartFromOneCopyRebuildsTheOtherSoALaterDamageOfTheFirstLosesNothing(string order)
    {
        UserAccountRepository.Instance.Save(new UserAccount(9, "u9", "pw9"));
        UserAuthRepository.Instance.Save(new UserAuth("at9", "rt9"));
        void DamagePreferences()
        {
            File.WriteAllText(bed.Storage.Preferences.FilePath, "{ damaged");
            // Registering the storage again makes it read the damaged file; the store already in
            // memory would hide the damage.
            Vexa.Desktop.DesktopPlatform.RegisterStorage(bed.Device);
        }
        // Single fails the test if the slot file is missing or exists twice, so the damage can't
        // miss its target unnoticed.
        void DamageSlot() => File.WriteAllText(Directory.GetFiles(bed.Device, "transfer.txt", SearchOption.AllDirectories).Single(), "damaged");
        (string, string, string, string) Start()
        {
            // A new run: fresh repositories over what is on disk.
            var go = new Vexa.GameObject("start");
            // New components are used in place of Instance, so no client from the saves above can
            // answer out of its cache.
            var account = go.AddComponent<UserAccountRepository>().Load().Get();
            var auth = go.AddComponent<UserAuthRepository>().Load().Get();
            return (account.UserName, account.Password, auth.AccessToken, auth.RefreshToken);
        }

        if (order == "preferences first") DamagePreferences();
        else DamageSlot();
        Assert.Equal(("u9", "pw9", "at9", "rt9"), Start());
        // Now the copy that served the first start is destroyed, and the one rebuilt by that start
        // must carry all four values.
        if (order == "preferences first") DamageSlot();
        else DamagePreferences();
        Assert.Equal(("u9", "pw9", "at9", "rt9"), Start());
    }

    [Fact]
    public void TokenPairRoundTripDeleteAndDeleteAll()
    {
        var repo = UserAuthRepository.Instance;
        repo.Init();
        repo.Save(new UserAuth("acc", "ref"));
        var auth = repo.Load().Get();
        Assert.Equal(("acc", "ref"), (auth.AccessToken, auth.RefreshToken));
        repo.Delete();
        Assert.False(repo.Load().IsDefined());
        // The account shares the Transfer slot with the tokens, so saving it shows what DeleteAll
        // takes along.
        UserAccountRepository.Instance.Save(new UserAccount(1, "u", "p"));
        repo.Save(new UserAuth("a2", "r2"));
        repo.DeleteAll();
        Assert.False(repo.Load().IsDefined());
        // Null means that the slot file is gone, unlike Delete, which leaves the slot in place.
        Assert.Null(bed.SlotText(new StorageSettings.Transfer()));
        // The account's preference copy stays; only its slot copy went with the directory.
        Assert.True(UserAccountRepository.Instance.Load().IsDefined());
    }

    [Fact]
    public void SingleSlotRepositoriesReadTheirSlotAfresh()
    {
        UserAlreadyStartUpRepository.Instance.Save(true);
        UserGroupRepository.Instance.Save("g-1");
        UserDeviceGroupRepository.Instance.Save("d-1");
        Assert.True(UserAlreadyStartUpRepository.Instance.Load());
        Assert.Equal("g-1", UserGroupRepository.Instance.LoadGroupId());
        Assert.Equal("d-1", UserDeviceGroupRepository.Instance.LoadDeviceGroupId());
        UserGroupRepository.Instance.Save("g-2");
        // The second save must be visible at once, so a load may not answer from an older read.
        Assert.Equal("g-2", UserGroupRepository.Instance.LoadGroupId());

        // GroupId and DeviceGroupId are both kept under the base path "orvane", so deleting
        // through one repository clears both. The start-up flag is kept under "orvane.sorvale" and
        // survives until its own DeleteAll.
        UserGroupRepository.Instance.DeleteAll();
        Assert.Equal("", UserGroupRepository.Instance.LoadGroupId());
        Assert.Equal("", UserDeviceGroupRepository.Instance.LoadDeviceGroupId());
        Assert.True(UserAlreadyStartUpRepository.Instance.Load());
        UserAlreadyStartUpRepository.Instance.DeleteAll();
        Assert.False(UserAlreadyStartUpRepository.Instance.Load());
    }

    /// <summary>
    /// Names match in any case and unknown text gives none. "5" is listed because Enum.TryParse
    /// accepts numbers, so a plain parse would let an undefined status through.
    /// </summary>
    [Theory]
    [InlineData("Scheduled", LoginNotificationSchedule.Status.scheduled)]
    [InlineData("set", LoginNotificationSchedule.Status.set)]
    [InlineData("later", LoginNotificationSchedule.Status.none)]
    [InlineData("5", LoginNotificationSchedule.Status.none)]
    [InlineData("", LoginNotificationSchedule.Status.none)]
    public void LoginStatusIsParsedIgnoringCase(string stored, LoginNotificationSchedule.Status expected)
    {
        // Writes the raw text under the repository's key, since SaveStatus could not produce the
        // invalid ones.
        new PlayerPreferences().Save("LN_login", stored);
        Assert.Equal(expected, LoginNotificationScheduleRepository.Instance.Load().NotificationStatus);
    }

    [Fact]
    public void PreferenceRepositoriesPersist()
    {
        LoginNotificationScheduleRepository.Instance.SaveStatus(LoginNotificationSchedule.Status.set);
        LoginNotificationScheduleRepository.Instance.SaveLoginDate("2026/01/02");
        UserGameSettingRepository.Instance.Save(new UserGameSetting(0.25f));
        UserIDFAOptInRepopsitory.Instance.MarkAsked();
        MessagingTokenRepository.Instance.Save("push-token");

        // Reopening from disk proves that each save reached the file and not just the store in
        // memory.
        var disk = bed.ReopenPreferences();
        Assert.Equal("set", disk.GetString("LN_login", ""));
        Assert.Equal("2026/01/02", disk.GetString("LN_login_date", ""));
        Assert.Equal(0.25f, disk.GetFloat("BgmVolume", 0));
        // The flag is stored as the number 1.
        Assert.Equal(1, disk.GetInt("AlreadyIDFAOptInAsked", 0));
        Assert.Equal("push-token", MessagingTokenRepository.Instance.Load().Get().Token);

        LoginNotificationScheduleRepository.Instance.DeleteLoginDate();
        LoginNotificationScheduleRepository.Instance.DeleteStatus();
        MessagingTokenRepository.Instance.Delete();
        // The store opened earlier dates from before the deletes, so it is opened again.
        disk = bed.ReopenPreferences();
        Assert.False(disk.HasKey("LN_login") || disk.HasKey("LN_login_date") || disk.HasKey("CloudMessagingToken"));
        // An empty token can be saved but loads as no token.
        MessagingTokenRepository.Instance.Save("");
        Assert.False(MessagingTokenRepository.Instance.Load().IsDefined());
    }

    [Fact]
    public void EntitiesDerivedMembers()
    {
        // The prefix is added even to an empty name, so "sg_" alone is a possible value.
        Assert.Equal("sg_", new UserAccount(0, "", "").SGUserId);
        var empty = UserAuth.CreateEmpty();
        Assert.Equal(("", ""), (empty.AccessToken, empty.RefreshToken));
        // HasLoginDate depends only on whether the text is empty; "d" counts, so the date format
        // is not checked.
        Assert.False(new LoginNotificationSchedule(LoginNotificationSchedule.Status.none, "").HasLoginDate);
        Assert.True(new LoginNotificationSchedule(LoginNotificationSchedule.Status.none, "d").HasLoginDate);
        // System.Text.Json matches names case-sensitively by default, so the spelling of these
        // members has to agree with the JSON.
        var status = System.Text.Json.JsonSerializer.Deserialize<UserStatus>("{\"coin\":30,\"userId\":\"9\"}")!;
        Assert.Equal(30, status.coin);
        var token = System.Text.Json.JsonSerializer.Deserialize<AuthToken>("{\"access_token\":\"a\",\"refresh_token\":\"r\",\"expires_in\":60,\"token_type\":\"bearer\"}")!;
        Assert.Equal(("a", "r", 60), (token.access_token, token.refresh_token, token.expires_in));
    }
}
