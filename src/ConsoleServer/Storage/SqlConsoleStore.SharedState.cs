/*
 * Keeps key ring entries, dashboard sessions and login failure counts in the store's SQL database,
 * so that instances sharing the database see the same state. Each public method opens a connection
 * of its own and holds nothing between calls; the tables must exist before any of them runs.
 * Writes that may meet an existing row are single upsert statements, so the database settles races
 * between instances. Creating the first key takes more than one statement and is guarded by a
 * transaction and, where there is one, a database lock.
 */
using System.Data.Common;
using System.Globalization;

namespace PlaySurface.ConsoleServer.Storage;

public abstract partial class SqlConsoleStore : ISharedStateStore
{
    /// <summary>A statement that takes a lock for the rest of the transaction, where the database has one.</summary>
    protected virtual string? KeyRingLockSql => null;

    /// <summary>Statements that take and release a lock held while the tables are made, where the database has one.</summary>
    protected virtual string? SchemaLockSql => null;
    /// <summary>
    /// InitializeAsync runs the lock and unlock statements on one connection outside any
    /// transaction, so the lock has to outlast its own statement. Null skips the step.
    /// </summary>
    protected virtual string? SchemaUnlockSql => null;

    async Task CreateSharedStateTablesAsync(DbConnection conn, CancellationToken ct)
    {
        // IF NOT EXISTS makes a repeated start harmless, but it also leaves an existing table as
        // it is: a column added here reaches only new databases, and older ones need a migration
        // step.
        string[] statements =
        [
            "CREATE TABLE IF NOT EXISTS key_ring (name TEXT PRIMARY KEY, xml TEXT NOT NULL)",
            // The session id is kept only as its hash: a copy of the table opens no session.
            "CREATE TABLE IF NOT EXISTS dashboard_sessions (id_hash TEXT PRIMARY KEY, ticket TEXT NOT NULL, expires_utc TEXT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS login_failures (address TEXT PRIMARY KEY, failures INTEGER NOT NULL, last_failure BIGINT NOT NULL, locked_until BIGINT NOT NULL)",
        ];
        foreach (string sql in statements)
            await ExecuteAsync(conn, null, sql, ct);
    }

    // The framework reads and writes its key ring synchronously, and seldom (at start, then about daily).
    public IReadOnlyList<string> GetKeyRingElements()
    {
        using DbConnection conn = OpenAsync(CancellationToken.None).GetAwaiter().GetResult();
        using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT xml FROM key_ring ORDER BY name";
        using DbDataReader reader = cmd.ExecuteReader();
        var list = new List<string>();
        while (reader.Read())
            list.Add(reader.GetString(0));
        return list;
    }

    /// <summary>
    /// Storing under a name already present replaces its xml. With no explicit transaction the row
    /// is committed at once, on a connection separate from the one EnsureKeyRingAsync holds.
    /// </summary>
    public void StoreKeyRingElement(string name, string xml)
    {
        using DbConnection conn = OpenAsync(CancellationToken.None).GetAwaiter().GetResult();
        using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = "INSERT INTO key_ring (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO UPDATE SET xml = excluded.xml";
        Add(cmd, "name", name);
        Add(cmd, "xml", xml);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs create only when the key ring is empty. With a lock statement, a second instance waits
    /// there until the first commits, then counts the new key and skips create. The lock must not
    /// block writes to key_ring from another connection, or create would wait on the transaction
    /// that is waiting for it. If create throws, the transaction is disposed without a commit.
    /// </summary>
    public async Task EnsureKeyRingAsync(Action create, CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbTransaction tx = await conn.BeginTransactionAsync(ct);
        if (KeyRingLockSql is { } lockSql)
            await ExecuteAsync(conn, tx, lockSql, ct);
        object? count = await ScalarAsync(conn, tx, "SELECT COUNT(*) FROM key_ring", ct);
        // The key is written on a connection of its own while this transaction holds the lock.
        if (Convert.ToInt64(count, CultureInfo.InvariantCulture) == 0)
            create();
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Storing a known hash again replaces both ticket and expiry, which is how a session is
    /// renewed. The insert and the sweep share no transaction, so a failed sweep throws although
    /// the session is already stored.
    /// </summary>
    public async Task PutSessionAsync(string idHash, string ticket, DateTime expiresUtc, CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = """
            INSERT INTO dashboard_sessions (id_hash, ticket, expires_utc) VALUES (@id, @ticket, @expires)
            ON CONFLICT (id_hash) DO UPDATE SET ticket = excluded.ticket, expires_utc = excluded.expires_utc
            """;
        Add(cmd, "id", idHash);
        Add(cmd, "ticket", ticket);
        Add(cmd, "expires", Text(expiresUtc));
        await cmd.ExecuteNonQueryAsync(ct);
        // Ended sessions are swept as new ones come, so the table holds only live ones.
        await using DbCommand sweep = conn.CreateCommand();
        // Expiries are compared as text, so each side must go through the same Text conversion.
        // The strict comparison matches GetSessionAsync, which still accepts a session whose
        // expiry equals the current time.
        sweep.CommandText = "DELETE FROM dashboard_sessions WHERE expires_utc < @now";
        Add(sweep, "now", Text(DateTime.UtcNow));
        await sweep.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Null means either an unknown hash or an expired session; the expiry test is needed because
    /// ended rows stay until the next PutSessionAsync sweeps them.
    /// </summary>
    public async Task<string?> GetSessionAsync(string idHash, DateTime nowUtc, CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT ticket FROM dashboard_sessions WHERE id_hash = @id AND expires_utc >= @now";
        Add(cmd, "id", idHash);
        Add(cmd, "now", Text(nowUtc));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task RemoveSessionAsync(string idHash, CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = "DELETE FROM dashboard_sessions WHERE id_hash = @id";
        Add(cmd, "id", idHash);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Returns the row as stored, or null when the address has none. An old count is not reset on
    /// reading, so the caller must weigh LastFailure itself.
    /// </summary>
    public async Task<(int Failures, long LastFailure, long LockedUntil)?> GetLoginFailuresAsync(string address, CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT failures, last_failure, locked_until FROM login_failures WHERE address = @address";
        Add(cmd, "address", address);
        await using DbDataReader reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            return null;
        return (Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture), reader.GetInt64(1), reader.GetInt64(2));
    }

    /// <summary>
    /// Returns the count including this failure. With forgetTicks 100 and 3 failures, the last at
    /// 1000, a failure at 1100 gives 4, while one at 1101 starts again at 1. An existing
    /// locked_until is left untouched.
    /// </summary>
    public async Task<int> AddLoginFailureAsync(string address, long nowTicks, long forgetTicks, CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        // One statement, so failures counted on two instances at once both count.
        cmd.CommandText = """
            INSERT INTO login_failures (address, failures, last_failure, locked_until) VALUES (@address, 1, @now, 0)
            ON CONFLICT (address) DO UPDATE SET
                failures = CASE WHEN @now - login_failures.last_failure > @forget THEN 1 ELSE login_failures.failures + 1 END,
                last_failure = @now
            RETURNING failures
            """;
        Add(cmd, "address", address);
        Add(cmd, "now", nowTicks);
        Add(cmd, "forget", forgetTicks);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Only ever lengthens a lock: with 500 stored, 400 changes nothing and 600 replaces it. Being
    /// a plain UPDATE it does nothing for an address without a row, so AddLoginFailureAsync has to
    /// come first.
    /// </summary>
    public async Task LockLoginAsync(string address, long untilTicks, CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = "UPDATE login_failures SET locked_until = CASE WHEN locked_until > @until THEN locked_until ELSE @until END WHERE address = @address";
        Add(cmd, "address", address);
        Add(cmd, "until", untilTicks);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Deleting the row drops the count and any lock together; the next failure starts at 1. An
    /// address without a row is no error.
    /// </summary>
    public async Task ClearLoginFailuresAsync(string address, CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = "DELETE FROM login_failures WHERE address = @address";
        Add(cmd, "address", address);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
