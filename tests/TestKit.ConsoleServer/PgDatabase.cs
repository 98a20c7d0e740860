namespace PlaySurface.TestKit;

/// <summary>A database of its own on the test PostgreSQL cluster (<see cref="Variable"/>), dropped afterwards.</summary>
public sealed class PgDatabase : IAsyncDisposable
{
    public const string Variable = "PLAYSURFACE_TEST_PG";

    private readonly string _admin;
    private readonly string _name;
    public string ConnectionString { get; }

    private PgDatabase(string admin, string name)
    {
        _admin = admin;
        _name = name;
        ConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    /// <summary>The cluster's connection string, or null when no cluster was given.</summary>
    public static string? Cluster => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } admin ? admin : null;

    public static async Task<PgDatabase> CreateAsync()
    {
        string admin = Cluster ?? throw new InvalidOperationException($"{Variable} is not set.");
        // The name is made here from a GUID, never from input, so it can go into the statement.
        var db = new PgDatabase(admin, "ps_test_" + Guid.NewGuid().ToString("N"));
        await db.RunAsync($"CREATE DATABASE {db._name}");
        return db;
    }

    public async ValueTask DisposeAsync() => await RunAsync($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)");

    private async Task RunAsync(string sql)
    {
        await using var conn = new Npgsql.NpgsqlConnection(_admin);
        await conn.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }
}
