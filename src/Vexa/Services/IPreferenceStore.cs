namespace Vexa;

/// <summary>
/// The per-application key-value store (text, 32-bit integers, 32-bit floats). Setting and deleting change
/// memory only; <see cref="Save"/> commits. A value read as another kind than it was stored yields the default.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue);

    int GetInt(string key, int defaultValue);

    float GetFloat(string key, float defaultValue);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void DeleteKey(string key);

    /// <summary>Commits every change to disk; false when the disk refused (the changes stay in memory).</summary>
    bool Save();
}
