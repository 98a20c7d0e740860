/*
 * Keeps lists of records by hour in a table that the current host holds class-wide, so instances
 * share it along with the two ids. Initialize makes the folders, fills the table from temporary
 * reports and then reads the configuration; OnDestroy archives the log, drops the hours listed as
 * saved and writes out the rest. Reading, XML and file output go through AnalyticsReports, for
 * which ToHour converts an hour's list whenever XML is generated.
 */
using Analytics;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;

namespace Norv;

/// <summary>
/// The module-host form of the analytics store: its own hour table in its own folder tree
/// ("AnalyticsModule/..."), restored from temporary reports when initialised and written back, with a
/// copy of the log, when the application quits. It never records, saves hourly or uploads.
/// </summary>
public class AnalyticsModule : NorvBaseModule
{
    public const string ROOT = "AnalyticsModule";
    public string ANALYTICS_API_URL = ConsoleSettings.DefaultBaseUrl + "/api/analytics";
    public string configPath = "/appConfig.xml";

    /// <summary>One record class for all three kinds: the kind is decided from the name at every added value.</summary>
    public sealed class BaseData
    {
        public string action = "";
        public string attribute = "";
        /// <summary>
        /// Held apart from valueElements.Length: AddValue raises both by one, but LoadData takes
        /// each as given, and Avg divides by this one.
        /// </summary>
        public int length;
        public double value;
        public float[] valueElements = Array.Empty<float>();

        public BaseData() { }
        public BaseData(string action) { this.action = action; }

        /// <summary>
        /// Replaces the whole state without recomputing value, and keeps the passed array itself,
        /// not a copy.
        /// </summary>
        public void LoadData(string action, string attribute, double value, float[] elements, int length)
        {
            this.action = action; this.attribute = attribute; this.value = value; valueElements = elements; this.length = length;
        }

        /// <summary>
        /// Appends to a fresh array, then recomputes value from the name, with _AVG_ winning if
        /// both markers occur. Adding 6 to {2, 4} with length 2 gives 4 for an _AVG_ name, 12 for
        /// _SUM_ and the count 3 for other names.
        /// </summary>
        public void AddValue(float v)
        {
            var next = new float[valueElements.Length + 1];
            Array.Copy(valueElements, next, valueElements.Length);
            next[^1] = v;
            valueElements = next;
            // Must precede the next line, because Avg and the plain count both read the new
            // length.
            length++;
            value = Marked("_AVG_") ? Avg() : Marked("_SUM_") ? Sum() : length;
        }

        /// <summary>
        /// The search starts at index 1, so a marker that opens the name does not count; the length
        /// test keeps an empty name from making IndexOf throw.
        /// </summary>
        private bool Marked(string marker) => action.Length > 1 && action.IndexOf(marker, 1, StringComparison.Ordinal) >= 1;

        public float Sum()
        {
            float s = 0;
            foreach (var e in valueElements) s += e;
            return s;
        }

        /// <summary>
        /// Float division: a record with no values and length 0 yields NaN, not an exception.
        /// </summary>
        public float Avg() => Sum() / length;

        public static BaseData DeSerialize(string stream) => new(stream);
        public void Serialize() { }
    }

    internal sealed class ClassState
    {
        /// <summary>
        /// Sorted by hour, so Save writes the oldest hour first.
        /// </summary>
        public readonly SortedDictionary<DateTime, List<BaseData>> reportMap = new();
        public readonly List<DateTime> savedReportKeys = new();
        public string computerID = "113";
        public string appID = "92";
    }

    private static ClassState S => EngineContext.Current.ClassWide<ClassState>();
    public static SortedDictionary<DateTime, List<BaseData>> reportMap => S.reportMap;

    private static string DataPath => Application.persistentDataPath;
    private static readonly string[] Folders =
    {
        ROOT, ROOT + "/Analytics", ROOT + "/Analytics_Archives", ROOT + "/Analytics_Temp", ROOT + "/Logs",
    };

    public override void Initialize()
    {
        foreach (var f in Folders)
        {
            // Caught per folder, so one failure is logged and the remaining folders are still
            // tried.
            try { Directory.CreateDirectory(Path.Combine(DataPath, f)); }
            catch (Exception e) { Log.Info("Could not create folder " + f + ":"); Log.Exception(e); }
        }
        LoadReports();
        LoadAppConfig();
        base.Initialize();
    }

    public override void OnDestroy()
    {
        ArchiveAppLogs();
        // Runs before Save so that hours already listed as saved are not written as temporary
        // reports again.
        CleanSentReports();
        Save();
    }

    public void CleanSentReports()
    {
        if (S.savedReportKeys.Count == 0) return;
        foreach (var k in S.savedReportKeys) S.reportMap.Remove(k);
        S.savedReportKeys.Clear();
    }

    public void Save()
    {
        foreach (var (hour, records) in S.reportMap)
            SaveReport(hour, ROOT + "/Analytics_Temp", GenerateTempXML(hour, records), ".xml");
    }

    public string GenerateXml(DateTime reportTime, List<BaseData> report) => AnalyticsReports.generateXml(reportTime, ToHour(report), S.computerID, S.appID);
    public string GenerateTempXML(DateTime reportTime, List<BaseData> report) => AnalyticsReports.generateTempXml(reportTime, ToHour(report), S.computerID, S.appID);

    // The report forms are shared with the analytics manager; the module's records are mapped onto them.
    private static HourRecords ToHour(List<BaseData> report)
    {
        // Records are keyed by action here, so a list should hold each action once, as LoadReports
        // ensures by looking it up first.
        var hour = new HourRecords();
        foreach (var b in report)
            hour.GetOrAdd(b.action).init(b.action, b.attribute, b.value, new List<float>(b.valueElements), b.length);
        return hour;
    }

    public void SaveReport(DateTime date, string folder, string xml, string extention)
    {
        // Reports are always ".xml" files; the name follows the hour key like the manager's.
        if (extention != ".xml") Log.Warning("Analytics module reports are written as .xml, not " + extention);
        AnalyticsReports.saveReport(DataPath, date, folder, xml, "Could not save report to disk: ");
    }

    private void LoadReports()
        => AnalyticsReports.ReadTemporaryReports(Path.Combine(DataPath, ROOT, "Analytics_Temp"), "Exception occured while loading previous reports: ",
            hour => { if (!S.reportMap.ContainsKey(hour)) S.reportMap[hour] = new List<BaseData>(); },
            (hour, r) =>
            {
                // The indexer throws for an unknown hour, so the callback above must have added it
                // first.
                var records = S.reportMap[hour];
                var record = records.Find(d => d.action == r.action);
                if (record is null) { record = new BaseData(r.action); records.Add(record); }
                // A record already in memory under the same action is overwritten, not added to.
                record.LoadData(r.action, r.attribute, r.value, r.valueElements.ToArray(), r.length);
            },
            hour => GenerateTempXML(hour, S.reportMap[hour]),
            Path.Combine(DataPath, ROOT, AnalyticsReports.ANALYTICS_BROKEN_FOLDER));

    private void LoadAppConfig()
    {
        // Same reader as config.xml's; this file's failure is logged without the message line.
        var config = new AnalyticsReports.AppConfig(ANALYTICS_API_URL) { appId = S.appID, machineId = S.computerID };
        // The config starts from the current values, so whatever the reader leaves untouched is
        // copied back unchanged below.
        AnalyticsReports.loadAppConfig(DataPath, config, configPath, logFailureLine: false);
        S.appID = config.appId;
        S.computerID = config.machineId;
        ANALYTICS_API_URL = config.apiUrl;
    }

    private void ArchiveAppLogs() => AnalyticsReports.ArchiveLog(DataPath, ROOT + "/Logs");
}
