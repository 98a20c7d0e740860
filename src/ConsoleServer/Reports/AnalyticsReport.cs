namespace PlaySurface.ConsoleServer.Reports;

/// <summary>One hourly usage report as an installation uploads it.</summary>
public sealed record AnalyticsReport(
    string MachineId,
    string AppId,
    DateTime TimestampFrom,
    DateTime TimestampTo,
    IReadOnlyList<ReportRecord> Records)
{
    /// <summary>The clock hour the report stands for: its start time truncated to the whole hour.</summary>
    public DateTime Hour => ReportTimes.ToHour(TimestampFrom);
}
