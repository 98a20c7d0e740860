using System.Globalization;
using System.Text;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Dashboard;

/// <summary>The hours of a machine page as CSV: one row per record of each hour.</summary>
public static class Csv
{
    public const string Header = "hour,app_id,interaction,value,received_utc";

    public static string Hours(IEnumerable<StoredReport> reports)
    {
        var sb = new StringBuilder(Header).Append("\r\n");
        foreach (StoredReport r in reports)
        {
            string hour = r.Report.Hour.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            string received = r.ReceivedUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            foreach (var record in r.Report.Records)
            {
                sb.Append(hour).Append(',').Append(Cell(r.Report.AppId)).Append(',').Append(Cell(record.Action)).Append(',')
                    .Append(record.Value.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(received).Append("\r\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// A text cell, quoted; one that a spreadsheet would take for a formula (starting with =, +, -,
    /// @, a tab or a carriage return) gets a leading apostrophe, so it is shown and never run.
    /// </summary>
    public static string Cell(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
            text = "'" + text;
        return "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    /// <summary>A machine ID made safe for a download's file name.</summary>
    public static string FileNamePart(string id)
    {
        string safe = new(id.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').Take(60).ToArray());
        return safe.Length == 0 ? "machine" : safe;
    }
}
