using System.Collections;
using System.Globalization;
using Analytics;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;

namespace Norv;

/// <summary>
/// Collects usage statistics per clock hour, writes a final report of every past hour into "Analytics",
/// uploads them to the console server once an hour with bounded retries, archives the accepted ones, and
/// keeps the hours not yet reported as temporary reports (at every tick and at quit) so that neither a
/// restart nor a power cut loses more than a minute of them.
/// </summary>
public class AnalyticsManager : Singleton<AnalyticsManager>
{
    public string ANALYTICS_FOLDER = AnalyticsReports.ANALYTICS_FOLDER;
    public string ARCHIVES_FOLDER = AnalyticsReports.ANALYTICS_ARCHIVE_FOLDER;
    public string TEMP_FOLDER = AnalyticsReports.ANALYTICS_TEMP_FOLDER;
    public string ANALYTICS_API_URL = ConsoleSettings.DefaultBaseUrl + "/api/analytics/";
    public string LOG_ARCHIVE_FOLDER = AnalyticsReports.LOGS_FOLDER;
    /// <summary>Folder of final reports the server refused as malformed (HTTP 400): kept, never sent again.</summary>
    public string REJECTED_FOLDER = AnalyticsReports.ANALYTICS_REJECTED_FOLDER;
    public string configPath = "/config.xml";
    public int maxNumAttempts = 5;
    public float minutesBetweenAttempts = 10;
    public bool forceReport;
    /// <summary>Seconds between ticks.</summary>
    public float tickSeconds = 60;
    /// <summary>Seconds an upload may take before it counts as a failed attempt (a stalled server must not block the run).</summary>
    public float uploadTimeout = 30;

    [NonSerialized] public DateTime nextUploadTime;
    [NonSerialized] public int numAttempts;
    [NonSerialized] private Routine? _uploadRoutine;
    [NonSerialized] private WebRequest? _upload;
    [NonSerialized] private string _uploadKey = ConsoleSettings.DefaultUploadKey;
    /// <summary>The key this installation uploads with; the menu screenshot is sent with it too.</summary>
    internal string UploadKey => _uploadKey;
    [NonSerialized] private DateTime _lastTickHour;

    /// <summary>Class-wide tables: one per running host, shared by every instance, alive from program start.</summary>
    internal sealed class Tables
    {
        public string computerID = "113";
        public string appID = "92";
        public readonly ReportMap reportMap = new();
        public List<DateTime> reportMapCopy = new();
        public readonly List<DateTime> savedReportKeys = new();
    }

    private static Tables T => EngineContext.Current.ClassWide<Tables>();

    public static string computerID { get => T.computerID; set => T.computerID = value; }
    public static string appID { get => T.appID; set => T.appID = value; }
    public static ReportMap reportMap => T.reportMap;
    public static IReadOnlyList<DateTime> savedReportKeys => T.savedReportKeys;

    private static string DataPath => Application.persistentDataPath;

    /// <summary>Whether an upload transfer is outstanding right now.</summary>
    internal bool UploadInFlight => _upload is not null && !_upload.isDone;

    // ---- recording ----

    public static void addInteraction(string action) => addInteraction(action, 0);

    /// <summary>Records one interaction in the current hour.</summary>
    public static void addInteraction(string action, float value)
    {
        var hour = ReportMap.HourKey(WallClock.Now);
        T.reportMap.GetOrAdd(hour).GetOrAdd(action).addValue(value);
    }

    /// <summary>Writes every record of every hour to the log; changes nothing.</summary>
    public void logReports()
    {
        var map = T.reportMap;
        foreach (var hour in map.Hours)
        {
            foreach (var d in map[hour].Records)
                Log.Info(d.action + ":" + AnalyticsReports.Number(d.value));
        }
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        foreach (var folder in new[] { ANALYTICS_FOLDER, ARCHIVES_FOLDER, TEMP_FOLDER, LOG_ARCHIVE_FOLDER }) createFolder(folder);
        loadPreviousReports();
        loadAppConfig();
    }

    protected override void Start()
    {
        nextUploadTime = WallClock.Now;
        _lastTickHour = ReportMap.HourKey(WallClock.Now);
        // The last save at quit runs after every scene's objects are gone, so the play time they record
        // while being destroyed still reaches the temporary reports.
        EngineContext.Current.quitting.AddListener(SaveAtQuit, null);
        StartRoutine(TickRoutine());
        Log.Info("[" + WallClock.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "] Analytics manager started");
    }

    private IEnumerator TickRoutine()
    {
        while (true)
        {
            loop();
            yield return Wait.Seconds(tickSeconds);
        }
    }

    /// <summary>One tick: the hourly save in minute 0 (or when forced), then an upload run when its time has come.</summary>
    public void loop()
    {
        var now = WallClock.Now;
        var hour = ReportMap.HourKey(now);
        // Minute 0 normally; a tick delayed past minute 0 by long frames still saves once the hour has turned.
        bool hourTurned = hour > _lastTickHour;
        _lastTickHour = hour;
        if (now.Minute == 0 || forceReport || hourTurned)
        {
            cleanSentReports();
            T.reportMapCopy = T.reportMap.Hours.ToList();
            saveReports(now);
            forceReport = false;
        }
        // Unreported hours go to disk every tick, so a killed process loses at most one tick of them.
        saveUnreported();
        if (now >= nextUploadTime)
        {
            StopUpload();
            _uploadRoutine = StartRoutine(sendReports());
        }
    }

    private void saveReports(DateTime now)
    {
        var cutoff = ReportMap.HourKey(now);
        foreach (var hour in T.reportMapCopy)
        {
            if (hour >= cutoff || !T.reportMap.Contains(hour)) continue;
            // A report that could not be written keeps its hour in the table (and on disk as a temporary
            // report): dropping it would lose the hour everywhere.
            if (!AnalyticsReports.saveReport(DataPath, hour, ANALYTICS_FOLDER, AnalyticsReports.generateXml(hour, T.reportMap[hour], T.computerID, T.appID)))
                continue;
            T.savedReportKeys.Add(hour);
            // Its temporary copy (from an earlier tick) would bring the hour back after a restart.
            DeleteTemp(hour);
        }
    }

    private void saveUnreported()
    {
        foreach (var hour in T.reportMap.Hours)
        {
            if (T.savedReportKeys.Contains(hour)) continue;
            saveReport(hour, TEMP_FOLDER, AnalyticsReports.generateTempXml(hour, T.reportMap[hour], T.computerID, T.appID));
        }
    }

    private void DeleteTemp(DateTime hour)
    {
        try { File.Delete(Path.Combine(DataPath, TEMP_FOLDER, AnalyticsReports.FileName(hour))); }
        catch (IOException e) { Log.Warning("Could not delete temporary report: " + e.Message); }
    }

    public void cleanSentReports()
    {
        if (T.savedReportKeys.Count == 0) return;
        foreach (var k in T.savedReportKeys) T.reportMap.Remove(k);
        T.savedReportKeys.Clear();
    }

    /// <summary>Writes a temporary report of every hour in the table.</summary>
    public void save()
    {
        foreach (var hour in T.reportMap.Hours)
            saveReport(hour, TEMP_FOLDER, AnalyticsReports.generateTempXml(hour, T.reportMap[hour], T.computerID, T.appID));
    }

    public void saveReport(DateTime date, string folder, string xml) => AnalyticsReports.saveReport(DataPath, date, folder, xml);

    public void loadPreviousReports() => AnalyticsReports.loadPreviousReports(Path.Combine(DataPath, TEMP_FOLDER), T.reportMap, T.computerID, T.appID);

    public void loadAppConfig()
    {
        var config = new AnalyticsReports.AppConfig(ANALYTICS_API_URL) { appId = T.appID, machineId = T.computerID };
        AnalyticsReports.loadAppConfig(DataPath, config);
        T.appID = config.appId;
        T.computerID = config.machineId;
        ANALYTICS_API_URL = config.apiUrl;
        if (config.apiKey is not null) _uploadKey = config.apiKey;
        // An explicit console URL (command line or operator settings) points the upload at that server.
        if (ConsoleSettings.Offline) ANALYTICS_API_URL = "";
        else if (ConsoleSettings.BaseUrlOverridden) ANALYTICS_API_URL = ConsoleSettings.BaseUrl + "/api/analytics/";
    }

    private void createFolder(string folder)
    {
        try { Directory.CreateDirectory(Path.Combine(DataPath, folder)); }
        catch (Exception e)
        {
            Log.Info("Could not create folder " + folder + ":");
            Log.Exception(e);
        }
    }

    // ---- upload ----

    private void StopUpload()
    {
        if (_uploadRoutine is not null) StopRoutine(_uploadRoutine);
        _uploadRoutine = null;
        _upload?.Abort();
        _upload?.Dispose();
        _upload = null;
    }

    /// <summary>Posts every waiting final report in turn; stops at the first failure and schedules a retry.</summary>
    public IEnumerator sendReports()
    {
        var runStarted = WallClock.Now;
        nextUploadTime = ReportMap.HourKey(runStarted).AddHours(1);
        if (string.IsNullOrEmpty(ANALYTICS_API_URL)) yield break;
        string[] files;
        try
        {
            files = Directory.GetFiles(Path.Combine(DataPath, ANALYTICS_FOLDER), "*.xml");
            Array.Sort(files, StringComparer.Ordinal);
        }
        catch (Exception e) { Log.Error("Could not list reports: " + e.Message); yield break; }

        foreach (var file in files)
        {
            string xml;
            try { xml = File.ReadAllText(file); }
            catch (Exception e) { Log.Error("Could not read report " + Path.GetFileName(file) + ": " + e.Message); continue; }

            var request = WebRequest.PostForm(ANALYTICS_API_URL, new[]
            {
                new KeyValuePair<string, string>("api_key", _uploadKey),
                new KeyValuePair<string, string>("inline_xml", xml),
                new KeyValuePair<string, string>("version", BuildVersion.Text),
            });
            request.timeout = uploadTimeout;
            _upload = request;
            request.Send();
            yield return request;
            _upload = null;
            var error = request.error;
            // The status decides, not the text: a refused connection's message names the address, which may contain 409.
            bool alreadyThere = request.responseCode == 409;
            // The server will never take a report it calls malformed: kept aside, it no longer blocks the ones after it.
            bool refused = request.responseCode == 400;
            var reason = request.text;
            request.Dispose();

            if (refused)
            {
                rejectedUpload(file, reason);
                continue;
            }

            if (error is null || alreadyThere)
            {
                if (alreadyThere) Log.Warning("report already present on server");
                successfullUpload(file);
                numAttempts = 0;
                Log.Info("report sent");
                continue;
            }
            Log.Error(error);
            numAttempts++;
            if (numAttempts > maxNumAttempts)
                Log.Warning(maxNumAttempts.ToString(CultureInfo.InvariantCulture) + " attempts reached, abort sending reports for this hour");
            else
                // Counted from the tick that started the run, so the retry falls on the tick ten minutes on
                // rather than drifting a tick later by the time the transfer took.
                nextUploadTime = runStarted.AddMinutes(minutesBetweenAttempts);
            yield break;
        }
    }

    private void successfullUpload(string file)
    {
        try
        {
            var dest = Path.Combine(DataPath, ARCHIVES_FOLDER, Path.GetFileName(file));
            File.Move(file, dest, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Error("Could not move report to archive folder:" + e.Message);
            Log.Exception(e);
        }
    }

    private void rejectedUpload(string file, string reason)
    {
        var why = OneLine(reason, 300);
        try
        {
            var dest = AnalyticsReports.MoveInto(file, Path.Combine(DataPath, REJECTED_FOLDER));
            Log.Error("report " + Path.GetFileName(file) + " refused by the server as malformed, moved to " + dest + ": " + (why.Length > 0 ? why : "HTTP 400"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("report " + Path.GetFileName(file) + " refused by the server as malformed (" + why + ") and could not be moved aside: " + e.Message);
        }
    }

    /// <summary>A server's text as one short log line: no line breaks or control characters from outside reach the log.</summary>
    private static string OneLine(string text, int max)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max));
        foreach (var c in text)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString().Trim();
    }

    // ---- quit ----

    protected override void OnApplicationQuit()
    {
        StopUpload();
        archiveLogs();
    }

    private void SaveAtQuit()
    {
        cleanSentReports();
        save();
    }

    private void archiveLogs() => AnalyticsReports.ArchiveLog(DataPath, LOG_ARCHIVE_FOLDER);
}
