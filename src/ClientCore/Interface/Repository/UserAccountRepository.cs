using Orvane.Config;
using Orvane.Entity;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Interface.Storage;

namespace Orvane.Interface.Repository;

/// <summary>The server account (user id, user name, password): preference store first, slot Transfer as second copy.</summary>
public partial class UserAccountRepository : SingletonOrvaneBehaviour<UserAccountRepository>
{
    private MultiStorageClient? storageClient;

    public MultiStorageClient StorageClient => storageClient ??= new MultiStorageClient(new StorageSettings.Transfer());

    /// <summary>The stored account; empty when the user name or the password is empty.</summary>
    public Option<UserAccount> Load()
    {
        var client = StorageClient;
        int userId = client.GetInt(StorageKeys.UserIdSaveKey);
        var userName = client.GetString(StorageKeys.UsernameSaveKey);
        var password = client.GetString(StorageKeys.PasswordSaveKey);
        if (string.IsNullOrEmpty(userName) || string.IsNullOrEmpty(password)) return Option<UserAccount>.Empty();
        Debug.AddSecret(password);
        var account = new UserAccount(userId, userName, password);
        // Read from one copy only (the other lost or damaged): rebuild the other whole, so that a later damage
        // of the first still leaves one good copy.
        if (!client.BothHold(StorageKeys.UserIdSaveKey, userId) || !client.BothHold(StorageKeys.UsernameSaveKey, userName)
            || !client.BothHold(StorageKeys.PasswordSaveKey, password))
        {
            Save(account);
        }
        return Option<UserAccount>.Of(account);
    }

    public void Save(UserAccount account)
    {
        Debug.AddSecret(account.Password);
        StorageClient
            .Add(StorageKeys.UserIdSaveKey, account.UserId)
            .Add(StorageKeys.UsernameSaveKey, account.UserName)
            .Add(StorageKeys.PasswordSaveKey, account.Password)
            .Save();
    }

    /// <summary>Keeps the stored user id (0 when none) with the given transfer credentials.</summary>
    public UserAccount SaveUserNameAndPassword(string username, string password)
    {
        int userId = Load().Map(static a => a.UserId).GetOrElse(0);
        var account = new UserAccount(userId, username, password);
        Save(account);
        return account;
    }

    public void Delete()
    {
        StorageClient
            .Add(StorageKeys.UserIdSaveKey, -1)
            .Add(StorageKeys.UsernameSaveKey, string.Empty)
            .Add(StorageKeys.PasswordSaveKey, string.Empty)
            .Save();
    }

    public void DeleteAll()
    {
        var client = StorageClient;
        client.Delete(StorageKeys.UserIdSaveKey);
        client.Delete(StorageKeys.UsernameSaveKey);
        client.Delete(StorageKeys.PasswordSaveKey);
        client.DeleteAll();
    }
}
