namespace PlaySurface.ConsoleServer.Reports;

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
