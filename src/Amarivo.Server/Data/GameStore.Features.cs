using System.Text.Json;

namespace Amarivo.Server.Data;

/// <summary>
/// Credited means this call added the coins, AlreadyCredited that an earlier call did, Rejected
/// that nothing was written.
/// </summary>
internal enum PurchaseOutcome { Credited, AlreadyCredited, Rejected }

internal sealed partial class GameStore
{
    /// <summary>How long a payload that no purchase used is kept (one is made for every tap on a coin).</summary>
    public const long UnusedPayloadLifetimeMs = 24L * 60 * 60 * 1000;

    /// <summary>A one-use developer payload bound to the user and the item; only its hash is kept. Payloads
    /// left unused for a day go (a purchase finishes long before); used ones stay with their purchase.</summary>
    public string CreatePayload(long userId, string itemId, string productId, long now)
    {
        var payload = Secrets.Token();
        using var c = Open();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "DELETE FROM payloads WHERE used_at IS NULL AND created_at <= $before", ("$before", now - UnusedPayloadLifetimeMs));
        Exec(c, tx, "INSERT INTO payloads (payload_hash, user_id, item_id, product_id, created_at) VALUES ($h, $u, $i, $p, $now)",
            ("$h", Secrets.TokenHash(payload)), ("$u", userId), ("$i", itemId), ("$p", productId), ("$now", now));
        tx.Commit();
        return payload;
    }

    /// <summary>How many payloads are kept, used and unused (for the operator and the tests).</summary>
    public (int Used, int Unused) PayloadCounts()
    {
        using var c = Open();
        return (Convert.ToInt32(Scalar(c, null, "SELECT COUNT(*) FROM payloads WHERE used_at IS NOT NULL")),
            Convert.ToInt32(Scalar(c, null, "SELECT COUNT(*) FROM payloads WHERE used_at IS NULL")));
    }

    /// <summary>
    /// Credits a verified receipt exactly once per purchase token, to the account its payload was issued to,
    /// whoever sends it: the store's signature proves the payment and the payload names the account, wherever
    /// that account lives now. Returns the credited account's id.
    /// </summary>
    public (PurchaseOutcome Outcome, string Reason, long UserId) RegisterPurchase(string purchaseToken, string orderId,
        string productId, string developerPayload, int coins, long now)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        using (var cmd = Command(c, tx, "SELECT user_id, product_id FROM purchases WHERE purchase_token = $t", ("$t", purchaseToken)))
        using (var r = cmd.ExecuteReader())
        {
            if (r.Read())
            {
                // The store delivers an unfinished purchase again until the shell finishes it: answer as before,
                // for the same purchase (its product, and a payload of the account it was credited to).
                long creditedTo = r.GetInt64(0);
                bool same = r.GetString(1) == productId
                    && Scalar(c, tx, "SELECT user_id FROM payloads WHERE payload_hash = $h", ("$h", Secrets.TokenHash(developerPayload))) is long owner
                    && owner == creditedTo;
                return same
                    ? (PurchaseOutcome.AlreadyCredited, "already credited", creditedTo)
                    : (PurchaseOutcome.Rejected, "purchase token belongs to another purchase", 0);
            }
        }
        var payloadHash = Secrets.TokenHash(developerPayload);
        long userId;
        using (var cmd = Command(c, tx, "SELECT user_id, product_id, used_at FROM payloads WHERE payload_hash = $h", ("$h", payloadHash)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return (PurchaseOutcome.Rejected, "unknown developer payload", 0);
            userId = r.GetInt64(0);
            if (r.GetString(1) != productId) return (PurchaseOutcome.Rejected, "developer payload of another product", 0);
            if (!r.IsDBNull(2)) return (PurchaseOutcome.Rejected, "developer payload already used", 0);
        }
        Exec(c, tx, "UPDATE payloads SET used_at = $now WHERE payload_hash = $h", ("$now", now), ("$h", payloadHash));
        Exec(c, tx, "INSERT INTO purchases (purchase_token, order_id, user_id, product_id, coins, credited_at) VALUES ($t, $o, $u, $p, $c, $now)",
            ("$t", purchaseToken), ("$o", orderId), ("$u", userId), ("$p", productId), ("$c", coins), ("$now", now));
        Exec(c, tx, "UPDATE users SET coin = coin + $c WHERE id = $u", ("$c", coins), ("$u", userId));
        tx.Commit();
        return (PurchaseOutcome.Credited, "credited", userId);
    }

    /// <summary>Keeps a group id this server issued, issues a new one otherwise, and records the other installed apps.</summary>
    public string AssignGroup(long userId, string? requested, IReadOnlyList<string> installingApps, long now)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // Null, empty and unknown ids get a new one. NewId inserts its row in this transaction, as
        // the foreign key of user_groups requires.
        var groupId = requested is { Length: > 0 } && Scalar(c, tx, "SELECT 1 FROM groups WHERE group_id = $g", ("$g", requested)) is not null
            ? requested
            : NewId(c, tx, "g", "INSERT INTO groups (group_id, created_at) VALUES ($id, $now)", now);
        Exec(c, tx, """
            INSERT INTO user_groups (user_id, group_id, installing_apps, updated_at) VALUES ($u, $g, $a, $now)
            ON CONFLICT (user_id) DO UPDATE SET group_id = excluded.group_id, installing_apps = excluded.installing_apps, updated_at = excluded.updated_at
            """, ("$u", userId), ("$g", groupId), ("$a", JsonSerializer.Serialize(installingApps)), ("$now", now));
        tx.Commit();
        return groupId;
    }

    /// <summary>
    /// Works like AssignGroup, but a null adid keeps the stored one: with "A" stored, null leaves
    /// "A" and "B" replaces it.
    /// </summary>
    public string AssignDeviceGroup(long userId, string? requested, string? adid, long now)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        var id = requested is { Length: > 0 } && Scalar(c, tx, "SELECT 1 FROM device_groups WHERE device_group_id = $g", ("$g", requested)) is not null
            ? requested
            : NewId(c, tx, "d", "INSERT INTO device_groups (device_group_id, created_at) VALUES ($id, $now)", now);
        Exec(c, tx, """
            INSERT INTO user_device_groups (user_id, device_group_id, adid, updated_at) VALUES ($u, $g, $a, $now)
            ON CONFLICT (user_id) DO UPDATE SET device_group_id = excluded.device_group_id,
                adid = COALESCE(excluded.adid, user_device_groups.adid), updated_at = excluded.updated_at
            """, ("$u", userId), ("$g", id), ("$a", adid), ("$now", now));
        tx.Commit();
        return id;
    }

    /// <summary>
    /// Null means the user has no user_groups row; a user saved with no other apps gets an empty
    /// list, read from "[]".
    /// </summary>
    public IReadOnlyList<string>? InstallingApps(long userId)
    {
        using var c = Open();
        var json = Scalar(c, null, "SELECT installing_apps FROM user_groups WHERE user_id = $u", ("$u", userId)) as string;
        return json is null ? null : JsonSerializer.Deserialize<List<string>>(json);
    }

    /// <summary>
    /// insertSql must take $id and $now. The new row lasts only if the caller commits, and a
    /// duplicate id breaks the primary key and throws, with no retry.
    /// </summary>
    private static string NewId(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, string prefix, string insertSql, long now)
    {
        var id = prefix + "_" + Secrets.LowerAlphanumeric(20);
        Exec(c, tx, insertSql, ("$id", id), ("$now", now));
        return id;
    }

    /// <summary>
    /// Each call adds a row, even for a repeated conversion, and ConversionCount counts them all.
    /// </summary>
    public void RecordConversion(long userId, string adid, string? gpsAdid, string title, string locations, long now)
    {
        using var c = Open();
        Exec(c, null, """
            INSERT INTO conversions (user_id, adid, gps_adid, conversion_title, conversion_locations, created_at)
            VALUES ($u, $a, $g, $t, $l, $now)
            """, ("$u", userId), ("$a", adid), ("$g", gpsAdid), ("$t", title), ("$l", locations), ("$now", now));
    }

    public int ConversionCount(long userId)
    {
        using var c = Open();
        // SQLite returns the count as a boxed long, which a direct cast to int would reject. A
        // user with no rows gives 0.
        return Convert.ToInt32(Scalar(c, null, "SELECT COUNT(*) FROM conversions WHERE user_id = $u", ("$u", userId)));
    }
}
