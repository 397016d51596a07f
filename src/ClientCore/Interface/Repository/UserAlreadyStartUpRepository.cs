/*
 * Keeps one flag in an encrypted slot file, false when nothing is stored. The bool methods wrap
 * the entity methods, and these reach the file through a newly built client.
 */
using Orvane.Config;
using Orvane.Entity;
using Orvane.Framework.Vexa;
using Orvane.Interface.Storage;

namespace Orvane.Interface.Repository;

/// <summary>The first-start flag, in its own slot; every operation reads the slot afresh.</summary>
public class UserAlreadyStartUpRepository : SingletonOrvaneBehaviour<UserAlreadyStartUpRepository>
{
    /// <summary>
    /// Each read of this property builds a client, whose constructor loads the file; changes queued
    /// on one instance are unknown to the next.
    /// </summary>
    public StorageClient StorageClient => new(new StorageSettings.AlreadyStartUp());

    public bool Load() => LoadByStorage().AlreadyStartUp;

    public UserAlreadyStartUp LoadByStorage() => new(StorageClient.GetBool(StorageKeys.AlreadyStartUpSaveKey, false));

    public void Save(bool alreadyStartUp) => SaveToStorage(new UserAlreadyStartUp(alreadyStartUp));

    public void SaveToStorage(UserAlreadyStartUp data) => StorageClient.Add(StorageKeys.AlreadyStartUpSaveKey, data.AlreadyStartUp).Save();

    public void DeleteAll()
    {
        // Both steps run on one instance. Delete only queues the removal until Save writes it,
        // then DeleteAll removes the slot's directory.
        var client = StorageClient;
        client.Delete(StorageKeys.AlreadyStartUpSaveKey).Save();
        client.DeleteAll();
    }
}
