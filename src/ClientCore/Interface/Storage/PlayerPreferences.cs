using Vexa;

namespace Orvane.Interface.Storage;

/// <summary>
/// The preference store. Set changes memory only; Save and Delete commit. The values under "password",
/// "access_token" and "refresh_token" are kept only in the key store's protected form; a plain value found
/// under one of them (from an older build) is read unchanged and replaced at its next save.
/// </summary>
public class PlayerPreferences
{
    private static readonly HashSet<string> ProtectedKeys = new(StringComparer.Ordinal)
    {
        StorageKeys.PasswordSaveKey.Value,
        StorageKeys.AccessTokenSaveKey.Value,
        StorageKeys.RefreshTokenSaveKey.Value,
    };

    private static IPreferenceStore Store => Services.Get<IPreferenceStore>();

    public static bool IsProtectedKey(string key) => ProtectedKeys.Contains(key);

    public string GetString(string key, string defaultValue = "")
    {
        var store = Store;
        if (!IsProtectedKey(key)) return store.GetString(key, defaultValue);
        if (!store.HasKey(key)) return defaultValue;
        var stored = store.GetString(key, defaultValue);
        var keyStore = Services.Get<IKeyStore>();
        if (!keyStore.IsProtected(stored)) return stored;
        // A value that no longer authenticates (a replaced key file) reads as absent.
        return keyStore.TryUnprotect(key, stored, out var plain) ? plain : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public bool GetBool(string key, bool defaultValue = false) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    public void Set(string key, string? value)
    {
        value ??= string.Empty;
        if (IsProtectedKey(key)) value = Services.Get<IKeyStore>().Protect(key, value);
        Store.SetString(key, value);
    }

    public void Set(string key, int value) => Store.SetInt(key, value);

    public void Set(string key, float value) => Store.SetFloat(key, value);

    public void Set(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public void Save() => Store.Save();

    public void Save(string key, string? value)
    {
        Set(key, value);
        Save();
    }

    public void Save(string key, int value)
    {
        Set(key, value);
        Save();
    }

    public void Save(string key, float value)
    {
        Set(key, value);
        Save();
    }

    public void Delete(string key)
    {
        Store.DeleteKey(key);
        Save();
    }
}
