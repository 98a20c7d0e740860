namespace PlaySurface.ConsoleServer.Storage;

/// <summary>The fleet's own state, kept in the same database as the reports so every server instance sees it.</summary>
public interface IFleetStore
{
    /// <summary>Notes a contact; completes once it is written, together with whatever other contacts arrived meanwhile.</summary>
    Task RecordContactAsync(Contact contact, CancellationToken ct = default);

    Task<IReadOnlyList<FleetMachine>> GetFleetAsync(DateTime sinceUtc, CancellationToken ct = default);

    /// <summary>The machine's status row alone, or null when the server holds none.</summary>
    Task<MachineStatus?> GetStatusAsync(string machineId, CancellationToken ct = default);

    Task<FleetMachine?> GetFleetMachineAsync(string machineId, DateTime sinceUtc, CancellationToken ct = default);

    /// <summary>A machine's reports whose hour lies in [fromHour, toHour), oldest first.</summary>
    Task<IReadOnlyList<StoredReport>> GetReportsBetweenAsync(string machineId, DateTime fromHour, DateTime toHour, CancellationToken ct = default);

    /// <summary>Asks the machine for a picture of its menu; returns the request's id.</summary>
    Task<string> RequestScreenshotAsync(string machineId, DateTime utc, CancellationToken ct = default);

    Task CancelScreenshotRequestAsync(string machineId, CancellationToken ct = default);

    /// <summary>Stores the picture when <paramref name="requestId"/> is the machine's pending request (which it then clears).</summary>
    Task<bool> StoreScreenshotAsync(string machineId, string requestId, MachineScreenshot shot, CancellationToken ct = default);

    Task<MachineScreenshot?> GetScreenshotAsync(string machineId, CancellationToken ct = default);
}
