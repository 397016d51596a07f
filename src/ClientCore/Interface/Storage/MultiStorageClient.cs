/*
 * Keeps two copies of each value, so that losing one still leaves the other readable. Add puts a
 * value in both, Save commits both, and the getters turn to the slot only when the preference
 * store has nothing. Callers use BothHold to notice a copy that differs and then save again.
 */
using Orvane.Config;

namespace Orvane.Interface.Storage;

/// <summary>Writes every value to the preference store and to one slot file; reads the preference store first.</summary>
public class MultiStorageClient
{
    private readonly StorageClient storageClient;
    private readonly PlayerPreferences playerPreferences;

    public MultiStorageClient(StorageSetting setting)
    {
        storageClient = new StorageClient(setting);
        playerPreferences = new PlayerPreferences();
    }

    public StorageClient SlotClient => storageClient;

    /// <summary>
    /// The preference copy is changed in memory at once, while the slot only queues the change, so
    /// slot reads show it after Save.
    /// </summary>
    public MultiStorageClient Add(StorageKey key, int value)
    {
        playerPreferences.Set(key, value);
        storageClient.Add(key, value);
        return this;
    }

    public MultiStorageClient Add(StorageKey key, string? value)
    {
        playerPreferences.Set(key, value);
        storageClient.Add(key, value);
        return this;
    }

    public MultiStorageClient Add(StorageKey key, bool value)
    {
        playerPreferences.Set(key, value);
        storageClient.Add(key, value);
        return this;
    }

    public void Save()
    {
        // The preference store is committed first; if the slot write throws, that copy is already
        // stored and the slot changes stay queued.
        playerPreferences.Save();
        storageClient.Save();
    }

    /// <summary>
    /// Commits at once in both copies, and any values added earlier but not yet saved go out with
    /// it.
    /// </summary>
    public void Delete(StorageKey key)
    {
        playerPreferences.Delete(key);
        storageClient.Delete(key).Save();
    }

    /// <summary>Deletes the slot's directory; the preference store is not touched.</summary>
    public void DeleteAll() => storageClient.DeleteAll();

    /// <summary>True when both copies hold <paramref name="value"/> under <paramref name="key"/>.</summary>
    public bool BothHold(StorageKey key, string value) =>
        playerPreferences.GetString(key, string.Empty) == value && storageClient.GetString(key, string.Empty) == value;

    /// <summary>
    /// A missing number reads as -1 here, so asking for 0 tells a stored 0 from a missing one,
    /// while asking for -1 also matches a missing key.
    /// </summary>
    public bool BothHold(StorageKey key, int value) =>
        playerPreferences.GetInt(key, -1) == value && storageClient.GetInt(key, -1) == value;

    public string GetString(StorageKey key)
    {
        var value = playerPreferences.GetString(key, string.Empty);
        return value.Length == 0 ? storageClient.GetString(key, string.Empty) : value;
    }

    public int GetInt(StorageKey key)
    {
        // -1 marks an absent preference: a stored 7 is returned as it is, while -1 asks the slot,
        // which gives 0 if it has no number either.
        var value = playerPreferences.GetInt(key, -1);
        return value == -1 ? storageClient.GetInt(key, 0) : value;
    }

    public bool GetBool(StorageKey key)
    {
        // The preference copy holds a bool as 1 or 0, so it is read as a number and -1 can still
        // mean absent; the slot holds the words true and false.
        var value = playerPreferences.GetInt(key, -1);
        return value == -1 ? storageClient.GetBool(key, false) : value == 1;
    }
}
