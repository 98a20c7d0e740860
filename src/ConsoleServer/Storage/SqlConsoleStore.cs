using System.Data.Common;
using System.Globalization;
using System.Threading.Channels;
using PlaySurface.ConsoleServer.Reports;

namespace PlaySurface.ConsoleServer.Storage;

/// <summary>
/// The store on an SQL database. SQLite and PostgreSQL share this code and the schema; only the
/// identity column and connection set-up differ. Every value reaches the database as a parameter.
/// Times are kept as "yyyy-MM-dd HH:mm:ss" texts: the installation's local times have no zone,
/// and the text sorts in time order on both databases.
/// </summary>
public abstract partial class SqlConsoleStore : IConsoleStore
{
    protected abstract string IdColumnDefinition { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Serialises writers where the database cannot run them side by side.</summary>
    protected virtual Task<IDisposable?> EnterWriteAsync(CancellationToken ct) => Task.FromResult<IDisposable?>(null);

    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        string[] statements =
        [
            // Data written before the schema had versions has the reports table without
            // duplicate_of; MigrateAsync adds it.
            $"""
            CREATE TABLE IF NOT EXISTS reports (
                id {IdColumnDefinition},
                machine_id TEXT NOT NULL,
                app_id TEXT NOT NULL,
                timestamp_from TEXT NOT NULL,
                timestamp_to TEXT NOT NULL,
                hour TEXT NOT NULL,
                received_utc TEXT NOT NULL,
                duplicate_of BIGINT NULL
            )
            """,
            "CREATE INDEX IF NOT EXISTS reports_machine_hour ON reports (machine_id, hour)",
            """
            CREATE TABLE IF NOT EXISTS report_data (
                report_id BIGINT NOT NULL REFERENCES reports (id) ON DELETE CASCADE,
                position INTEGER NOT NULL,
                action TEXT NOT NULL,
                attribute TEXT NOT NULL,
                value DOUBLE PRECISION NOT NULL,
                PRIMARY KEY (report_id, position)
            )
            """,
            """
            CREATE TABLE IF NOT EXISTS machine_config (
                machine_id TEXT PRIMARY KEY,
                brightness TEXT NULL,
                projector_ip_address TEXT NULL,
                projector_port_no TEXT NULL,
                enable_kinect_controller TEXT NULL,
                sound_volume TEXT NULL
            )
            """,
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)",
        ];
        // Instances starting together on one database create its tables one after the other.
        if (SchemaLockSql is { } schemaLock)
            await ExecuteAsync(conn, null, schemaLock, ct);
        foreach (string sql in statements)
            await ExecuteAsync(conn, null, sql, ct);
        await MigrateAsync(conn, ct);
        await CreateFleetTablesAsync(conn, ct);
        if (SchemaUnlockSql is { } unlock)
            await ExecuteAsync(conn, null, unlock, ct);
    }

    /// <summary>The schema version this code writes.</summary>
    public const int SchemaVersion = 2;

    /// <summary>A query counting the columns named @column of the table @table.</summary>
    protected abstract string ColumnCountSql { get; }

    /// <summary>Whether <paramref name="table"/> has <paramref name="column"/>.</summary>
    protected async Task<bool> HasColumnAsync(DbConnection conn, DbTransaction tx, string table, string column, CancellationToken ct)
    {
        await using DbCommand cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = ColumnCountSql;
        Add(cmd, "table", table);
        Add(cmd, "column", column);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>Adds <paramref name="column"/> (of SQL type <paramref name="type"/>) to <paramref name="table"/> unless it is there; the names are this code's own, never outside input.</summary>
    protected async Task AddColumnIfMissingAsync(DbConnection conn, DbTransaction tx, string table, string column, string type, CancellationToken ct)
    {
        if (!await HasColumnAsync(conn, tx, table, column, ct))
            await ExecuteAsync(conn, tx, $"ALTER TABLE {table} ADD COLUMN {column} {type}", ct);
    }

    async Task MigrateAsync(DbConnection conn, CancellationToken ct)
    {
        await using DbTransaction tx = await conn.BeginTransactionAsync(ct);
        object? found = await ScalarAsync(conn, tx, "SELECT MAX(version) FROM schema_version", ct);
        int version = found is null or DBNull ? 1 : Convert.ToInt32(found, CultureInfo.InvariantCulture);
        if (version >= SchemaVersion)
        {
            await tx.CommitAsync(ct);
            return;
        }

        // Version 2: a report is keyed by its clock hour, not by its start time. Hours that were
        // stored more than once (the same hour uploaded with other minutes) keep their first
        // report; the later copies stay in the table, marked, so nothing stored is lost, and are
        // neither listed nor counted.
        await AddColumnIfMissingAsync(conn, tx, "reports", "duplicate_of", "BIGINT NULL", ct);
        await ExecuteAsync(conn, tx, """
            UPDATE reports SET duplicate_of = (
                SELECT MIN(k.id) FROM reports k
                WHERE k.machine_id = reports.machine_id AND k.app_id = reports.app_id AND k.hour = reports.hour)
            WHERE duplicate_of IS NULL AND id <> (
                SELECT MIN(k.id) FROM reports k
                WHERE k.machine_id = reports.machine_id AND k.app_id = reports.app_id AND k.hour = reports.hour)
            """, ct);
        await ExecuteAsync(conn, tx,
            "CREATE UNIQUE INDEX IF NOT EXISTS reports_hour_key ON reports (machine_id, app_id, hour) WHERE duplicate_of IS NULL", ct);
        await ExecuteAsync(conn, tx, "DELETE FROM schema_version", ct);
        await ExecuteAsync(conn, tx, $"INSERT INTO schema_version (version) VALUES ({SchemaVersion})", ct);
        await tx.CommitAsync(ct);
    }

    protected static async Task ExecuteAsync(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using DbCommand cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> ScalarAsync(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using DbCommand cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync(ct);
    }

    /// <summary>Most reports written in one transaction.</summary>
    const int MaxBatch = 256;

    /// <summary>How many transactions may write reports at the same time (SQLite: one writer).</summary>
    protected virtual int ReportWriters => 1;

    sealed record PendingReport(AnalyticsReport Report, DateTime ReceivedUtc, TaskCompletionSource<bool> Stored);

    // Uploads queue here and writers take what has gathered into one transaction each, so the
    // commit (the disk flush) is paid once per batch instead of once per report.
    readonly Channel<PendingReport> _pending = Channel.CreateUnbounded<PendingReport>();
    readonly Lock _startLock = new();
    Task[]? _writers;

    public async Task<bool> AddReportAsync(AnalyticsReport report, DateTime receivedUtc, CancellationToken ct = default)
    {
        StartWriters();
        var item = new PendingReport(report, receivedUtc, new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_pending.Writer.TryWrite(item))
            throw new ObjectDisposedException(GetType().Name);
        // A caller that gives up does not take the report back: it is written or refused all the same.
        return await item.Stored.Task.WaitAsync(ct);
    }

    void StartWriters()
    {
        if (Volatile.Read(ref _writers) is not null)
            return;
        lock (_startLock)
            _writers ??= Enumerable.Range(0, ReportWriters).Select(_ => Task.Run(WriteLoopAsync)).ToArray();
    }

    async Task WriteLoopAsync()
    {
        var batch = new List<PendingReport>(MaxBatch);
        ChannelReader<PendingReport> reader = _pending.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out PendingReport? item))
                batch.Add(item);
            if (batch.Count == 0)
                continue;
            try
            {
                bool[] stored = await WriteBatchAsync(batch);
                for (int i = 0; i < batch.Count; i++)
                    batch[i].Stored.TrySetResult(stored[i]);
            }
            catch (Exception)
            {
                // One report the database refuses must not fail the others of its batch: each is
                // written again on its own, and only one that fails again is answered with the failure.
                foreach (PendingReport item in batch)
                {
                    try
                    {
                        item.Stored.TrySetResult((await WriteBatchAsync([item]))[0]);
                    }
                    catch (Exception e)
                    {
                        item.Stored.TrySetException(e);
                    }
                }
            }
        }
    }

    async Task<bool[]> WriteBatchAsync(IReadOnlyList<PendingReport> batch)
    {
        using IDisposable? gate = await EnterWriteAsync(CancellationToken.None);
        await using DbConnection conn = await OpenAsync(CancellationToken.None);
        await using DbTransaction tx = await conn.BeginTransactionAsync();
        bool[] stored = await InsertReportsAsync(conn, tx, batch.Select(p => p.Report).ToArray(), batch.Select(p => p.ReceivedUtc).ToArray());
        await tx.CommitAsync();
        return stored;
    }

    /// <summary>
    /// Inserts the reports in order inside <paramref name="tx"/>; each entry of the result tells
    /// whether that report was stored (false: its hour is already held).
    /// </summary>
    protected virtual async Task<bool[]> InsertReportsAsync(DbConnection conn, DbTransaction tx,
        IReadOnlyList<AnalyticsReport> reports, IReadOnlyList<DateTime> receivedUtc)
    {
        await using var insert = new ReportInsert(conn, tx);
        var stored = new bool[reports.Count];
        for (int i = 0; i < reports.Count; i++)
            stored[i] = await insert.RunAsync(reports[i], receivedUtc[i]);
        return stored;
    }

    /// <summary>The two statements that store a report, made once per batch.</summary>
    sealed class ReportInsert : IAsyncDisposable
    {
        readonly DbCommand _report, _data;
        readonly DbParameter _machine, _app, _from, _to, _hour, _received;
        readonly DbParameter _reportId, _position, _action, _attribute, _value;

        public ReportInsert(DbConnection conn, DbTransaction tx)
        {
            _report = conn.CreateCommand();
            _report.Transaction = tx;
            // The unique key on (machine, app, hour) turns a repeated upload into no row, which is
            // answered as "already held".
            _report.CommandText = """
                INSERT INTO reports (machine_id, app_id, timestamp_from, timestamp_to, hour, received_utc)
                VALUES (@machine, @app, @from, @to, @hour, @received)
                ON CONFLICT DO NOTHING
                RETURNING id
                """;
            _machine = Add(_report, "machine", "");
            _app = Add(_report, "app", "");
            _from = Add(_report, "from", "");
            _to = Add(_report, "to", "");
            _hour = Add(_report, "hour", "");
            _received = Add(_report, "received", "");

            _data = conn.CreateCommand();
            _data.Transaction = tx;
            _data.CommandText = """
                INSERT INTO report_data (report_id, position, action, attribute, value)
                VALUES (@report, @position, @action, @attribute, @value)
                """;
            _reportId = Add(_data, "report", 0L);
            _position = Add(_data, "position", 0);
            _action = Add(_data, "action", "");
            _attribute = Add(_data, "attribute", "");
            _value = Add(_data, "value", 0.0);
        }

        public async Task<bool> RunAsync(AnalyticsReport report, DateTime receivedUtc)
        {
            _machine.Value = report.MachineId;
            _app.Value = report.AppId;
            _from.Value = ReportTimes.ToText(report.TimestampFrom);
            _to.Value = ReportTimes.ToText(report.TimestampTo);
            _hour.Value = ReportTimes.ToText(report.Hour);
            _received.Value = ReportTimes.ToText(receivedUtc);
            object? result = await _report.ExecuteScalarAsync();
            if (result is null or DBNull)
                return false;
            _reportId.Value = Convert.ToInt64(result, CultureInfo.InvariantCulture);
            for (int i = 0; i < report.Records.Count; i++)
            {
                ReportRecord r = report.Records[i];
                _position.Value = i;
                _action.Value = r.Action;
                _attribute.Value = r.Attribute;
                _value.Value = r.Value;
                await _data.ExecuteNonQueryAsync();
            }
            return true;
        }

        public async ValueTask DisposeAsync()
        {
            await _report.DisposeAsync();
            await _data.DisposeAsync();
        }
    }

    /// <summary>Lets the queued reports be written, then stops the writers.</summary>
    protected async Task StopWritersAsync()
    {
        await StopContactWriterAsync();
        _pending.Writer.TryComplete();
        Task[]? writers;
        lock (_startLock)
            writers = _writers;
        if (writers is not null)
            await Task.WhenAll(writers);
    }

    public async Task<IReadOnlyList<StoredReport>> GetReportsAsync(string machineId, int maxReports, CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = """
            SELECT r.id, r.app_id, r.timestamp_from, r.timestamp_to, r.received_utc, d.action, d.attribute, d.value
            FROM reports r LEFT JOIN report_data d ON d.report_id = r.id
            WHERE r.id IN (SELECT id FROM reports WHERE machine_id = @machine AND duplicate_of IS NULL ORDER BY hour DESC, id DESC LIMIT @limit)
            ORDER BY r.hour, r.id, d.position
            """;
        Add(cmd, "machine", machineId);
        Add(cmd, "limit", maxReports);
        return await ReadReportsAsync(cmd, machineId, ct);
    }

    /// <summary>
    /// Reads the reports of one machine from rows of (id, app, from, to, received, action, attribute,
    /// value), ordered by report and record position.
    /// </summary>
    protected static async Task<IReadOnlyList<StoredReport>> ReadReportsAsync(DbCommand cmd, string machineId, CancellationToken ct)
    {
        var reports = new List<StoredReport>();
        long currentId = -1;
        List<ReportRecord>? records = null;
        string appId = "", from = "", to = "", received = "";
        void Flush()
        {
            if (records is null)
                return;
            var report = new AnalyticsReport(machineId, appId, ReportTimes.Parse(from), ReportTimes.Parse(to), records);
            reports.Add(new StoredReport(report, DateTime.SpecifyKind(ReportTimes.Parse(received), DateTimeKind.Utc)));
        }

        await using DbDataReader reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            long id = reader.GetInt64(0);
            if (id != currentId)
            {
                Flush();
                currentId = id;
                records = [];
                appId = reader.GetString(1);
                from = reader.GetString(2);
                to = reader.GetString(3);
                received = reader.GetString(4);
            }
            if (!reader.IsDBNull(5))
                records!.Add(new ReportRecord(reader.GetString(5), reader.GetString(6), reader.GetDouble(7)));
        }
        Flush();
        return reports;
    }

    public async Task<IReadOnlyList<MachineSummary>> ListMachinesAsync(CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = """
            SELECT m.machine_id, COUNT(r.id), MAX(r.hour), MAX(CASE WHEN c.machine_id IS NULL THEN 0 ELSE 1 END)
            FROM (SELECT machine_id FROM reports UNION SELECT machine_id FROM machine_config) m
            LEFT JOIN reports r ON r.machine_id = m.machine_id AND r.duplicate_of IS NULL
            LEFT JOIN machine_config c ON c.machine_id = m.machine_id
            GROUP BY m.machine_id
            ORDER BY m.machine_id
            """;
        var list = new List<MachineSummary>();
        await using DbDataReader reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            DateTime? latest = reader.IsDBNull(2) ? null : ReportTimes.Parse(reader.GetString(2));
            list.Add(new MachineSummary(reader.GetString(0), Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture),
                latest, Convert.ToInt32(reader.GetValue(3), CultureInfo.InvariantCulture) == 1));
        }
        return list;
    }

    public async Task<MachineConfig?> GetMachineConfigAsync(string machineId, CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = """
            SELECT brightness, projector_ip_address, projector_port_no, enable_kinect_controller, sound_volume, opening_hours
            FROM machine_config WHERE machine_id = @machine
            """;
        Add(cmd, "machine", machineId);
        await using DbDataReader reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            return null;
        var values = new string?[MachineConfig.Keys.Length];
        for (int i = 0; i < values.Length; i++)
            values[i] = reader.IsDBNull(i) ? null : reader.GetString(i);
        int hours = values.Length;
        return MachineConfig.FromValues(values) with { OpeningHours = reader.IsDBNull(hours) ? null : reader.GetString(hours) };
    }

    public async Task SetMachineConfigAsync(string machineId, MachineConfig config, CancellationToken ct = default)
    {
        using IDisposable? gate = await EnterWriteAsync(ct);
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = """
            INSERT INTO machine_config (machine_id, brightness, projector_ip_address, projector_port_no, enable_kinect_controller, sound_volume, opening_hours)
            VALUES (@machine, @b, @ip, @port, @kinect, @volume, @hours)
            ON CONFLICT (machine_id) DO UPDATE SET
                brightness = excluded.brightness,
                projector_ip_address = excluded.projector_ip_address,
                projector_port_no = excluded.projector_port_no,
                enable_kinect_controller = excluded.enable_kinect_controller,
                sound_volume = excluded.sound_volume,
                opening_hours = excluded.opening_hours
            """;
        Add(cmd, "machine", machineId);
        AddText(cmd, "b", config.Brightness);
        AddText(cmd, "ip", config.ProjectorIPAddress);
        AddText(cmd, "port", config.ProjectorPortNo);
        AddText(cmd, "kinect", config.EnableKinectController);
        AddText(cmd, "volume", config.SoundVolume);
        AddText(cmd, "hours", config.OpeningHours);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public virtual async ValueTask DisposeAsync() => await StopWritersAsync();

    protected static DbParameter AddParameter(DbCommand cmd, string name, object value) => Add(cmd, name, value);

    protected static DbParameter Add(DbCommand cmd, string name, object value)
    {
        DbParameter p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
        return p;
    }

    // A null text must still carry its type, or PostgreSQL cannot tell what the parameter is.
    protected static void AddText(DbCommand cmd, string name, string? value)
    {
        DbParameter p = cmd.CreateParameter();
        p.ParameterName = name;
        p.DbType = System.Data.DbType.String;
        p.Value = (object?)value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }
}
