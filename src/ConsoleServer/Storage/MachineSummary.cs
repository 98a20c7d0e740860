/*
 * Carries one entry of the machine list; LatestHour may be null.
 */
namespace PlaySurface.ConsoleServer.Storage;

public sealed record MachineSummary(string MachineId, int ReportCount, DateTime? LatestHour, bool HasConfig);
