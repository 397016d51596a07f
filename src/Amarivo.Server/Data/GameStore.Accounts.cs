using Microsoft.Data.Sqlite;

namespace Amarivo.Server.Data;

internal sealed record UserRecord(long Id, string UserName, string PasswordHash, string Nickname, string InquiryCode,
    long Coin, int Stamina, long StaminaAt, long CreatedAt)
{
    /// <summary>The prefixed id the shell sends as userId.</summary>
    public string SgUserId => "sg_" + UserName;
}

internal enum AccessCheck { Valid, Unknown, Expired }

internal readonly record struct AccessResult(AccessCheck Check, UserRecord? User, string Scope);

internal readonly record struct IssuedTokens(string AccessToken, string RefreshToken, string Scope);

internal sealed partial class GameStore
{
    public const int MaxStamina = 100;

    private const string UserColumns = "id, username, password_hash, nickname, inquiry_code, coin, stamina, stamina_at, created_at";

    /// <summary>Creates an account with a random user name and password; returns the clear password once.</summary>
    public (UserRecord User, string Password) CreateUser(long now)
    {
        var password = Secrets.Alphanumeric(16);
        var hash = Secrets.HashPassword(password);
        using var c = Open();
        for (var attempt = 0; ; attempt++)
        {
            // A letter first keeps user names readable; 36^9 more characters make clashes practically absent.
            var userName = Secrets.LowerLetters(1) + Secrets.LowerAlphanumeric(9);
            var inquiry = Secrets.UpperAlphanumeric(4) + "-" + Secrets.UpperAlphanumeric(4);
            try
            {
                var id = (long)Scalar(c, null, """
                    INSERT INTO users (username, password_hash, nickname, inquiry_code, coin, stamina, stamina_at, created_at)
                    VALUES ($u, $p, $n, $i, 0, $s, $now, $now) RETURNING id
                    """, ("$u", userName), ("$p", hash), ("$n", "ゲスト"), ("$i", inquiry), ("$s", MaxStamina), ("$now", now))!;
                return (new UserRecord(id, userName, hash, "ゲスト", inquiry, 0, MaxStamina, now, now), password);
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19 && attempt < 5) { }
        }
    }

    public UserRecord? FindUser(long id) => QueryUser("SELECT " + UserColumns + " FROM users WHERE id = $v", id);

    public UserRecord? FindUserByName(string userName) => QueryUser("SELECT " + UserColumns + " FROM users WHERE username = $v", userName);

    /// <summary>
    /// The account whose user name and password match, or null. A name that does not exist costs the same
    /// password check as one that does, so the answer's time does not tell which names exist.
    /// </summary>
    public UserRecord? CheckPassword(string userName, string password)
    {
        var user = FindUserByName(userName);
        bool matches = Secrets.VerifyPassword(password, user?.PasswordHash ?? UnknownUserHash);
        return user is not null && matches ? user : null;
    }

    // A hash of no one's password, checked in place of a missing account's.
    private static readonly string UnknownUserHash = Secrets.HashPassword(Secrets.Token());

    /// <summary>
    /// True when <paramref name="password"/> was this account's before a transfer moved it to another device:
    /// the device that presents it held the account and can be told where it went; anyone else learns nothing.
    /// </summary>
    public bool WasMovedAway(long userId, string password)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT password_hash FROM moved_passwords WHERE user_id = $u", ("$u", userId));
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (Secrets.VerifyPassword(password, r.GetString(0))) return true;
        }
        return false;
    }

    private UserRecord? QueryUser(string sql, object value)
    {
        using var c = Open();
        return ReadUser(c, null, sql, value);
    }

    private static UserRecord? ReadUser(SqliteConnection c, SqliteTransaction? tx, string sql, object value)
    {
        using var cmd = Command(c, tx, sql, ("$v", value));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new UserRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
            r.GetInt64(5), r.GetInt32(6), r.GetInt64(7), r.GetInt64(8));
    }

    public IssuedTokens IssueTokens(long userId, string clientId, string scope, long now, long accessLifetimeMs, long refreshLifetimeMs)
    {
        var access = Secrets.Token();
        var refresh = Secrets.Token();
        using var c = Open();
        using var tx = c.BeginTransaction();
        InsertTokens(c, tx, userId, clientId, scope, now, accessLifetimeMs, refreshLifetimeMs, access, refresh);
        tx.Commit();
        return new IssuedTokens(access, refresh, scope);
    }

    private static void InsertTokens(SqliteConnection c, SqliteTransaction tx, long userId, string clientId, string scope, long now,
        long accessLifetimeMs, long refreshLifetimeMs, string access, string refresh)
    {
        Exec(c, tx, "INSERT INTO access_tokens (token_hash, user_id, client_id, scope, expires_at) VALUES ($h, $u, $c, $s, $e)",
            ("$h", Secrets.TokenHash(access)), ("$u", userId), ("$c", clientId), ("$s", scope), ("$e", now + accessLifetimeMs));
        Exec(c, tx, "INSERT INTO refresh_tokens (token_hash, user_id, client_id, scope, expires_at) VALUES ($h, $u, $c, $s, $e)",
            ("$h", Secrets.TokenHash(refresh)), ("$u", userId), ("$c", clientId), ("$s", scope), ("$e", now + refreshLifetimeMs));
    }

    /// <summary>Rotates a refresh token: the presented one is spent and a new pair with the same scope is issued.
    /// Fails with invalid_grant when the token is unknown, expired, revoked, already spent or another client's,
    /// and with invalid_scope (the token left unspent) when <paramref name="requiredScope"/> is not its scope.</summary>
    public (IssuedTokens? Tokens, string Error) RotateRefreshToken(string refreshToken, string clientId, string? requiredScope,
        long now, long accessLifetimeMs, long refreshLifetimeMs)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        var hash = Secrets.TokenHash(refreshToken);
        long userId;
        string scope;
        using (var cmd = Command(c, tx, "SELECT user_id, scope, client_id, expires_at, used_at, revoked FROM refresh_tokens WHERE token_hash = $h", ("$h", hash)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return (null, "invalid_grant");
            userId = r.GetInt64(0);
            scope = r.GetString(1);
            if (r.GetString(2) != clientId || r.GetInt64(3) <= now || !r.IsDBNull(4) || r.GetInt64(5) != 0) return (null, "invalid_grant");
        }
        if (requiredScope is not null && requiredScope != scope) return (null, "invalid_scope");
        // The guard on used_at makes a concurrent second use of the same token lose.
        if (Exec(c, tx, "UPDATE refresh_tokens SET used_at = $now WHERE token_hash = $h AND used_at IS NULL", ("$now", now), ("$h", hash)) != 1)
            return (null, "invalid_grant");
        var access = Secrets.Token();
        var refresh = Secrets.Token();
        InsertTokens(c, tx, userId, clientId, scope, now, accessLifetimeMs, refreshLifetimeMs, access, refresh);
        tx.Commit();
        return (new IssuedTokens(access, refresh, scope), "");
    }

    public AccessResult CheckAccessToken(string? accessToken, long now)
    {
        if (string.IsNullOrEmpty(accessToken)) return new AccessResult(AccessCheck.Unknown, null, "");
        using var c = Open();
        long userId, expiresAt;
        string scope;
        using (var cmd = Command(c, null, "SELECT user_id, scope, expires_at, revoked FROM access_tokens WHERE token_hash = $h", ("$h", Secrets.TokenHash(accessToken))))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read() || r.GetInt64(3) != 0) return new AccessResult(AccessCheck.Unknown, null, "");
            userId = r.GetInt64(0);
            scope = r.GetString(1);
            expiresAt = r.GetInt64(2);
        }
        if (expiresAt <= now) return new AccessResult(AccessCheck.Expired, null, scope);
        var user = ReadUser(c, null, "SELECT " + UserColumns + " FROM users WHERE id = $v", userId);
        return user is null ? new AccessResult(AccessCheck.Unknown, null, "") : new AccessResult(AccessCheck.Valid, user, scope);
    }

    /// <summary>Moves an account to the installation that asked: a new password, every earlier token and push
    /// registration of the account revoked. The asking installation gives up the account it played until now,
    /// so that account's tokens are revoked too: pages it still holds with them renew to the moved account
    /// instead of showing the one left behind. The move is one step that succeeds only while the password is
    /// still <paramref name="checkedPasswordHash"/>, the one the key was checked against: of transfers racing
    /// for one account exactly one wins, and the others get null, as for a key that does not match.
    /// Returns the new clear password.</summary>
    public string? TransferAccount(long userId, string checkedPasswordHash, long takenByUserId, string usedKey, long now)
    {
        var password = Secrets.Alphanumeric(16);
        var newHash = Secrets.HashPassword(password);
        var keyHash = Secrets.HashPassword(usedKey);
        using var c = Open();
        using var tx = c.BeginTransaction();
        // First, so that the write lock is taken before anything is read or changed.
        if (Exec(c, tx, "UPDATE users SET password_hash = $p WHERE id = $u AND password_hash = $old",
                ("$p", newHash), ("$u", userId), ("$old", checkedPasswordHash)) != 1)
            return null;
        Exec(c, tx, "DELETE FROM transfer_repeats WHERE user_id = $u OR expires_at <= $now", ("$u", userId), ("$now", now));
        Exec(c, tx, "INSERT INTO transfer_repeats (user_id, taken_by_user_id, key_hash, expires_at) VALUES ($u, $t, $k, $e)",
            ("$u", userId), ("$t", takenByUserId), ("$k", keyHash), ("$e", now + TransferRepeatWindowMs));
        Exec(c, tx, "INSERT INTO moved_passwords (user_id, password_hash, moved_at) VALUES ($u, $h, $now)",
            ("$u", userId), ("$h", checkedPasswordHash), ("$now", now));
        Exec(c, tx, "UPDATE access_tokens SET revoked = 1 WHERE user_id = $u", ("$u", userId));
        Exec(c, tx, "UPDATE refresh_tokens SET revoked = 1 WHERE user_id = $u", ("$u", userId));
        Exec(c, tx, "DELETE FROM devices WHERE user_id = $u", ("$u", userId));
        Exec(c, tx, "UPDATE access_tokens SET revoked = 1 WHERE user_id = $t", ("$t", takenByUserId));
        Exec(c, tx, "UPDATE refresh_tokens SET revoked = 1 WHERE user_id = $t", ("$t", takenByUserId));
        Exec(c, tx, "INSERT INTO transfers (user_id, taken_by_user_id, transferred_at) VALUES ($u, $t, $now)",
            ("$u", userId), ("$t", takenByUserId), ("$now", now));
        tx.Commit();
        return password;
    }

    /// <summary>How long the installation that took an account may send the same transfer again.</summary>
    public const long TransferRepeatWindowMs = 24L * 60 * 60 * 1000;

    /// <summary>
    /// The account that <paramref name="takenByUserId"/> took with this id and key, when it asks again: the
    /// answer that carried the new password may have been lost on the way, and a second transfer with the
    /// same key must then not leave the player with no device that can sign in.
    /// </summary>
    public UserRecord? FindRepeatedTransfer(string userName, string key, long takenByUserId, long now)
    {
        var user = FindUserByName(userName);
        if (user is null) return null;
        using var c = Open();
        using var cmd = Command(c, null, "SELECT key_hash FROM transfer_repeats WHERE user_id = $u AND taken_by_user_id = $t AND expires_at > $now",
            ("$u", user.Id), ("$t", takenByUserId), ("$now", now));
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (Secrets.VerifyPassword(key, r.GetString(0))) return user;
        }
        return null;
    }

    public void RegisterDevice(string registrationId, long userId, long now)
    {
        using var c = Open();
        Exec(c, null, """
            INSERT INTO devices (registration_id, user_id, registered_at) VALUES ($r, $u, $now)
            ON CONFLICT (registration_id) DO UPDATE SET user_id = excluded.user_id, registered_at = excluded.registered_at
            """, ("$r", registrationId), ("$u", userId), ("$now", now));
    }

    public List<string> DeviceTokens(long? userId)
    {
        using var c = Open();
        using var cmd = userId is null
            ? Command(c, null, "SELECT registration_id FROM devices ORDER BY registered_at")
            : Command(c, null, "SELECT registration_id FROM devices WHERE user_id = $u ORDER BY registered_at", ("$u", userId));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    public static readonly IReadOnlyDictionary<string, string> DefaultSettings = new Dictionary<string, string>
    {
        ["autoplaySpeed"] = "Normal",
        ["avatarDefaultView"] = "Tryst",
        ["moveSkip"] = "Off",
        ["pictureQuality"] = "High",
        ["soundSetting"] = "On",
        ["speakSpeed"] = "Normal",
        ["trystVoiceId"] = "1",
        ["voice"] = "On",
        ["staminaPush"] = "On",
    };

    public Dictionary<string, string> GetSettings(long userId)
    {
        var settings = new Dictionary<string, string>(DefaultSettings);
        using var c = Open();
        using var cmd = Command(c, null, "SELECT name, value FROM user_settings WHERE user_id = $u", ("$u", userId));
        using var r = cmd.ExecuteReader();
        while (r.Read()) settings[r.GetString(0)] = r.GetString(1);
        return settings;
    }

    public void SetSetting(long userId, string name, string value)
    {
        using var c = Open();
        Exec(c, null, """
            INSERT INTO user_settings (user_id, name, value) VALUES ($u, $n, $v)
            ON CONFLICT (user_id, name) DO UPDATE SET value = excluded.value
            """, ("$u", userId), ("$n", name), ("$v", value));
    }

    /// <summary>Stamina recovers one point per <see cref="StaminaRecoveryMs"/> up to <see cref="MaxStamina"/>.</summary>
    public const long StaminaRecoveryMs = 180_000;

    public static int CurrentStamina(UserRecord user, long now) => CurrentStamina(user.Stamina, user.StaminaAt, now);

    private static int CurrentStamina(int stored, long at, long now)
    {
        if (stored >= MaxStamina) return stored;
        var recovered = Math.Max(0, (now - at) / StaminaRecoveryMs);
        return (int)Math.Min(MaxStamina, stored + recovered);
    }

    /// <summary>Spends stamina; returns the stamina after the attempt and whether there was enough.</summary>
    public (bool Spent, int Stamina) SpendStamina(long userId, int amount, long now)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        var user = ReadUser(c, tx, "SELECT " + UserColumns + " FROM users WHERE id = $v", userId)!;
        var current = CurrentStamina(user.Stamina, user.StaminaAt, now);
        if (current < amount) return (false, current);
        // Keep the progress towards the next point unless the gauge was full.
        var at = current >= MaxStamina ? now : user.StaminaAt + (current - user.Stamina) * StaminaRecoveryMs;
        Exec(c, tx, "UPDATE users SET stamina = $s, stamina_at = $at WHERE id = $u", ("$s", current - amount), ("$at", at), ("$u", userId));
        tx.Commit();
        return (true, current - amount);
    }

    public void SetStamina(long userId, int stamina, long now)
    {
        using var c = Open();
        Exec(c, null, "UPDATE users SET stamina = $s, stamina_at = $now WHERE id = $u", ("$s", stamina), ("$now", now), ("$u", userId));
    }
}
