/*
 * Runs storage scenarios against the SQLite and PostgreSQL stores to show that both keep the same
 * rules. A report is identified by machine, app and clock hour; the first copy stored wins and
 * later ones are answered with false. Most tests get an initialized store and its cleanup from one
 * helper, then write, read back and compare. The migration test instead builds an old schema by
 * hand before it initializes the store, and the test of a refused report runs on PostgreSQL alone.
 */
using PlaySurface.ConsoleServer.Reports;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Tests;

/// <summary>The same storage behaviour on SQLite and on a real PostgreSQL.</summary>
public class StoreTests
{
    /// <summary>
    /// Returns a store that is already initialized, on a database of its own, so reports from one
    /// test cannot show up in another's counts. The caller must dispose the cleanup, which also
    /// disposes the store.
    /// </summary>
    static async Task<(IConsoleStore Store, IAsyncDisposable Cleanup)> OpenAsync(StoreKind kind)
    {
        if (kind == StoreKind.Sqlite)
        {
            var dir = new TempFolder();
            var sqlite = new SqliteConsoleStore(Path.Combine(dir.Path, "console.db"));
            await sqlite.InitializeAsync();
            // The store goes first, so that it has let go of the database file before the folder
            // is removed.
            return (sqlite, new Cleanup(async () => { await sqlite.DisposeAsync(); dir.Dispose(); }));
        }
        PgDatabase db = await PgDatabase.CreateAsync();
        var pg = new PostgresConsoleStore(db.ConnectionString);
        await pg.InitializeAsync();
        return (pg, new Cleanup(async () => { await pg.DisposeAsync(); await db.DisposeAsync(); }));
    }

    /// <summary>
    /// Wraps a delegate so that a test can release either kind of database with one "await using".
    /// </summary>
    sealed class Cleanup(Func<Task> run) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await run();
    }

    /// <summary>
    /// Builds a one-hour report starting a minute past the hour: hour 9 runs from 09:01 to 10:01
    /// and is held under 09:00. The hour must stay between 0 and 22, because hour + 1 goes into the
    /// DateTime constructor.
    /// </summary>
    static AnalyticsReport Report(string machine, int hour, string app = "92", params ReportRecord[] records) =>
        new(machine, app, new DateTime(2020, 1, 1, hour, 1, 0), new DateTime(2020, 1, 1, hour + 1, 1, 0), records);

    static readonly DateTime Received = new(2020, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Reports_round_trip_once_and_the_latest_are_listed_oldest_first(StoreKind kind)
    {
        var (store, cleanup) = await OpenAsync(kind);
        await using var _ = cleanup;
        // The actions are out of alphabetical order, so a read that sorted them would fail. The
        // values need full double precision, and the last name mixes an accented letter with
        // markup and quotes.
        ReportRecord[] records = [new("b started", "n/a", 2), new("a_AVG_duration", "x", 0.100000001490116), new("é <&> \"q\"", "n/a", -1e-7)];

        Assert.True(await store.AddReportAsync(Report("m1", 9, records: records), Received));
        // Same machine, app and hour with other records: it is refused, and the check on the first
        // report's records below shows that the stored ones were not replaced.
        Assert.False(await store.AddReportAsync(Report("m1", 9, records: [new("other", "n/a", 1)]), Received));
        Assert.True(await store.AddReportAsync(Report("m1", 9, app: "93"), Received));
        for (int h = 10; h < 14; h++)
            Assert.True(await store.AddReportAsync(Report("m1", h), Received));
        Assert.True(await store.AddReportAsync(Report("m2", 9), Received));

        IReadOnlyList<StoredReport> all = await store.GetReportsAsync("m1", 100);
        // Two apps at 9:00 plus the hours 10 to 13 make six; the m2 report must not be among them.
        Assert.Equal(6, all.Count);
        StoredReport first = all.Single(r => r.Report.AppId == "92" && r.Report.Hour.Hour == 9);
        Assert.Equal(records, first.Report.Records);
        Assert.Equal(Received, first.ReceivedUtc);
        Assert.Equal(new DateTime(2020, 1, 1, 10, 1, 0), first.Report.TimestampTo);

        // The limit picks from the newest end, but the result still runs oldest first: of 9 to 13,
        // a limit of 3 gives 11, 12, 13.
        IReadOnlyList<StoredReport> latest = await store.GetReportsAsync("m1", 3);
        Assert.Equal([11, 12, 13], latest.Select(r => r.Report.Hour.Hour));
        Assert.Empty(await store.GetReportsAsync("nobody", 10));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Concurrent_uploads_of_one_report_store_it_once(StoreKind kind)
    {
        var (store, cleanup) = await OpenAsync(kind);
        await using var _ = cleanup;
        ReportRecord[] records = Enumerable.Range(0, 20).Select(i => new ReportRecord($"g{i} started", "n/a", i)).ToArray();

        // Task.Run starts the calls on pool threads, so they overlap even where a store does part
        // of its work synchronously.
        bool[] results = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ =>
            Task.Run(() => store.AddReportAsync(Report("m1", 9, records: records), Received))));

        Assert.Equal(1, results.Count(r => r));
        // Comparing all 20 records also shows that the refused uploads left no extra rows behind.
        Assert.Equal(records, Assert.Single(await store.GetReportsAsync("m1", 10)).Report.Records);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Many_uploads_at_once_store_each_hour_once_whatever_its_minutes(StoreKind kind)
    {
        var (store, cleanup) = await OpenAsync(kind);
        await using var _ = cleanup;
        // 40 hours, each sent twice at once: once at minute 1, once at minute 30.
        var reports = Enumerable.Range(0, 40).SelectMany(i => new[] { 1, 30 }.Select(minute =>
        {
            // AddHours carries past midnight, so i = 39 falls on 2 January at 15:00.
            var from = new DateTime(2020, 1, 1, 0, minute, 0).AddHours(i);
            return new AnalyticsReport("m1", "92", from, from.AddHours(1), [new ReportRecord($"hour {i} minute {minute}", "n/a", i)]);
        })).ToArray();

        bool[] stored = await Task.WhenAll(reports.Select(r => Task.Run(() => store.AddReportAsync(r, Received))));

        // Which copy of an hour wins depends on timing, so only the total is fixed here.
        Assert.Equal(40, stored.Count(x => x));
        IReadOnlyList<StoredReport> held = await store.GetReportsAsync("m1", 100);
        Assert.Equal(Enumerable.Range(0, 40).Select(i => new DateTime(2020, 1, 1, 0, 0, 0).AddHours(i)), held.Select(r => r.Report.Hour));
        // Each hour holds the records of the copy that was answered as stored.
        for (int i = 0; i < reports.Length; i++)
        {
            // WhenAll keeps the order of its tasks, so stored[i] belongs to reports[i]. The two
            // copies of an hour carry different action names, which tells the winner's records
            // from the loser's.
            if (stored[i])
                Assert.Equal(reports[i].Records, held.Single(h => h.Report.Hour == reports[i].Hour).Report.Records);
        }
    }

    [Theory]
    [PostgresData]
    public async Task A_report_the_database_refuses_fails_alone_and_not_the_others_written_with_it(StoreKind kind)
    {
        var (store, cleanup) = await OpenAsync(kind);
        await using var _ = cleanup;
        // PostgreSQL text cannot hold a NUL character.
        var reports = Enumerable.Range(0, 30).Select(i => Report("m1", i % 20, app: $"a{i}",
            records: new ReportRecord(i == 7 ? "bad\0name" : "fine", "n/a", i))).ToArray();

        // ToArray starts all the writes before any is awaited, giving them the chance to be
        // written together. Hours repeat after 20 reports, but the app IDs differ, so none is a
        // duplicate.
        Task<bool>[] writes = reports.Select(r => Task.Run(() => store.AddReportAsync(r, Received))).ToArray();
        await Assert.ThrowsAnyAsync<Exception>(() => writes[7]);

        // Result waits for a write that is still running and throws if it failed, so the count
        // below is taken after all 29 have finished.
        Assert.All(writes.Where((_, i) => i != 7), w => Assert.True(w.Result));
        Assert.Equal(29, (await store.GetReportsAsync("m1", 100)).Count);
    }

    /// <summary>The schema as it was before reports were keyed by their hour, as a fixture for reading old data.</summary>
    static string[] OldSchema(string idColumn) =>
    [
        $"CREATE TABLE reports (id {idColumn}, machine_id TEXT NOT NULL, app_id TEXT NOT NULL, timestamp_from TEXT NOT NULL, timestamp_to TEXT NOT NULL, hour TEXT NOT NULL, received_utc TEXT NOT NULL, UNIQUE (machine_id, app_id, timestamp_from))",
        "CREATE INDEX reports_machine_hour ON reports (machine_id, hour)",
        "CREATE TABLE report_data (report_id BIGINT NOT NULL REFERENCES reports (id) ON DELETE CASCADE, position INTEGER NOT NULL, action TEXT NOT NULL, attribute TEXT NOT NULL, value DOUBLE PRECISION NOT NULL, PRIMARY KEY (report_id, position))",
        "CREATE TABLE machine_config (machine_id TEXT PRIMARY KEY, brightness TEXT NULL, projector_ip_address TEXT NULL, projector_port_no TEXT NULL, enable_kinect_controller TEXT NULL, sound_volume TEXT NULL)",
        // The same hour stored three times (10:01, 10:00, 10:30), and one other hour.
        "INSERT INTO reports (id, machine_id, app_id, timestamp_from, timestamp_to, hour, received_utc) VALUES (1, 'm1', '92', '2020-01-01 10:01:00', '2020-01-01 11:01:00', '2020-01-01 10:00:00', '2020-01-01 11:02:00')",
        "INSERT INTO reports (id, machine_id, app_id, timestamp_from, timestamp_to, hour, received_utc) VALUES (2, 'm1', '92', '2020-01-01 10:00:00', '2020-01-01 11:00:00', '2020-01-01 10:00:00', '2020-01-01 11:03:00')",
        "INSERT INTO reports (id, machine_id, app_id, timestamp_from, timestamp_to, hour, received_utc) VALUES (3, 'm1', '92', '2020-01-01 10:30:00', '2020-01-01 11:30:00', '2020-01-01 10:00:00', '2020-01-01 11:04:00')",
        "INSERT INTO reports (id, machine_id, app_id, timestamp_from, timestamp_to, hour, received_utc) VALUES (4, 'm1', '92', '2020-01-01 11:01:00', '2020-01-01 12:01:00', '2020-01-01 11:00:00', '2020-01-01 12:02:00')",
        "INSERT INTO report_data VALUES (1, 0, 'Puzzle started', 'n/a', 3), (2, 0, 'Puzzle started', 'n/a', 3), (3, 0, 'Puzzle started', 'n/a', 3), (4, 0, 'Match2 started', 'n/a', 2)",
        "INSERT INTO machine_config VALUES ('m1', '4', NULL, NULL, '0', '7')",
    ];

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Data_stored_before_reports_were_keyed_by_hour_stays_readable_and_counts_each_hour_once(StoreKind kind)
    {
        // Created for both kinds, though only SQLite puts its file there; the finally block
        // removes it either way.
        var dir = new TempFolder();
        PgDatabase? db = null;
        SqlConsoleStore store;
        System.Data.Common.DbConnection conn;
        string idColumn;
        if (kind == StoreKind.Sqlite)
        {
            string path = Path.Combine(dir.Path, "console.db");
            // Without pooling, disposing the connection really closes the file, so no idle handle
            // is left to get in the way of the store or of deleting the folder.
            conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            idColumn = "INTEGER PRIMARY KEY";
            store = new SqliteConsoleStore(path);
        }
        else
        {
            db = await PgDatabase.CreateAsync();
            conn = new Npgsql.NpgsqlConnection(db.ConnectionString);
            idColumn = "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";
            store = new PostgresConsoleStore(db.ConnectionString);
        }
        try
        {
            await using (conn)
            {
                await conn.OpenAsync();
                // The fixture gives its ids; on PostgreSQL the identity then goes on after them, as it would have.
                string[] statements = kind == StoreKind.Sqlite ? OldSchema(idColumn)
                    : [.. OldSchema(idColumn), "SELECT setval(pg_get_serial_sequence('reports', 'id'), 4)"];
                // The statements must run in order: report_data refers to reports, so its table
                // and rows come second.
                foreach (string sql in statements)
                {
                    await using var cmd = conn.CreateCommand();
                    cmd.CommandText = sql;
                    await cmd.ExecuteNonQueryAsync();
                }
            }

            // Runs only after the old schema is complete and the fixture's connection is closed,
            // so the store meets it as existing data.
            await store.InitializeAsync();
            // A second start finds the schema up to date.
            await store.InitializeAsync();

            IReadOnlyList<StoredReport> held = await store.GetReportsAsync("m1", 10);
            // The three rows for 10:00 come back as one, the row with id 1 that was received
            // first. It starts at 10:01, so the earliest start time is not what decides.
            Assert.Equal([new DateTime(2020, 1, 1, 10, 1, 0), new DateTime(2020, 1, 1, 11, 1, 0)], held.Select(r => r.Report.TimestampFrom));
            Assert.Equal(["Puzzle started"], held[0].Report.Records.Select(r => r.Action));
            // The summary counts the hours left, 10:00 and 11:00, and not the four rows inserted.
            Assert.Equal(new MachineSummary("m1", 2, new DateTime(2020, 1, 1, 11, 0, 0), true), Assert.Single(await store.ListMachinesAsync()));
            Assert.Equal(new MachineConfig("4", null, null, "0", "7"), await store.GetMachineConfigAsync("m1"));

            // The held hours are refused at any minute, a new hour is taken (after the old ids).
            Assert.False(await store.AddReportAsync(Report("m1", 10), Received));
            // 11:45 lies in the hour already held from 11:01. The old unique key on timestamp_from
            // would have let it in.
            Assert.False(await store.AddReportAsync(new AnalyticsReport("m1", "92", new DateTime(2020, 1, 1, 11, 45, 0), new DateTime(2020, 1, 1, 12, 45, 0), []), Received));
            Assert.True(await store.AddReportAsync(Report("m1", 12), Received));
            Assert.Equal(3, (await store.GetReportsAsync("m1", 10)).Count);
        }
        finally
        {
            // The store is disposed before the database and the folder it uses.
            await store.DisposeAsync();
            if (db is not null)
                await db.DisposeAsync();
            dir.Dispose();
        }
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Configurations_are_replaced_keep_nulls_and_list_with_the_machines(StoreKind kind)
    {
        var (store, cleanup) = await OpenAsync(kind);
        await using var _ = cleanup;
        // The store answers null for a machine without a record; it does not fill in the default
        // itself.
        Assert.Null(await store.GetMachineConfigAsync("m1"));

        await store.SetMachineConfigAsync("m1", MachineConfig.Default);
        // A second write replaces the whole record: brightness becomes null and does not keep the
        // value from the default written before.
        await store.SetMachineConfigAsync("m1", new MachineConfig(null, "10.1.1.1", "4352", null, "7"));
        await store.SetMachineConfigAsync("m3", MachineConfig.Default);
        Assert.True(await store.AddReportAsync(Report("m2", 9), Received));
        Assert.True(await store.AddReportAsync(Report("m2", 10), Received));

        Assert.Equal(new MachineConfig(null, "10.1.1.1", "4352", null, "7"), await store.GetMachineConfigAsync("m1"));
        Assert.Equal(MachineConfig.Default, await store.GetMachineConfigAsync("m3"));
        // The list joins machines known from either source, in ID order. A machine with only a
        // configuration has zero reports and no last hour; one with only reports has false in the
        // last field.
        Assert.Equal(
            [new MachineSummary("m1", 0, null, true), new MachineSummary("m2", 2, new DateTime(2020, 1, 1, 10, 0, 0), false), new MachineSummary("m3", 0, null, true)],
            await store.ListMachinesAsync());
    }
}
