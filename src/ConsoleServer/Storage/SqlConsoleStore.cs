using System.Data.Common;
using System.Globalization;
using PlaySurface.ConsoleServer.Reports;

namespace PlaySurface.ConsoleServer.Storage;

/// <summary>
/// The store on an SQL database. SQLite and PostgreSQL share this code and the schema; only the
/// identity column and connection set-up differ. Every value reaches the database as a parameter.
/// Times are kept as "yyyy-MM-dd HH:mm:ss" texts: the installation's local times have no zone,
/// and the text sorts in time order on both databases.
/// </summary>
public abstract class SqlConsoleStore : IConsoleStore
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
            $"""
            CREATE TABLE IF NOT EXISTS reports (
                id {IdColumnDefinition},
                machine_id TEXT NOT NULL,
                app_id TEXT NOT NULL,
                timestamp_from TEXT NOT NULL,
                timestamp_to TEXT NOT NULL,
                hour TEXT NOT NULL,
                received_utc TEXT NOT NULL,
                UNIQUE (machine_id, app_id, timestamp_from)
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
        ];
        foreach (string sql in statements)
        {
            await using DbCommand cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    public async Task<bool> AddReportAsync(AnalyticsReport report, DateTime receivedUtc, CancellationToken ct = default)
    {
        using IDisposable? gate = await EnterWriteAsync(ct);
        await using DbConnection conn = await OpenAsync(ct);
        await using DbTransaction tx = await conn.BeginTransactionAsync(ct);

        long id;
        await using (DbCommand cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            // The unique key turns a repeated upload into no row, which is answered as "already held".
            cmd.CommandText = """
                INSERT INTO reports (machine_id, app_id, timestamp_from, timestamp_to, hour, received_utc)
                VALUES (@machine, @app, @from, @to, @hour, @received)
                ON CONFLICT (machine_id, app_id, timestamp_from) DO NOTHING
                RETURNING id
                """;
            Add(cmd, "machine", report.MachineId);
            Add(cmd, "app", report.AppId);
            Add(cmd, "from", ReportTimes.ToText(report.TimestampFrom));
            Add(cmd, "to", ReportTimes.ToText(report.TimestampTo));
            Add(cmd, "hour", ReportTimes.ToText(report.Hour));
            Add(cmd, "received", ReportTimes.ToText(receivedUtc));
            object? result = await cmd.ExecuteScalarAsync(ct);
            if (result is null or DBNull)
            {
                await tx.RollbackAsync(ct);
                return false;
            }
            id = Convert.ToInt64(result, CultureInfo.InvariantCulture);
        }

        if (report.Records.Count > 0)
        {
            await using DbCommand cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO report_data (report_id, position, action, attribute, value)
                VALUES (@report, @position, @action, @attribute, @value)
                """;
            Add(cmd, "report", id);
            DbParameter position = Add(cmd, "position", 0);
            DbParameter action = Add(cmd, "action", "");
            DbParameter attribute = Add(cmd, "attribute", "");
            DbParameter value = Add(cmd, "value", 0.0);
            for (int i = 0; i < report.Records.Count; i++)
            {
                ReportRecord r = report.Records[i];
                position.Value = i;
                action.Value = r.Action;
                attribute.Value = r.Attribute;
                value.Value = r.Value;
                await cmd.ExecuteNonQueryAsync(ct);
            }
        }

        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<IReadOnlyList<StoredReport>> GetReportsAsync(string machineId, int maxReports, CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = """
            SELECT r.id, r.app_id, r.timestamp_from, r.timestamp_to, r.received_utc, d.action, d.attribute, d.value
            FROM reports r LEFT JOIN report_data d ON d.report_id = r.id
            WHERE r.id IN (SELECT id FROM reports WHERE machine_id = @machine ORDER BY hour DESC, id DESC LIMIT @limit)
            ORDER BY r.hour, r.id, d.position
            """;
        Add(cmd, "machine", machineId);
        Add(cmd, "limit", maxReports);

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
            LEFT JOIN reports r ON r.machine_id = m.machine_id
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
            SELECT brightness, projector_ip_address, projector_port_no, enable_kinect_controller, sound_volume
            FROM machine_config WHERE machine_id = @machine
            """;
        Add(cmd, "machine", machineId);
        await using DbDataReader reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            return null;
        var values = new string?[MachineConfig.Keys.Length];
        for (int i = 0; i < values.Length; i++)
            values[i] = reader.IsDBNull(i) ? null : reader.GetString(i);
        return MachineConfig.FromValues(values);
    }

    public async Task SetMachineConfigAsync(string machineId, MachineConfig config, CancellationToken ct = default)
    {
        using IDisposable? gate = await EnterWriteAsync(ct);
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = """
            INSERT INTO machine_config (machine_id, brightness, projector_ip_address, projector_port_no, enable_kinect_controller, sound_volume)
            VALUES (@machine, @b, @ip, @port, @kinect, @volume)
            ON CONFLICT (machine_id) DO UPDATE SET
                brightness = excluded.brightness,
                projector_ip_address = excluded.projector_ip_address,
                projector_port_no = excluded.projector_port_no,
                enable_kinect_controller = excluded.enable_kinect_controller,
                sound_volume = excluded.sound_volume
            """;
        Add(cmd, "machine", machineId);
        AddText(cmd, "b", config.Brightness);
        AddText(cmd, "ip", config.ProjectorIPAddress);
        AddText(cmd, "port", config.ProjectorPortNo);
        AddText(cmd, "kinect", config.EnableKinectController);
        AddText(cmd, "volume", config.SoundVolume);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    static DbParameter Add(DbCommand cmd, string name, object value)
    {
        DbParameter p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
        return p;
    }

    // A null text must still carry its type, or PostgreSQL cannot tell what the parameter is.
    static void AddText(DbCommand cmd, string name, string? value)
    {
        DbParameter p = cmd.CreateParameter();
        p.ParameterName = name;
        p.DbType = System.Data.DbType.String;
        p.Value = (object?)value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }
}
