using Orvane.Config;
using Orvane.Entity;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Interface.Storage;

namespace Orvane.Interface.Repository;

/// <summary>The group id assigned across the operator's applications, in the shared slot GroupId.</summary>
public class UserGroupRepository : SingletonOrvaneBehaviour<UserGroupRepository>
{
    public StorageClient GetStorageClient() => new(new StorageSettings.GroupId());

    public Option<UserGroup> Load() => LoadByStorage();

    /// <summary>Always present: the stored id or the empty text.</summary>
    public Option<UserGroup> LoadByStorage() =>
        Option<UserGroup>.Of(new UserGroup(GetStorageClient().GetString(StorageKeys.GroupIdKey, string.Empty)));

    public string LoadGroupId() => LoadByStorage().Get().Id;

    public void Save(string groupId) => SaveToStorage(new UserGroup(groupId));

    public void SaveToStorage(UserGroup data) => GetStorageClient().Add(StorageKeys.GroupIdKey, data.Id).Save();

    public void DeleteAll()
    {
        var client = GetStorageClient();
        client.Delete(StorageKeys.GroupIdKey).Save();
        client.DeleteAll();
    }
}
