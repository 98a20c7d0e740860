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

/// <summary>One <c>data</c> element of a report: interaction name, attribute text and value.</summary>
public sealed record ReportRecord(string Action, string Attribute, double Value);

public static class ReportTimes
{
    /// <summary>The installation's local time format in reports; also how the server stores times.</summary>
    public const string Format = "yyyy-MM-dd HH:mm:ss";

    public static DateTime ToHour(DateTime time) =>
        new(time.Year, time.Month, time.Day, time.Hour, 0, 0, DateTimeKind.Unspecified);

    public static string ToText(DateTime time) => time.ToString(Format, System.Globalization.CultureInfo.InvariantCulture);

    public static DateTime Parse(string text) =>
        DateTime.ParseExact(text, Format, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None);
}
