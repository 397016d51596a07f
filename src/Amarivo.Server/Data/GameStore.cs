/*
 * Holds the base of the SQLite store: it builds the connection string, opens configured
 * connections, creates the schema and wraps command execution. The account, token, purchase and
 * group methods in the rest of the class each call Open, run their SQL through Exec, Scalar or
 * Command, and dispose the connection when they finish. State lives in the database rather than in
 * the object, whose one instance field is the connection string. Migrate has to run on a new
 * database before the other methods, because they expect its tables to exist.
 */
using Microsoft.Data.Sqlite;

namespace Amarivo.Server.Data;

/// <summary>The servers' SQLite database. Every statement is parameterised; the servers share one file.</summary>
internal sealed partial class GameStore
{
    /// <summary>
    /// Also identifies the connection pool: Close reaches the pooled connections by building a new
    /// connection from this same string, so both must keep using it unchanged.
    /// </summary>
    private readonly string connectionString;

    /// <summary>
    /// Touches no file yet; the database file is created by the first Open if it is absent. SQLite
    /// does not create missing folders, so the folder in the path must already exist.
    /// </summary>
    public GameStore(string path)
    {
        // The builder quotes special characters, so a path containing a semicolon cannot be split
        // into further settings.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>
    /// The caller owns the returned connection and must dispose it, which hands it back to the
    /// pool. Pooling is what makes opening one connection per store method affordable.
    /// </summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // These settings belong to a connection, not to the file, so they are sent on each Open.
        // The REFERENCES clauses of the schema depend on foreign_keys being on, and busy_timeout
        // is in milliseconds, so a locked database is waited on for 10 seconds.
        using var pragma = connection.CreateCommand();
        // In WAL mode NORMAL syncs at checkpoints instead of at every commit: a killed process still loses
        // nothing committed and the file never corrupts; only a power cut may take the last commits.
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Releases pooled connections so that the file can be removed or reopened elsewhere.</summary>
    public void Close() => SqliteConnection.ClearPool(new SqliteConnection(connectionString));

    public void Migrate()
    {
        using var c = Open();
        // The journal mode is stored in the file, so later connections inherit it and the NORMAL
        // setting in Open relies on it. SQLite cannot switch to WAL inside a transaction, hence a
        // separate statement before the tables.
        Exec(c, null, "PRAGMA journal_mode = WAL;");
        // Repeatable, since existing tables are skipped; for the same reason a column added here
        // does not reach a database that already has the table. Other methods lean on the keys:
        // CreateUser retries on a UNIQUE clash, the ON CONFLICT upserts need their primary keys,
        // and purchase_token admits one credit per purchase.
        Exec(c, null, """
            CREATE TABLE IF NOT EXISTS server_config (
                key TEXT PRIMARY KEY,
                value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS users (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                username TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                nickname TEXT NOT NULL,
                inquiry_code TEXT NOT NULL UNIQUE,
                coin INTEGER NOT NULL DEFAULT 0,
                stamina INTEGER NOT NULL,
                stamina_at INTEGER NOT NULL,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS user_settings (
                user_id INTEGER NOT NULL REFERENCES users(id),
                name TEXT NOT NULL,
                value TEXT NOT NULL,
                PRIMARY KEY (user_id, name));
            CREATE TABLE IF NOT EXISTS access_tokens (
                token_hash TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id),
                client_id TEXT NOT NULL,
                scope TEXT NOT NULL,
                expires_at INTEGER NOT NULL,
                revoked INTEGER NOT NULL DEFAULT 0);
            CREATE INDEX IF NOT EXISTS access_tokens_user ON access_tokens(user_id);
            CREATE TABLE IF NOT EXISTS refresh_tokens (
                token_hash TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id),
                client_id TEXT NOT NULL,
                scope TEXT NOT NULL,
                expires_at INTEGER NOT NULL,
                used_at INTEGER,
                revoked INTEGER NOT NULL DEFAULT 0);
            CREATE INDEX IF NOT EXISTS refresh_tokens_user ON refresh_tokens(user_id);
            CREATE TABLE IF NOT EXISTS devices (
                registration_id TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id),
                registered_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS payloads (
                payload_hash TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id),
                item_id TEXT NOT NULL,
                product_id TEXT NOT NULL,
                created_at INTEGER NOT NULL,
                used_at INTEGER);
            CREATE TABLE IF NOT EXISTS purchases (
                purchase_token TEXT PRIMARY KEY,
                order_id TEXT NOT NULL,
                user_id INTEGER NOT NULL REFERENCES users(id),
                product_id TEXT NOT NULL,
                coins INTEGER NOT NULL,
                credited_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS groups (
                group_id TEXT PRIMARY KEY,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS user_groups (
                user_id INTEGER PRIMARY KEY REFERENCES users(id),
                group_id TEXT NOT NULL REFERENCES groups(group_id),
                installing_apps TEXT NOT NULL,
                updated_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS device_groups (
                device_group_id TEXT PRIMARY KEY,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS user_device_groups (
                user_id INTEGER PRIMARY KEY REFERENCES users(id),
                device_group_id TEXT NOT NULL REFERENCES device_groups(device_group_id),
                adid TEXT,
                updated_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS conversions (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL REFERENCES users(id),
                adid TEXT NOT NULL,
                gps_adid TEXT,
                conversion_title TEXT NOT NULL,
                conversion_locations TEXT NOT NULL,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS transfers (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL REFERENCES users(id),
                taken_by_user_id INTEGER NOT NULL REFERENCES users(id),
                transferred_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS moved_passwords (
                user_id INTEGER NOT NULL REFERENCES users(id),
                password_hash TEXT NOT NULL,
                moved_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS transfer_repeats (
                user_id INTEGER NOT NULL REFERENCES users(id),
                taken_by_user_id INTEGER NOT NULL REFERENCES users(id),
                key_hash TEXT NOT NULL,
                expires_at INTEGER NOT NULL);
            """);
    }

    /// <summary>A value kept for the life of the data folder; <paramref name="create"/> runs only on first use.</summary>
    public string GetOrCreateConfig(string key, Func<string> create)
    {
        using var c = Open();
        // An existing key makes the insert a no-op, so the stored value wins. Reading it back
        // afterwards gives callers racing on a new key the same value.
        Exec(c, null, "INSERT OR IGNORE INTO server_config (key, value) VALUES ($key, $value)", ("$key", key), ("$value", create()));
        return (string)Scalar(c, null, "SELECT value FROM server_config WHERE key = $key", ("$key", key))!;
    }

    /// <summary>
    /// Returns the number of rows changed, which RotateRefreshToken and TransferAccount compare
    /// with 1 to learn whether their guarded UPDATE won.
    /// </summary>
    internal static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Null means either no row or a NULL in the first column. SQLite integers arrive as long, so
    /// callers unbox to long or use Convert; a direct cast to int would throw.
    /// </summary>
    internal static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// The caller disposes the command. While a transaction is open on the connection it must be
    /// passed as tx, or execution throws.
    /// </summary>
    internal static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        // A null value must become DBNull, because the provider refuses a parameter without a
        // value; AssignDeviceGroup relies on this when adid is null.
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }
}
