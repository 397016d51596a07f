/*
 * Keeps the device group id in an encrypted slot file, with no copy in the preference store. Each
 * operation builds its own client and so reads the file again.
 */
using Orvane.Config;
using Orvane.Entity;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Interface.Storage;

namespace Orvane.Interface.Repository;

/// <summary>The device group id, in the shared slot DeviceGroupId.</summary>
public class UserDeviceGroupRepository : SingletonOrvaneBehaviour<UserDeviceGroupRepository>
{
    public StorageClient GetStorageClient() => new(new StorageSettings.DeviceGroupId());

    public Option<UserDeviceGroup> Load() => LoadByStorage();

    /// <summary>
    /// The option is always filled: with nothing stored it holds an entity whose id is the empty
    /// text. LoadDeviceGroupId relies on this when it calls Get without a check.
    /// </summary>
    public Option<UserDeviceGroup> LoadByStorage() =>
        Option<UserDeviceGroup>.Of(new UserDeviceGroup(GetStorageClient().GetString(StorageKeys.DeviceGroupIdKey, string.Empty)));

    public string LoadDeviceGroupId() => LoadByStorage().Get().Id;

    public void Save(string deviceGroupId) => SaveToStorage(new UserDeviceGroup(deviceGroupId));

    public void SaveToStorage(UserDeviceGroup data) => GetStorageClient().Add(StorageKeys.DeviceGroupIdKey, data.Id).Save();

    public void DeleteAll()
    {
        // One client serves both steps, since the queued removal lives in the instance that Save
        // is called on.
        var client = GetStorageClient();
        client.Delete(StorageKeys.DeviceGroupIdKey).Save();
        client.DeleteAll();
    }
}
