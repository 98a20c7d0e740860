namespace PlaySurface.ConsoleServer.Storage;

/// <summary>One machine on the fleet overview: its status, its hours in contact and its starts per local day.</summary>
public sealed record FleetMachine(
    string MachineId,
    MachineStatus Status,
    DateTime? LatestHour,
    bool HasConfig,
    IReadOnlySet<DateTime> ContactHoursUtc,
    IReadOnlyDictionary<DateOnly, double> StartsByDay,
    TimeSpan? ClockOffset);
