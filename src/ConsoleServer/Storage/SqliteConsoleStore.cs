using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace PlaySurface.ConsoleServer.Storage;

/// <summary>The embedded default: one SQLite file in the server's data folder.</summary>
public sealed class SqliteConsoleStore : SqlConsoleStore
{
    readonly string _connectionString;
    // SQLite takes one writer at a time; queueing writers here avoids busy-retry loops under load.
    readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteConsoleStore(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override string IdColumnDefinition => "INTEGER PRIMARY KEY";

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await using (DbConnection conn = await OpenAsync(ct))
        await using (DbCommand cmd = conn.CreateCommand())
        {
            // Write-ahead logging lets the dashboard read while uploads write.
            cmd.CommandText = "PRAGMA journal_mode=WAL";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await base.InitializeAsync(ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        return conn;
    }

    protected override string ColumnCountSql => "SELECT COUNT(*) FROM pragma_table_info(@table) WHERE name = @column";

    protected override async Task<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        return new Release(_writeGate);
    }

    public override async ValueTask DisposeAsync()
    {
        await StopWritersAsync();
        // Pooled connections keep the file open; let the data folder be removed after shutdown.
        using (var conn = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(conn);
        _writeGate.Dispose();
    }

    sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
