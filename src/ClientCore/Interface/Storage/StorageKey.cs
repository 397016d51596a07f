/*
 * Wraps the string names of stored values in a small value type and lists the names this client
 * uses. Two keys are equal exactly when their strings match ordinally, case included, and the hash
 * follows the same rule, so keys work in dictionaries and sets. The implicit conversion lets a key
 * go wherever a plain string is expected.
 */
namespace Orvane.Interface.Storage;

/// <summary>The name of a stored value.</summary>
public readonly struct StorageKey : IEquatable<StorageKey>
{
    public StorageKey(string value) => Value = value;

    public string Value { get; }

    public static implicit operator string(StorageKey key) => key.Value;

    public bool Equals(StorageKey other) => string.Equals(Value, other.Value, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is StorageKey k && Equals(k);

    /// <summary>
    /// default(StorageKey) bypasses the constructor and leaves Value null; it hashes to 0 and
    /// equals another default key instead of throwing.
    /// </summary>
    public override int GetHashCode() => Value?.GetHashCode(StringComparison.Ordinal) ?? 0;

    public override string ToString() => Value;
}

public static class StorageKeys
{
    /// <summary>
    /// The quoted strings identify what is already stored, so changing one leaves the earlier value
    /// unreachable through its key.
    /// </summary>
    public static readonly StorageKey MessagingToken = new("CloudMessagingToken");
    public static readonly StorageKey LoginNotificationFirstLogin = new("LN_login");
    public static readonly StorageKey LoginNotificationFirstLoginDate = new("LN_login_date");
    public static readonly StorageKey BgmVolume = new("BgmVolume");
    public static readonly StorageKey AlreadyIDFAOptInAsked = new("AlreadyIDFAOptInAsked");
    public static readonly StorageKey UserIdSaveKey = new("user_id");
    public static readonly StorageKey UsernameSaveKey = new("username");
    public static readonly StorageKey PasswordSaveKey = new("password");
    public static readonly StorageKey AccessTokenSaveKey = new("access_token");
    public static readonly StorageKey RefreshTokenSaveKey = new("refresh_token");
    public static readonly StorageKey AlreadyStartUpSaveKey = new("alreadyStartUp");
    public static readonly StorageKey GroupIdKey = new("groupId");
    public static readonly StorageKey DeviceGroupIdKey = new("deviceGroupId");
    public static readonly StorageKey MoviePlayAlways = new("opening_movie_play_always");
    public static readonly StorageKey AlreadyMoviePlayedKey = new("opening_movie_played");
    public static readonly StorageKey DebugRunetimEnvironment = new("debugRunetimEnvironment");
}
