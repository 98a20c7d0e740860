using System.Globalization;
using System.Text;
using System.Xml.Linq;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;

namespace Analytics;

/// <summary>The two report forms (final, uploaded; temporary, kept across a restart), their files and the config file.</summary>
public static class AnalyticsReports
{
    public const string ANALYTICS_FOLDER = "Analytics";
    public const string ANALYTICS_ARCHIVE_FOLDER = "Analytics_Archives";
    public const string ANALYTICS_TEMP_FOLDER = "Analytics_Temp";
    public const string LOGS_FOLDER = "Logs";
    /// <summary>Final reports the server refused as malformed: kept for the operator, never sent again.</summary>
    public const string ANALYTICS_REJECTED_FOLDER = "Analytics_Rejected";
    /// <summary>Temporary reports that could not be read: kept for the operator, never read again.</summary>
    public const string ANALYTICS_BROKEN_FOLDER = "Analytics_Broken";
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

    /// <summary>Whether the last report write of this host failed: a full disk is told once, not at every tick.</summary>
    private sealed class WriteState { public bool failing; }

    /// <summary>
    /// Writes a report file whole (through a temporary file), replacing one of the same name. The first failure
    /// is logged with the failure; further failures stay quiet (debug) until a write works again.
    /// </summary>
    public static bool saveReport(string dataPath, DateTime date, string folder, string xml, string failureMessage = "Could not save report to disk:")
    {
        var state = EngineContext.Current.ClassWide<WriteState>();
        try
        {
            var dir = Path.Combine(dataPath, folder);
            Directory.CreateDirectory(dir);
            AtomicFile.WriteAllText(Path.Combine(dir, FileName(date)), xml);
            if (state.failing) Log.Info("Reports are saved to disk again");
            state.failing = false;
            return true;
        }
        catch (Exception e)
        {
            if (state.failing) { Log.Debug(failureMessage + e.Message); return false; }
            state.failing = true;
            Log.Error(failureMessage + e.Message);
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>One record as a temporary report holds it.</summary>
    public readonly record struct TempRecord(string action, string attribute, float value, List<float> valueElements, int length);

    /// <summary>
    /// Reads every temporary report of <paramref name="folder"/> in name order: <paramref name="onHour"/> gets each
    /// file's hour (its <c>timestamp_from</c> truncated to the whole hour) before its records, <paramref name="onRecord"/>
    /// each record in document order. An hour read is never held in memory only: <paramref name="writeBack"/> gives
    /// its temporary report as the table now holds it, which replaces the file through an atomic write (under the
    /// hour's own name); a file named otherwise is removed only after that. When the write-back fails (a full
    /// disk), the file stays as it was. A file that cannot be read completely is moved to
    /// <paramref name="brokenFolder"/> with one log line (<paramref name="failureMessage"/> and the failure's own
    /// message); what was read of it stays merged and is written back as well.
    /// </summary>
    public static void ReadTemporaryReports(string folder, string failureMessage, Action<DateTime> onHour,
        Action<DateTime, TempRecord> onRecord, Func<DateTime, string> writeBack, string brokenFolder)
    {
        if (!Directory.Exists(folder)) return;
        string[] files;
        try
        {
            RemoveCutWrites(folder);
            files = FileStore.ListFiles(folder, "*.xml");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error(failureMessage + e.Message); return; }
        foreach (var file in files)
        {
            DateTime? hourKey = null;
            try
            {
                if (new FileInfo(file).Length > SafeXml.DefaultMaxCharacters * 4)
                    throw new FormatException("the file is larger than any report (" + new FileInfo(file).Length + " bytes)");
                var root = SafeXml.Load(file).Root ?? throw new FormatException("the report has no root element");
                var from = (string?)root.Attribute("timestamp_from") ?? throw new FormatException("timestamp_from is missing");
                var key = ReportMap.HourKey(DateTime.SpecifyKind(DateTime.ParseExact(from, TimestampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal), DateTimeKind.Local));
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
            }
            catch (Exception e)
            {
                string where;
                try { where = "; moved to " + MoveInto(file, brokenFolder); }
                catch (Exception me) when (me is IOException or UnauthorizedAccessException) { where = "; could not be moved aside: " + me.Message; }
                Log.Error(failureMessage + e.Message + where);
                if (hourKey is DateTime partial) WriteBack(folder, partial, writeBack, original: null);
                continue;
            }
            WriteBack(folder, hourKey!.Value, writeBack, file);
        }
    }

    private static void WriteBack(string folder, DateTime hour, Func<DateTime, string> writeBack, string? original)
    {
        var target = Path.Combine(folder, FileName(hour));
        if (!saveReport(Path.GetDirectoryName(folder)!, hour, Path.GetFileName(folder), writeBack(hour))) return;
        if (original is null || string.Equals(Path.GetFullPath(original), Path.GetFullPath(target), StringComparison.Ordinal)) return;
        try { File.Delete(original); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Could not remove " + original + ": " + e.Message); }
    }

    // Hidden temporary files of writes that a killed run cut short; no other copy runs on this data folder.
    private static void RemoveCutWrites(string folder)
    {
        foreach (var f in Directory.GetFiles(folder, ".*.tmp"))
        {
            if (AtomicFile.IsTemporaryFile(f))
            {
                try { File.Delete(f); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>Moves <paramref name="file"/> into <paramref name="folder"/> under its own name, or NAME.1, NAME.2, … when that is taken. Returns the new path.</summary>
    public static string MoveInto(string file, string folder)
    {
        Directory.CreateDirectory(folder);
        var name = Path.GetFileName(file);
        for (int i = 0; i < 10000; i++)
        {
            var target = Path.Combine(folder, i == 0 ? name : name + "." + i);
            if (File.Exists(target)) continue;
            try { File.Move(file, target, overwrite: false); return target; }
            catch (IOException) when (File.Exists(target)) { }
        }
        throw new IOException("No free name in " + folder + " for " + name);
    }

    /// <summary>Merges every temporary report into the table: a record of the file replaces the table's record of that name.</summary>
    public static void loadPreviousReports(string folder, ReportMap map, string machineId = "113", string appId = "92")
        => ReadTemporaryReports(folder, "Exception occured while loading previous reports:",
            hour => map.GetOrAdd(hour),
            (hour, r) => map[hour].GetOrAdd(r.action).init(r.action, r.attribute, r.value, r.valueElements, r.length),
            hour => generateTempXml(hour, map[hour], machineId, appId),
            Path.Combine(Path.GetDirectoryName(folder)!, ANALYTICS_BROKEN_FOLDER));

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
        var path = dataPath + configPath;
        // Nobody has to provide the file: without it the built-in identity is used, which is worth a line, not an error.
        if (!File.Exists(path))
        {
            Log.Info("No " + Path.GetFileName(path) + " in the data folder (" + path + "); using the built-in app ID, machine ID and upload URL");
            return;
        }
        try
        {
            var doc = SafeXml.Load(path);
            config.appId = First(doc, "app");
            config.machineId = First(doc, "machine");
            config.apiUrl = First(doc, "APIUrl");
            var key = doc.Descendants("APIKey").FirstOrDefault();
            if (key is not null) config.apiKey = key.Value;
        }
        catch (Exception e)
        {
            if (logFailureLine) Log.Error("Could not open appConfig " + path);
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
            var dest = Path.Combine(dir, "log_" + WallClock.Now.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture) + ".txt");
            // The copy takes what the log held when it began (the log goes on growing while it is copied), written whole.
            using var input = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long length = input.CanSeek ? input.Length : 0;
            AtomicFile.Write(dest, output => CopyBytes(input, output, length));
        }
        catch (Exception e)
        {
            Log.Error("could not archive log:" + e.Message);
        }
    }

    private static void CopyBytes(Stream input, Stream output, long count)
    {
        var buffer = new byte[81920];
        while (count > 0)
        {
            int n = input.Read(buffer, 0, (int)Math.Min(buffer.Length, count));
            if (n <= 0) break;
            output.Write(buffer, 0, n);
            count -= n;
        }
    }

    private static string First(XDocument doc, string name)
        => (doc.Descendants(name).FirstOrDefault() ?? throw new FormatException("element '" + name + "' is missing")).Value;
}
