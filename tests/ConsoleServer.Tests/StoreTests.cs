using PlaySurface.ConsoleServer.Reports;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Tests;

/// <summary>The same storage behaviour on SQLite and on a real PostgreSQL.</summary>
public class StoreTests
{
    static async Task<(IConsoleStore Store, IAsyncDisposable Cleanup)> OpenAsync(StoreKind kind)
    {
        if (kind == StoreKind.Sqlite)
        {
            var dir = new TempDir();
            var sqlite = new SqliteConsoleStore(Path.Combine(dir.Path, "console.db"));
            await sqlite.InitializeAsync();
            return (sqlite, new Cleanup(async () => { await sqlite.DisposeAsync(); dir.Dispose(); }));
        }
        PgDatabase db = await PgDatabase.CreateAsync();
        var pg = new PostgresConsoleStore(db.ConnectionString);
        await pg.InitializeAsync();
        return (pg, new Cleanup(async () => { await pg.DisposeAsync(); await db.DisposeAsync(); }));
    }

    sealed class Cleanup(Func<Task> run) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await run();
    }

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
        ReportRecord[] records = [new("b started", "n/a", 2), new("a_AVG_duration", "x", 0.100000001490116), new("é <&> \"q\"", "n/a", -1e-7)];

        Assert.True(await store.AddReportAsync(Report("m1", 9, records: records), Received));
        Assert.False(await store.AddReportAsync(Report("m1", 9, records: [new("other", "n/a", 1)]), Received));
        Assert.True(await store.AddReportAsync(Report("m1", 9, app: "93"), Received));
        for (int h = 10; h < 14; h++)
            Assert.True(await store.AddReportAsync(Report("m1", h), Received));
        Assert.True(await store.AddReportAsync(Report("m2", 9), Received));

        IReadOnlyList<StoredReport> all = await store.GetReportsAsync("m1", 100);
        Assert.Equal(6, all.Count);
        StoredReport first = all.Single(r => r.Report.AppId == "92" && r.Report.Hour.Hour == 9);
        Assert.Equal(records, first.Report.Records);
        Assert.Equal(Received, first.ReceivedUtc);
        Assert.Equal(new DateTime(2020, 1, 1, 10, 1, 0), first.Report.TimestampTo);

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

        bool[] results = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ =>
            Task.Run(() => store.AddReportAsync(Report("m1", 9, records: records), Received))));

        Assert.Equal(1, results.Count(r => r));
        Assert.Equal(records, Assert.Single(await store.GetReportsAsync("m1", 10)).Report.Records);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Configurations_are_replaced_keep_nulls_and_list_with_the_machines(StoreKind kind)
    {
        var (store, cleanup) = await OpenAsync(kind);
        await using var _ = cleanup;
        Assert.Null(await store.GetMachineConfigAsync("m1"));

        await store.SetMachineConfigAsync("m1", MachineConfig.Default);
        await store.SetMachineConfigAsync("m1", new MachineConfig(null, "10.1.1.1", "4352", null, "7"));
        await store.SetMachineConfigAsync("m3", MachineConfig.Default);
        Assert.True(await store.AddReportAsync(Report("m2", 9), Received));
        Assert.True(await store.AddReportAsync(Report("m2", 10), Received));

        Assert.Equal(new MachineConfig(null, "10.1.1.1", "4352", null, "7"), await store.GetMachineConfigAsync("m1"));
        Assert.Equal(MachineConfig.Default, await store.GetMachineConfigAsync("m3"));
        Assert.Equal(
            [new MachineSummary("m1", 0, null, true), new MachineSummary("m2", 2, new DateTime(2020, 1, 1, 10, 0, 0), false), new MachineSummary("m3", 0, null, true)],
            await store.ListMachinesAsync());
    }
}
