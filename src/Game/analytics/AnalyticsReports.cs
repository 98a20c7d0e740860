using System.Globalization;
using System.Text;
using System.Xml.Linq;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;

namespace Analytics;

/// <summary>An hour's records, in the order their names were first entered.</summary>
public sealed class HourRecords
{
    private readonly List<AnalyticsReportData> _ordered = new();
    private readonly Dictionary<string, AnalyticsReportData> _byName = new(StringComparer.Ordinal);

    public int Count => _ordered.Count;
    public IReadOnlyList<AnalyticsReportData> Records => _ordered;
    public bool TryGet(string action, out AnalyticsReportData data) => _byName.TryGetValue(action, out data!);

    /// <summary>The record of this name, made (and appended) on first use.</summary>
    public AnalyticsReportData GetOrAdd(string action)
    {
        if (_byName.TryGetValue(action, out var d)) return d;
        d = AnalyticsReportData.createReportData(action);
        _byName[action] = d;
        _ordered.Add(d);
        return d;
    }
}

/// <summary>The hour table: hour key → records. Hour keys are local times truncated to the hour.</summary>
public sealed class ReportMap
{
    private readonly SortedDictionary<DateTime, HourRecords> _hours = new();
    public IEnumerable<DateTime> Hours => _hours.Keys;
    public int Count => _hours.Count;
    public bool Contains(DateTime hour) => _hours.ContainsKey(hour);
    public HourRecords this[DateTime hour] => _hours[hour];
    public HourRecords GetOrAdd(DateTime hour)
    {
        if (!_hours.TryGetValue(hour, out var h)) { h = new HourRecords(); _hours[hour] = h; }
        return h;
    }
    public bool Remove(DateTime hour) => _hours.Remove(hour);
    public void Clear() => _hours.Clear();

    public static DateTime HourKey(DateTime t) => new(t.Year, t.Month, t.Day, t.Hour, 0, 0, t.Kind);
}

/// <summary>The two report forms (final, uploaded; temporary, kept across a restart), their files and the config file.</summary>
public static class AnalyticsReports
{
    public const string ANALYTICS_FOLDER = "Analytics";
    public const string ANALYTICS_ARCHIVE_FOLDER = "Analytics_Archives";
    public const string ANALYTICS_TEMP_FOLDER = "Analytics_Temp";
    public const string LOGS_FOLDER = "Logs";
    private const string TimestampFormat = "yyyy-MM-dd HH:mm:ss";

    public static string FileName(DateTime hourKey) => hourKey.ToString("yyyy-MM-dd-HH-mm", CultureInfo.InvariantCulture) + ".xml";

    /// <summary>The final report of one hour: one line, no declaration, timestamps one minute past the hour.</summary>
    public static string generateXml(DateTime reportTime, HourRecords report, string machineId, string appId)
        => Build(reportTime.AddMinutes(1), reportTime.AddHours(1).AddMinutes(1), report, machineId, appId, temp: false);

    /// <summary>The temporary report of one hour: also carries counts and samples so nothing is lost across a restart.</summary>
    public static string generateTempXml(DateTime reportTime, HourRecords report, string machineId, string appId)
        => Build(reportTime, reportTime.AddHours(1), report, machineId, appId, temp: true);

    private static string Build(DateTime from, DateTime to, HourRecords report, string machineId, string appId, bool temp)
    {
        var sb = new StringBuilder(256 + report.Count * 96);
        sb.Append("<report timestamp_from=\"").Append(from.ToString(TimestampFormat, CultureInfo.InvariantCulture))
          .Append("\" timestamp_to=\"").Append(to.ToString(TimestampFormat, CultureInfo.InvariantCulture))
          .Append("\" machine_id=\"").Append(EscapeAttribute(machineId))
          .Append("\" app_id=\"").Append(EscapeAttribute(appId)).Append("\">");
        foreach (var d in report.Records)
        {
            sb.Append("<data><action>").Append(EscapeText(d.action)).Append("</action><attribute>n/a</attribute><value>")
              .Append(Number(d.value)).Append("</value>");
            if (temp)
            {
                sb.Append("<length>").Append(d.length.ToString(CultureInfo.InvariantCulture)).Append("</length><valueElements>");
                foreach (var v in d.valueElements) sb.Append("<value>").Append(Sample(v)).Append("</value>");
                sb.Append("</valueElements>");
            }
            sb.Append("</data>");
        }
        sb.Append("</report>");
        return sb.ToString();
    }

    /// <summary>General format, at most 15 significant digits (so a float mean shows its single-precision digits).</summary>
    public static string Number(double v) => v.ToString("G15", CultureInfo.InvariantCulture);
    public static string Sample(float v) => ((double)v).ToString("G7", CultureInfo.InvariantCulture);

    private static string EscapeText(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");
    private static string EscapeAttribute(string s) => EscapeText(s).Replace("\"", "&quot;");

    /// <summary>Writes a report file whole (through a temporary file), replacing one of the same name.</summary>
    public static bool saveReport(string dataPath, DateTime date, string folder, string xml, string failureMessage = "Could not save report to disk:")
    {
        try
        {
            var dir = Path.Combine(dataPath, folder);
            Directory.CreateDirectory(dir);
            AtomicFile.WriteAllText(Path.Combine(dir, FileName(date)), xml);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(failureMessage + e.Message);
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>One record as a temporary report holds it.</summary>
    public readonly record struct TempRecord(string action, string attribute, float value, List<float> valueElements, int length);

    /// <summary>
    /// Reads every temporary report of <paramref name="folder"/> in name order: <paramref name="onHour"/> gets each
    /// file's hour before its records, <paramref name="onRecord"/> each record in document order. A file read
    /// completely is deleted; one that fails stays, what was read of it stays merged, and the failure is logged
    /// as <paramref name="failureMessage"/> followed by the failure's own message.
    /// </summary>
    public static void ReadTemporaryReports(string folder, string failureMessage, Action<DateTime> onHour,
        Action<DateTime, TempRecord> onRecord, ISet<DateTime>? brokenHours = null)
    {
        if (!Directory.Exists(folder)) return;
        string[] files;
        try { files = Directory.GetFiles(folder, "*.xml"); }
        catch (Exception e) { Log.Error(failureMessage + e.Message); return; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            DateTime? hourKey = null;
            try
            {
                var root = SafeXml.Load(file).Root ?? throw new FormatException("the report has no root element");
                var from = (string?)root.Attribute("timestamp_from") ?? throw new FormatException("timestamp_from is missing");
                var key = DateTime.SpecifyKind(DateTime.ParseExact(from, TimestampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal), DateTimeKind.Local);
                hourKey = key;
                onHour(key);
                foreach (var data in root.Descendants("data"))
                {
                    string name = Child(data, "action").Value;
                    string attribute = Child(data, "attribute").Value;
                    float value = float.Parse(Child(data, "value").Value, NumberStyles.Float, CultureInfo.InvariantCulture);
                    var samples = new List<float>();
                    foreach (var v in Child(data, "valueElements").Descendants("value"))
                        samples.Add(float.Parse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture));
                    int length = int.Parse(Child(data, "length").Value, NumberStyles.Integer, CultureInfo.InvariantCulture);
                    onRecord(key, new TempRecord(name, attribute, value, samples, length));
                }
                File.Delete(file);
            }
            catch (Exception e)
            {
                Log.Error(failureMessage + e.Message);
                if (hourKey is DateTime k) brokenHours?.Add(k);
            }
        }
    }

    /// <summary>Merges every temporary report into the table: a record of the file replaces the table's record of that name.</summary>
    public static void loadPreviousReports(string folder, ReportMap map, ISet<DateTime>? brokenHours = null)
        => ReadTemporaryReports(folder, "Exception occured while loading previous reports:",
            hour => map.GetOrAdd(hour),
            (hour, r) => map[hour].GetOrAdd(r.action).init(r.action, r.attribute, r.value, r.valueElements, r.length),
            brokenHours);

    private static XElement Child(XElement parent, string name)
        => parent.Element(name) ?? throw new FormatException("element '" + name + "' is missing");

    /// <summary>What config.xml holds; unset fields keep the defaults.</summary>
    public sealed class AppConfig
    {
        public string appId = "92";
        public string machineId = "113";
        public string apiUrl;
        public string? apiKey;
        public AppConfig(string defaultUrl) { apiUrl = defaultUrl; }
    }

    /// <summary>
    /// Reads app ID, machine ID and upload URL (and the upload key, when the file carries one) from
    /// config.xml; each value is kept as soon as it is read.
    /// </summary>
    public static void loadAppConfig(string dataPath, AppConfig config, string configPath = "/config.xml", bool logFailureLine = true)
    {
        try
        {
            var doc = SafeXml.Load(dataPath + configPath);
            config.appId = First(doc, "app");
            config.machineId = First(doc, "machine");
            config.apiUrl = First(doc, "APIUrl");
            var key = doc.Descendants("APIKey").FirstOrDefault();
            if (key is not null) config.apiKey = key.Value;
        }
        catch (Exception e)
        {
            if (logFailureLine) Log.Error("Could not open appConfig " + dataPath + configPath);
            Log.Error(e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>Copies the application log, when there is one, into <paramref name="folder"/> as "log_" + local time + ".txt".</summary>
    public static void ArchiveLog(string dataPath, string folder)
    {
        try
        {
            var log = Path.Combine(dataPath, "output_log.txt");
            if (!File.Exists(log)) return;
            var dir = Path.Combine(dataPath, folder);
            Directory.CreateDirectory(dir);
            File.Copy(log, Path.Combine(dir, "log_" + WallClock.Now.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture) + ".txt"), overwrite: true);
        }
        catch (Exception e)
        {
            Log.Error("could not archive log:" + e.Message);
        }
    }

    private static string First(XDocument doc, string name)
        => (doc.Descendants(name).FirstOrDefault() ?? throw new FormatException("element '" + name + "' is missing")).Value;
}
