/*
 * Keeps preferences and slot files in two dictionaries, so tests can run storage code without
 * touching the disk. Register publishes a single instance under three service interfaces, and code
 * that looks them up then shares its state. Protection is only a text prefix, and notifications
 * and dialogs do nothing.
 */
using Vexa;

namespace ClientCore.Tests.GameApi;

/// <summary>In-memory preference store, key store and slot-file plugin for tests that only need storage to work.</summary>
public sealed class MemoryPlatform : IPreferenceStore, IKeyStore, INativePlugin
{
    private readonly Dictionary<string, object> prefs = new();
    private readonly Dictionary<string, string> files = new();

    /// <summary>
    /// Each call starts with empty dictionaries; the instance is returned so a test can also use it
    /// directly.
    /// </summary>
    public static MemoryPlatform Register()
    {
        var p = new MemoryPlatform();
        Services.Register<IPreferenceStore>(p);
        Services.Register<IKeyStore>(p);
        Services.Register<INativePlugin>(p);
        return p;
    }

    public bool HasKey(string key) => prefs.ContainsKey(key);

    /// <summary>
    /// A value stored under another type counts as missing: after SetInt("a", 1), GetString("a",
    /// "x") returns "x".
    /// </summary>
    public string GetString(string key, string defaultValue) => prefs.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue) => prefs.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) => prefs.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetString(string key, string value) => prefs[key] = value;

    public void SetInt(string key, int value) => prefs[key] = value;

    public void SetFloat(string key, float value) => prefs[key] = value;

    public void DeleteKey(string key) => prefs.Remove(key);

    public bool Save() => true;

    /// <summary>
    /// Ignores the purpose and only marks the text: "abc" becomes "p:abc".
    /// </summary>
    public string Protect(string purpose, string plainText) => "p:" + plainText;

    /// <summary>
    /// Reverses Protect by cutting the two prefix characters: "p:abc" gives "abc" and true, while
    /// "abc" gives an empty string and false.
    /// </summary>
    public bool TryUnprotect(string purpose, string stored, out string plainText)
    {
        plainText = stored.StartsWith("p:", StringComparison.Ordinal) ? stored[2..] : string.Empty;
        return stored.StartsWith("p:", StringComparison.Ordinal);
    }

    public bool IsProtected(string stored) => stored.StartsWith("p:", StringComparison.Ordinal);

    public void Init(string callbackObjectName)
    {
    }

    /// <summary>
    /// Files are keyed by folder and name alone; the key and IV names play no part, and a second
    /// save replaces the first.
    /// </summary>
    public bool SaveEncryptedFile(string basePath, string fileName, string keyFileName, string ivFileName, string data)
    {
        files[basePath + "/" + fileName] = data;
        return true;
    }

    public string? LoadEncryptedFile(string basePath, string fileName, string keyFileName, string ivFileName) =>
        files.TryGetValue(basePath + "/" + fileName, out var d) ? d : null;

    public void DeleteDirectory(string basePath)
    {
        // The added slash keeps sibling folders apart: deleting "test.app" leaves "test.app2/x" in
        // place. Matching keys are copied to a list first, so the dictionary is not changed while
        // it is being enumerated.
        foreach (var k in files.Keys.Where(k => k.StartsWith(basePath + "/", StringComparison.Ordinal)).ToList()) files.Remove(k);
    }

    public void ShowLocalNotification(int id, string channelId, string title, string message, string imageUrl)
    {
    }

    public void ShowAlertDialog(string title, string message, string button, string onClose)
    {
    }

    public bool CheckOtherInstallApp(string appIdentifier) => false;
}
