using PlaySurface.ConsoleServer.Reports;

namespace PlaySurface.ConsoleServer.Storage;

/// <summary>Where the console server keeps reports and machine configurations.</summary>
public interface IConsoleStore : IAsyncDisposable
{
    /// <summary>Creates the tables when they are missing.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>
    /// Stores a report with all its records. Returns false, storing nothing, when a report of the
    /// same machine, app and start time is already held.
    /// </summary>
    Task<bool> AddReportAsync(AnalyticsReport report, DateTime receivedUtc, CancellationToken ct = default);

    /// <summary>The latest reports of a machine (at most <paramref name="maxReports"/>), oldest first.</summary>
    Task<IReadOnlyList<StoredReport>> GetReportsAsync(string machineId, int maxReports, CancellationToken ct = default);

    /// <summary>Every machine that has reported or has a configuration record.</summary>
    Task<IReadOnlyList<MachineSummary>> ListMachinesAsync(CancellationToken ct = default);

    /// <summary>The machine's own configuration record, or null when the operator never set one.</summary>
    Task<MachineConfig?> GetMachineConfigAsync(string machineId, CancellationToken ct = default);

    Task SetMachineConfigAsync(string machineId, MachineConfig config, CancellationToken ct = default);
}
