/*
 * Keeps the fleet's state in SQL: when machines called, what they were last sent, and pictures of
 * their menus. RecordContactAsync queues a contact and waits; a single background loop, started by
 * the first contact, folds what has gathered into machine_status and machine_contact in one
 * transaction. Status and fleet reads first wait for the contacts queued so far, then combine
 * those tables with the reports. Contact and screenshot writes pass EnterWriteAsync before they
 * open a connection. _startLock guards the start of the loop and the order of the queue, and
 * StopContactWriterAsync closes the queue and drains it.
 */
using System.Data.Common;
using System.Globalization;
using System.Threading.Channels;
using PlaySurface.ConsoleServer.Reports;

namespace PlaySurface.ConsoleServer.Storage;

public abstract partial class SqlConsoleStore : IFleetStore
{
    /// <summary>
    /// Needs the reports and machine_config tables to exist already: the index is built on the
    /// first and a column is added to the second. The statements say IF NOT EXISTS, so running them
    /// against a filled database keeps its rows.
    /// </summary>
    async Task CreateFleetTablesAsync(DbConnection conn, CancellationToken ct)
    {
        string[] statements =
        [
            // One row per machine and UTC hour in which it called: the connected/disconnected timeline.
            """
            CREATE TABLE IF NOT EXISTS machine_contact (
                machine_id TEXT NOT NULL,
                hour_utc TEXT NOT NULL,
                uploads INTEGER NOT NULL,
                fetches INTEGER NOT NULL,
                PRIMARY KEY (machine_id, hour_utc)
            )
            """,
            """
            CREATE TABLE IF NOT EXISTS machine_status (
                machine_id TEXT PRIMARY KEY,
                last_contact_utc TEXT NULL,
                last_upload_utc TEXT NULL,
                last_fetch_utc TEXT NULL,
                fetched_config TEXT NULL,
                version TEXT NULL,
                screenshot_request TEXT NULL,
                screenshot_requested_utc TEXT NULL
            )
            """,
            """
            CREATE TABLE IF NOT EXISTS machine_screenshot (
                machine_id TEXT PRIMARY KEY,
                png_base64 TEXT NOT NULL,
                taken_utc TEXT NOT NULL,
                width INTEGER NOT NULL,
                height INTEGER NOT NULL
            )
            """,
            "CREATE INDEX IF NOT EXISTS reports_received ON reports (received_utc)",
        ];
        foreach (string sql in statements)
            await ExecuteAsync(conn, null, sql, ct);
        await using DbTransaction tx = await conn.BeginTransactionAsync(ct);
        // CREATE TABLE IF NOT EXISTS leaves an existing table as it is, so a column missing from
        // machine_config has to be added by a step of its own.
        await AddColumnIfMissingAsync(conn, tx, "machine_config", "opening_hours", "TEXT NULL", ct);
        await tx.CommitAsync(ct);
        await CreateSharedStateTablesAsync(conn, ct);
    }

    /// <summary>
    /// Times are stored as text and the SQL here compares them with &gt; and &gt;= and takes their
    /// MAX, so this format must sort in time order.
    /// </summary>
    static string Text(DateTime utc) => ReportTimes.ToText(utc);

    /// <summary>
    /// The text carries its value without a kind the callers could rely on, so UTC is stamped on
    /// here. Use it for the _utc columns only: report hours are the machine's local time.
    /// </summary>
    static DateTime? UtcOrNull(DbDataReader reader, int i) =>
        reader.IsDBNull(i) ? null : DateTime.SpecifyKind(ReportTimes.Parse(reader.GetString(i)), DateTimeKind.Utc);

    static string? TextOrNull(DbDataReader reader, int i) => reader.IsDBNull(i) ? null : reader.GetString(i);

    // Contacts queue here and one writer stores whatever has gathered in one transaction, folded
    // per machine, so a burst of uploads costs a few rows and not one commit each.
    sealed record PendingContact(Contact Contact, TaskCompletionSource Done);
    /// <summary>
    /// Unbounded, so TryWrite fails only once the channel has been completed by
    /// StopContactWriterAsync.
    /// </summary>
    readonly Channel<PendingContact> _contacts = Channel.CreateUnbounded<PendingContact>();
    /// <summary>
    /// Null until the first contact arrives; read and set under _startLock so that only one loop is
    /// started.
    /// </summary>
    Task? _contactWriter;

    /// <summary>
    /// How long the loop lets contacts gather after the first one shows up; a caller awaiting
    /// RecordContactAsync waits at least about this long too.
    /// </summary>
    static readonly TimeSpan ContactGather = TimeSpan.FromMilliseconds(50);

    // The last contact queued: written in order, so once it is written every earlier one is too.
    Task _lastContact = Task.CompletedTask;

    public async Task RecordContactAsync(Contact contact, CancellationToken ct = default)
    {
        // Without asynchronous continuations, the code awaiting a contact could run inside the
        // loop's TrySetResult and hold up the rest of the batch.
        var item = new PendingContact(contact, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        // Queuing and setting _lastContact happen under one lock, so _lastContact is the task of
        // the contact at the end of the queue. With two callers interleaving here, a reader could
        // wait for the earlier contact and miss the later one.
        lock (_startLock)
        {
            _contactWriter ??= Task.Run(ContactLoopAsync);
            if (!_contacts.Writer.TryWrite(item))
                throw new ObjectDisposedException(GetType().Name);
            _lastContact = item.Done.Task;
        }
        // Cancelling ends only this wait: the contact stays in the queue and is still written. A
        // failed write surfaces here as its exception.
        await item.Done.Task.WaitAsync(ct);
    }

    /// <summary>Lets the contacts this instance has queued so far be written, so its own pages show them.</summary>
    async Task ContactsWrittenAsync(CancellationToken ct)
    {
        // Taken once under the lock, so contacts queued after this point are not waited for and a
        // steady stream cannot hold a reader back. Before the first contact it is a completed
        // task.
        Task last;
        lock (_startLock)
            last = _lastContact;
        try
        {
            // A cancelled read still throws, while a failed contact write is swallowed below and
            // the read goes on.
            await last.WaitAsync(ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Logged where the contact was noted; the page shows what was written.
        }
    }

    /// <summary>
    /// Runs until the channel is completed and empty, because WaitToReadAsync returns false only
    /// then. A failing batch is caught inside the loop; letting the exception out would end the
    /// loop and leave later contacts waiting forever.
    /// </summary>
    async Task ContactLoopAsync()
    {
        var batch = new List<PendingContact>();
        while (await _contacts.Reader.WaitToReadAsync())
        {
            // Nobody waits on a contact, so gathering a moment's worth costs no answer any time and
            // spares the database (on SQLite the reports' writer waits for each of these transactions).
            await Task.Delay(ContactGather);
            batch.Clear();
            // The cap bounds the size of one transaction. With 5000 contacts queued, the first
            // round takes 4096 and the next round the remaining 904.
            while (batch.Count < 4096 && _contacts.Reader.TryRead(out PendingContact? item))
                batch.Add(item);
            try
            {
                await WriteContactsAsync(batch.Select(b => b.Contact).ToArray());
                // Completed only after the commit, so whoever awaited a contact can read it back
                // from the database. Contacts skipped for an unknown machine complete here as
                // well.
                foreach (PendingContact item in batch)
                    item.Done.TrySetResult();
            }
            catch (Exception e)
            {
                // The batch shares one transaction, so its contacts fail together and each waiter
                // gets the same exception. They are not queued again.
                foreach (PendingContact item in batch)
                    item.Done.TrySetException(e);
            }
        }
    }

    /// <summary>
    /// Folds a batch into one status row per machine and one contact row per machine and hour. It
    /// takes no cancellation token because the batch belongs to many callers, and one giving up
    /// must not stop the others' contacts. An exception before the commit leaves nothing of the
    /// batch stored.
    /// </summary>
    async Task WriteContactsAsync(IReadOnlyList<Contact> contacts)
    {
        using IDisposable? gate = await EnterWriteAsync(CancellationToken.None);
        await using DbConnection conn = await OpenAsync(CancellationToken.None);
        await using DbTransaction tx = await conn.BeginTransactionAsync();
        foreach (IGrouping<string, Contact> machine in contacts.GroupBy(c => c.MachineId, StringComparer.Ordinal))
        {
            // A configuration fetch names its machine without a key: it counts only for a machine the
            // server already knows, so made-up IDs cannot fill the fleet.
            if (machine.All(c => c.Kind == ContactKind.ConfigFetch) && !await IsKnownAsync(conn, tx, machine.Key))
                continue;
            // Callers may queue slightly out of time order, so the contacts are sorted before the
            // last of each kind is picked. The sort is stable: of two contacts with equal times,
            // the one queued later wins.
            Contact[] ordered = machine.OrderBy(c => c.Utc).ToArray();
            Contact? lastUpload = ordered.LastOrDefault(c => c.Kind == ContactKind.Upload);
            Contact? lastFetch = ordered.LastOrDefault(c => c.Kind == ContactKind.ConfigFetch);
            // The last contact that names a version decides, whatever its kind; contacts without
            // one are passed over.
            string? version = ordered.LastOrDefault(c => c.Version is not null)?.Version;

            await using (DbCommand cmd = conn.CreateCommand())
            {
                // The assignments on the right read the row as it was before the update, so
                // fetched_config and last_fetch_utc are judged against the same old fetch time and
                // change together. With a stored fetch of 10:05, a batch whose last fetch was
                // 10:02 changes neither. A null version keeps the stored one.
                cmd.Transaction = tx;
                // Times only move forward, whichever instance writes last.
                cmd.CommandText = """
                    INSERT INTO machine_status (machine_id, last_contact_utc, last_upload_utc, last_fetch_utc, fetched_config, version)
                    VALUES (@machine, @contact, @upload, @fetch, @config, @version)
                    ON CONFLICT (machine_id) DO UPDATE SET
                        last_contact_utc = CASE WHEN machine_status.last_contact_utc IS NULL OR excluded.last_contact_utc > machine_status.last_contact_utc
                            THEN excluded.last_contact_utc ELSE machine_status.last_contact_utc END,
                        last_upload_utc = CASE WHEN excluded.last_upload_utc IS NOT NULL AND (machine_status.last_upload_utc IS NULL OR excluded.last_upload_utc > machine_status.last_upload_utc)
                            THEN excluded.last_upload_utc ELSE machine_status.last_upload_utc END,
                        fetched_config = CASE WHEN excluded.last_fetch_utc IS NOT NULL AND (machine_status.last_fetch_utc IS NULL OR excluded.last_fetch_utc > machine_status.last_fetch_utc)
                            THEN excluded.fetched_config ELSE machine_status.fetched_config END,
                        last_fetch_utc = CASE WHEN excluded.last_fetch_utc IS NOT NULL AND (machine_status.last_fetch_utc IS NULL OR excluded.last_fetch_utc > machine_status.last_fetch_utc)
                            THEN excluded.last_fetch_utc ELSE machine_status.last_fetch_utc END,
                        version = COALESCE(excluded.version, machine_status.version)
                    """;
                Add(cmd, "machine", machine.Key);
                // A group has at least one contact, so the last element exists.
                Add(cmd, "contact", Text(ordered[^1].Utc));
                // Null when the batch holds no upload; the CASE above then keeps the stored time.
                // The fetch time and its configuration work the same way.
                AddText(cmd, "upload", lastUpload is null ? null : Text(lastUpload.Utc));
                AddText(cmd, "fetch", lastFetch is null ? null : Text(lastFetch.Utc));
                AddText(cmd, "config", lastFetch?.SentConfig);
                AddText(cmd, "version", version);
                await cmd.ExecuteNonQueryAsync();
            }

            // Contacts at 10:05, 10:40 and 11:02 make two rows, with two contacts in the first
            // hour and one in the second. On conflict the counts are added to the stored ones, so
            // several batches or instances can share an hour.
            foreach (var hour in ordered.GroupBy(c => ReportTimes.ToHour(c.Utc)))
            {
                await using DbCommand cmd = conn.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = """
                    INSERT INTO machine_contact (machine_id, hour_utc, uploads, fetches) VALUES (@machine, @hour, @uploads, @fetches)
                    ON CONFLICT (machine_id, hour_utc) DO UPDATE SET
                        uploads = machine_contact.uploads + excluded.uploads, fetches = machine_contact.fetches + excluded.fetches
                    """;
                Add(cmd, "machine", machine.Key);
                Add(cmd, "hour", Text(hour.Key));
                Add(cmd, "uploads", hour.Count(c => c.Kind == ContactKind.Upload));
                Add(cmd, "fetches", hour.Count(c => c.Kind == ContactKind.ConfigFetch));
                await cmd.ExecuteNonQueryAsync();
            }
        }
        await tx.CommitAsync();
    }

    /// <summary>
    /// A machine is known by a status row, a configuration or a report. The command has to join the
    /// caller's open transaction, which is why the connection and the transaction are passed in.
    /// </summary>
    static async Task<bool> IsKnownAsync(DbConnection conn, DbTransaction tx, string machineId)
    {
        await using DbCommand cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            SELECT CASE WHEN EXISTS (SELECT 1 FROM machine_status WHERE machine_id = @machine)
                OR EXISTS (SELECT 1 FROM machine_config WHERE machine_id = @machine)
                OR EXISTS (SELECT 1 FROM reports WHERE machine_id = @machine) THEN 1 ELSE 0 END
            """;
        Add(cmd, "machine", machineId);
        // Providers differ in the integer type they return for the scalar, so it is converted and
        // not cast.
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture) == 1;
    }

    /// <summary>
    /// ReadStatus reads these by position, and ReadFleetAsync lists the same columns in the same
    /// order with a prefix. A change to the order or number must be made in all three places.
    /// </summary>
    const string StatusColumns = "last_contact_utc, last_upload_utc, last_fetch_utc, fetched_config, version, screenshot_request, screenshot_requested_utc";

    /// <summary>
    /// The argument first is the position of last_contact_utc: 0 in GetStatusAsync, and 1 in
    /// ReadFleetAsync, where the machine's id comes before it.
    /// </summary>
    static MachineStatus ReadStatus(string id, DbDataReader reader, int first) =>
        new(id, UtcOrNull(reader, first), UtcOrNull(reader, first + 1), UtcOrNull(reader, first + 2),
            TextOrNull(reader, first + 3), TextOrNull(reader, first + 4), TextOrNull(reader, first + 5), UtcOrNull(reader, first + 6));

    public async Task<MachineStatus?> GetStatusAsync(string machineId, CancellationToken ct = default)
    {
        await ContactsWrittenAsync(ct);
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = $"SELECT {StatusColumns} FROM machine_status WHERE machine_id = @machine";
        Add(cmd, "machine", machineId);
        await using DbDataReader reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadStatus(machineId, reader, 0) : null;
    }

    public async Task<IReadOnlyList<FleetMachine>> GetFleetAsync(DateTime sinceUtc, CancellationToken ct = default) =>
        await ReadFleetAsync(null, sinceUtc, ct);

    /// <summary>
    /// The machine list is a UNION, which drops repeated ids, so one id gives at most one row and
    /// SingleOrDefault does not throw.
    /// </summary>
    public async Task<FleetMachine?> GetFleetMachineAsync(string machineId, DateTime sinceUtc, CancellationToken ct = default) =>
        (await ReadFleetAsync(machineId, sinceUtc, ct)).SingleOrDefault();

    /// <summary>
    /// Runs four queries on one connection: the machines first, then their contact hours, starts
    /// and clock leads, joined in memory by id. With only set, each query is limited to that
    /// machine; null means the whole fleet.
    /// </summary>
    async Task<IReadOnlyList<FleetMachine>> ReadFleetAsync(string? only, DateTime sinceUtc, CancellationToken ct)
    {
        await ContactsWrittenAsync(ct);
        await using DbConnection conn = await OpenAsync(ct);
        // Only fixed text goes into the SQL; the id itself travels as a parameter.
        string filter = only is null ? "" : "WHERE m.machine_id = @only";
        var machines = new Dictionary<string, (MachineStatus Status, DateTime? Latest, bool HasConfig)>(StringComparer.Ordinal);
        await using (DbCommand cmd = conn.CreateCommand())
        {
            // A machine counts as soon as one of the three tables names it. Without a status row
            // the LEFT JOIN yields nulls, so its status has an id and nothing else. Reports marked
            // as duplicates do not count towards the latest hour.
            cmd.CommandText = $"""
                SELECT m.machine_id, s.last_contact_utc, s.last_upload_utc, s.last_fetch_utc, s.fetched_config, s.version,
                    s.screenshot_request, s.screenshot_requested_utc,
                    (SELECT MAX(r.hour) FROM reports r WHERE r.machine_id = m.machine_id AND r.duplicate_of IS NULL),
                    CASE WHEN EXISTS (SELECT 1 FROM machine_config c WHERE c.machine_id = m.machine_id) THEN 1 ELSE 0 END
                FROM (SELECT machine_id FROM reports UNION SELECT machine_id FROM machine_config UNION SELECT machine_id FROM machine_status) m
                LEFT JOIN machine_status s ON s.machine_id = m.machine_id
                {filter}
                ORDER BY m.machine_id
                """;
            if (only is not null)
                Add(cmd, "only", only);
            await using DbDataReader reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                string id = reader.GetString(0);
                MachineStatus status = ReadStatus(id, reader, 1);
                // Not stamped as UTC, since a report's hour is the machine's local time.
                DateTime? latest = reader.IsDBNull(8) ? null : ReportTimes.Parse(reader.GetString(8));
                machines[id] = (status, latest, Convert.ToInt32(reader.GetValue(9), CultureInfo.InvariantCulture) == 1);
            }
        }

        // Each machine gets a set up front, so one without contacts ends with an empty set and the
        // lookup at the end cannot miss.
        var hours = machines.Keys.ToDictionary(k => k, _ => new HashSet<DateTime>(), StringComparer.Ordinal);
        await using (DbCommand cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT machine_id, hour_utc FROM machine_contact WHERE hour_utc >= @since"
                + (only is null ? "" : " AND machine_id = @only");
            // The bound is cut to the hour like the stored values; otherwise a start of 10:30
            // would leave out the row for 10:00.
            Add(cmd, "since", Text(ReportTimes.ToHour(sinceUtc)));
            if (only is not null)
                Add(cmd, "only", only);
            await using DbDataReader reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                // The queries do not share a transaction, so a machine added since the first one
                // can turn up here; it is skipped.
                if (hours.TryGetValue(reader.GetString(0), out var set))
                    set.Add(DateTime.SpecifyKind(ReportTimes.Parse(reader.GetString(1)), DateTimeKind.Utc));
            }
        }

        // Report hours are the machine's local time; the window is widened by a day each side so
        // every zone's week is inside it.
        var starts = machines.Keys.ToDictionary(k => k, _ => new Dictionary<DateOnly, double>(), StringComparer.Ordinal);
        await using (DbCommand cmd = conn.CreateCommand())
        {
            // ' started' has 8 characters, and the substr from length - 7 takes the last 8: for
            // "Game started", of length 12, it starts at position 5 and matches. The first 10
            // characters of the hour are its date, which gives one sum per local day.
            cmd.CommandText = $"""
                SELECT r.machine_id, substr(r.hour, 1, 10), SUM(d.value)
                FROM reports r JOIN report_data d ON d.report_id = r.id
                WHERE r.duplicate_of IS NULL AND r.hour >= @since
                    AND length(d.action) >= 8 AND substr(d.action, length(d.action) - 7) = ' started'
                    {(only is null ? "" : "AND r.machine_id = @only")}
                GROUP BY r.machine_id, substr(r.hour, 1, 10)
                """;
            // For a start of the 10th at 15:30 this gives the 9th at 00:00.
            Add(cmd, "since", Text(sinceUtc.AddDays(-1).Date));
            if (only is not null)
                Add(cmd, "only", only);
            await using DbDataReader reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                if (starts.TryGetValue(reader.GetString(0), out var days))
                    days[DateOnly.ParseExact(reader.GetString(1), "yyyy-MM-dd", CultureInfo.InvariantCulture)] = reader.GetDouble(2);
            }
        }

        // The machine's clock: a report of hour H arrives a little after H + 1 h of its local time,
        // so the largest (H + 1 h - received) over recent reports, to the quarter hour, is its offset.
        var offsets = new Dictionary<string, TimeSpan>(StringComparer.Ordinal);
        await using (DbCommand cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT machine_id, hour, received_utc FROM reports WHERE duplicate_of IS NULL AND received_utc >= @since"
                + (only is null ? "" : " AND machine_id = @only");
            Add(cmd, "since", Text(sinceUtc));
            if (only is not null)
                Add(cmd, "only", only);
            await using DbDataReader reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                // A report for hour 14:00 received at 13:02 UTC gives 15:00 - 13:02, a lead of 118
                // minutes.
                TimeSpan lead = ReportTimes.Parse(reader.GetString(1)).AddHours(1) - ReportTimes.Parse(reader.GetString(2));
                string id = reader.GetString(0);
                // A late delivery only makes the lead smaller, so the largest comes closest to the
                // true offset. Had the report above arrived at 16:02, its lead of -62 minutes
                // would lose to 118.
                if (!offsets.TryGetValue(id, out TimeSpan best) || lead > best)
                    offsets[id] = lead;
            }
        }

        // The offset is null when no report was received in the window or when RoundOffset rejects
        // the lead.
        return machines.Select(m => new FleetMachine(m.Key, m.Value.Status, m.Value.Latest, m.Value.HasConfig,
            hours[m.Key], starts[m.Key], offsets.TryGetValue(m.Key, out TimeSpan o) ? RoundOffset(o) : null)).ToArray();
    }

    /// <summary>
    /// Rounds to the quarter hour, as some zones lie off the full hour: 118 minutes are 7.87
    /// quarters, rounded to 8, which gives 2 hours. A lead of 15 hours is 60 quarters, above 56,
    /// and gives null.
    /// </summary>
    static TimeSpan? RoundOffset(TimeSpan lead)
    {
        double quarters = Math.Round(lead.TotalMinutes / 15);
        // Zones lie within -12 h and +14 h; anything else is a machine whose clock is plainly wrong.
        return quarters is >= -48 and <= 56 ? TimeSpan.FromMinutes(quarters * 15) : null;
    }

    /// <summary>
    /// The end is exclusive: from 10:00 to 12:00 returns the hours 10 and 11, so adjoining ranges
    /// share no report. The LEFT JOIN keeps reports without data rows, and the ordering keeps the
    /// rows of one report together and in position.
    /// </summary>
    public async Task<IReadOnlyList<StoredReport>> GetReportsBetweenAsync(string machineId, DateTime fromHour, DateTime toHour, CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = """
            SELECT r.id, r.app_id, r.timestamp_from, r.timestamp_to, r.received_utc, d.action, d.attribute, d.value
            FROM reports r LEFT JOIN report_data d ON d.report_id = r.id
            WHERE r.machine_id = @machine AND r.duplicate_of IS NULL AND r.hour >= @from AND r.hour < @to
            ORDER BY r.hour, r.id, d.position
            """;
        Add(cmd, "machine", machineId);
        Add(cmd, "from", Text(fromHour));
        Add(cmd, "to", Text(toHour));
        return await ReadReportsAsync(cmd, machineId, ct);
    }

    public async Task<string> RequestScreenshotAsync(string machineId, DateTime utc, CancellationToken ct = default)
    {
        // Eight random bytes make 16 lower-case hex digits.
        string id = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        using IDisposable? gate = await EnterWriteAsync(ct);
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        // A machine has one pending request: a new one replaces the old, whose id
        // StoreScreenshotAsync then refuses. For a machine without a status row this creates one,
        // which also makes it known to IsKnownAsync and part of the fleet.
        cmd.CommandText = """
            INSERT INTO machine_status (machine_id, screenshot_request, screenshot_requested_utc) VALUES (@machine, @request, @at)
            ON CONFLICT (machine_id) DO UPDATE SET screenshot_request = excluded.screenshot_request, screenshot_requested_utc = excluded.screenshot_requested_utc
            """;
        Add(cmd, "machine", machineId);
        Add(cmd, "request", id);
        Add(cmd, "at", Text(utc));
        await cmd.ExecuteNonQueryAsync(ct);
        return id;
    }

    /// <summary>
    /// A picture that arrives later for the cancelled id matches no request and is refused. A
    /// picture already stored stays, and a machine without a status row is left without one.
    /// </summary>
    public async Task CancelScreenshotRequestAsync(string machineId, CancellationToken ct = default)
    {
        using IDisposable? gate = await EnterWriteAsync(ct);
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = "UPDATE machine_status SET screenshot_request = NULL, screenshot_requested_utc = NULL WHERE machine_id = @machine";
        Add(cmd, "machine", machineId);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Clears the request and stores the picture in one transaction, so if storing fails the
    /// request is still pending and the machine can send again.
    /// </summary>
    public async Task<bool> StoreScreenshotAsync(string machineId, string requestId, MachineScreenshot shot, CancellationToken ct = default)
    {
        using IDisposable? gate = await EnterWriteAsync(ct);
        await using DbConnection conn = await OpenAsync(ct);
        await using DbTransaction tx = await conn.BeginTransactionAsync(ct);
        await using (DbCommand clear = conn.CreateCommand())
        {
            clear.Transaction = tx;
            // Clearing the request and checking it are one statement, so one request takes one picture.
            clear.CommandText = """
                UPDATE machine_status SET screenshot_request = NULL, screenshot_requested_utc = NULL
                WHERE machine_id = @machine AND screenshot_request = @request
                """;
            Add(clear, "machine", machineId);
            Add(clear, "request", requestId);
            // No row changes when the request was cancelled, replaced or already answered; the
            // transaction is then disposed without a commit.
            if (await clear.ExecuteNonQueryAsync(ct) != 1)
                return false;
        }
        await using (DbCommand put = conn.CreateCommand())
        {
            put.Transaction = tx;
            // One row per machine: a new picture overwrites the last.
            put.CommandText = """
                INSERT INTO machine_screenshot (machine_id, png_base64, taken_utc, width, height) VALUES (@machine, @png, @at, @w, @h)
                ON CONFLICT (machine_id) DO UPDATE SET png_base64 = excluded.png_base64, taken_utc = excluded.taken_utc,
                    width = excluded.width, height = excluded.height
                """;
            Add(put, "machine", machineId);
            Add(put, "png", Convert.ToBase64String(shot.Png));
            Add(put, "at", Text(shot.TakenUtc));
            Add(put, "w", shot.Width);
            Add(put, "h", shot.Height);
            await put.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>
    /// Reverses what StoreScreenshotAsync wrote, and returns null when the machine has no stored
    /// picture.
    /// </summary>
    public async Task<MachineScreenshot?> GetScreenshotAsync(string machineId, CancellationToken ct = default)
    {
        await using DbConnection conn = await OpenAsync(ct);
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT png_base64, taken_utc, width, height FROM machine_screenshot WHERE machine_id = @machine";
        Add(cmd, "machine", machineId);
        await using DbDataReader reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            return null;
        return new MachineScreenshot(Convert.FromBase64String(reader.GetString(0)),
            DateTime.SpecifyKind(ReportTimes.Parse(reader.GetString(1)), DateTimeKind.Utc),
            Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture), Convert.ToInt32(reader.GetValue(3), CultureInfo.InvariantCulture));
    }

    /// <summary>Lets the queued contacts be written, then stops their writer.</summary>
    protected async Task StopContactWriterAsync()
    {
        // Closing comes first: from here on RecordContactAsync throws, while contacts already
        // queued can still be read by the loop. TryComplete does no harm on a second call.
        _contacts.Writer.TryComplete();
        Task? writer;
        lock (_startLock)
            writer = _contactWriter;
        // Null when no contact was ever recorded. The wait is outside the lock, since a lock
        // cannot be held across an await.
        if (writer is not null)
            await writer;
    }
}
