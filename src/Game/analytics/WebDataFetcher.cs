using System.Collections;
using System.Text.Json;
using Analytics;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;

namespace Norv;

/// <summary>
/// Asks the console server for this machine's configuration at start (3-second limit), falls back to
/// the built-in default record, and hands the record to its configuration modules.
/// </summary>
public partial class WebDataFetcher : Singleton<WebDataFetcher>
{
    public const string DefaultRecord =
        "{\"brightness\":\"4\",\"projectorIPAddress\":null,\"projectorPortNo\":null,\"enableKinectController\":\"0\",\"sound_volume\":\"5\"}";

    public float timeout = 3f;
    [NonSerialized] public List<BaseWebDataClass> modules = new();

    protected override void Start()
    {
        LoadModules();
        SetupCloudVars();
    }

    public void LoadModules()
    {
        if (modules.Count > 0) return;
        foreach (var m in CreateModules())
        {
            Log.Info("Found and Adding Web Data Module: " + m.GetType().Name);
            modules.Add(m);
        }
    }

    /// <summary>Every configuration module, in a fixed order.</summary>
    protected virtual IEnumerable<BaseWebDataClass> CreateModules()
    {
        yield return new WDSoundVolume();
        yield return new WDOpeningHours();
    }

    public void SetupCloudVars()
    {
        if (ConsoleSettings.Offline)
        {
            Log.Info("No console server is set (consoleUrl is empty): using the built-in machine configuration");
            ReadCloudData("");
            return;
        }
        StartRoutine(GetCloudData(ReadCloudData, timeout, false));
    }

    /// <summary>The request URL, with the program's version for the fleet pages; the machine ID is URL-encoded so no ID can change what is asked.</summary>
    public static string RequestUrl(bool debugTimeout)
        => ServerBase() + "/api/machine_config?machineID=" + Uri.EscapeDataString(AnalyticsManager.computerID)
           + (debugTimeout ? "&goToSleep=true" : "") + "&version=" + Uri.EscapeDataString(BuildVersion.Text);

    /// <summary>
    /// The console server asked: the operator's explicit URL, else the server that config.xml uploads to
    /// (one console answers both), else the default.
    /// </summary>
    private static string ServerBase()
    {
        if (ConsoleSettings.BaseUrlOverridden) return ConsoleSettings.BaseUrl;
        var upload = GameObject.FindObjectOfType<AnalyticsManager>(includeInactive: true)?.ANALYTICS_API_URL;
        const string suffix = "/api/analytics";
        if (upload is not null)
        {
            var trimmed = upload.TrimEnd('/');
            if (trimmed.EndsWith(suffix, StringComparison.Ordinal) && Uri.TryCreate(trimmed, UriKind.Absolute, out _))
                return trimmed[..^suffix.Length];
        }
        return ConsoleSettings.BaseUrl;
    }

    public IEnumerator GetCloudData(Action<string> OnResponse, float timeout, bool debug_Timeout)
    {
        var url = RequestUrl(debug_Timeout);
        using var request = WebRequest.Get(url);
        request.Send();
        // Timed wait: checked at the end of every frame against the frame time accumulated so far.
        float elapsed = 0;
        bool abandoned = false;
        while (!request.isDone)
        {
            yield return Wait.EndOfFrame;
            if (request.isDone) break;
            if (elapsed >= timeout) { request.Abort(); abandoned = true; break; }
            elapsed += Time.unscaledDeltaTime;
        }
        // A server that can't be reached at all is treated like one that didn't answer in time: the
        // machine gets the built-in defaults rather than keeping whatever it had.
        if (!abandoned && request.result is WebRequest.Result.ConnectionError or WebRequest.Result.TimedOut) abandoned = true;
        if (abandoned)
        {
            // The built-in record is a working configuration: a warning, not something an operator must mend.
            Log.Warning("Could not get cloud data from: " + url + "\nLoading Defaults");
            OnResponse("");
            yield break;
        }
        var error = request.error;
        if (error is null) { OnResponse(request.text); yield break; }
        if (request.responseCode == 409) { Log.Warning("report already present on server"); yield break; }
        Log.Error(error);
    }

    public void ReadCloudData(string data)
    {
        if (string.IsNullOrEmpty(data)) data = DefaultRecord;
        Log.Info("Loading data: " + data);
        Dictionary<string, string?> map;
        try { map = ParseFlatRecord(data); }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error("Could not read the machine configuration: " + e.Message);
            return;
        }
        foreach (var m in modules)
        {
            try { m.LoadKey(map); }
            catch (Exception e) { Log.Exception(e); }
        }
        NoteApplied(new Dictionary<string, string?>(map, StringComparer.Ordinal));
        OnRecordRead(map);
    }

    /// <summary>Members of the record that are requests rather than settings (see WebDataFetcher.Screenshot.cs).</summary>
    partial void OnRecordRead(IReadOnlyDictionary<string, string?> map);

    /// <summary>A flat JSON object whose members are texts or null; anything else is refused.</summary>
    public static Dictionary<string, string?> ParseFlatRecord(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 2 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the record is not a JSON object");
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            map[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Null => null,
                _ => throw new FormatException("member '" + p.Name + "' is not a text"),
            };
        }
        return map;
    }
}
