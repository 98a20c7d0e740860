using System.Collections;
using Analytics;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;

namespace Norv;

/// <summary>
/// The machine configuration asked for again every hour (operator setting "consoleRefreshMinutes") while the game
/// runs, so a schedule or volume changed on the console takes effect without a restart, a screenshot request
/// reaches the machine, and the console hears from a machine that has no report to send. A later fetch that fails
/// keeps the configuration in force: only the start-up fetch falls back on the built-in record. A record that has
/// not changed runs no module, so what the staff set on the machine since stays until the console changes it.
/// </summary>
public partial class WebDataFetcher
{
    /// <summary>Time limit of a later fetch in real seconds: nothing waits on it, so it may take longer than the start-up one.</summary>
    public float refreshTimeout = 10f;

    [NonSerialized] private float _sinceFetch;
    [NonSerialized] private bool _refreshing;
    [NonSerialized] private Dictionary<string, string?>? _applied;
    [NonSerialized] private DateTime? _appliedAt;

    /// <summary>When the configuration in force was read (wall clock), or null before any.</summary>
    public DateTime? AppliedAt => _appliedAt;

    /// <summary>Real seconds between two fetches.</summary>
    public static float RefreshSeconds => MachineConfigSettings.RefreshMinutes.Value * 60f;

    // Read once per fetch: looking a setting up allocates, and this runs every frame.
    [NonSerialized] private float _interval;

    protected override void Update()
    {
        if (_refreshing) return;
        if (_interval <= 0) _interval = RefreshSeconds;
        _sinceFetch += Time.unscaledDeltaTime;
        if (_sinceFetch < _interval) return;
        _sinceFetch = 0;
        _interval = 0;
        if (ConsoleSettings.Offline) return;
        StartRoutine(RefreshRoutine());
    }

    /// <summary>Notes the record whose settings the modules have just read.</summary>
    private void NoteApplied(Dictionary<string, string?> map)
    {
        map.Remove(ScreenshotRequestKey);
        _applied = map;
        _appliedAt = WallClock.Now;
    }

    /// <summary>One later fetch: a changed record goes to the modules, an unchanged one only to the requests it carries.</summary>
    public IEnumerator RefreshRoutine()
    {
        _refreshing = true;
        try
        {
            var url = RequestUrl(false);
            using var request = WebRequest.Get(url);
            request.timeout = refreshTimeout;
            request.Send();
            yield return request;
            if (request.error is not null)
            {
                var since = _appliedAt is DateTime at ? " (read " + at.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) + ")" : "";
                Log.Warning("Could not refresh the machine configuration from: " + url + " (" + request.error + "); keeping the one in force" + since);
                yield break;
            }
            RefreshFrom(request.text);
        }
        finally { _refreshing = false; }
    }

    /// <summary>Hands a freshly fetched record on: to the modules when its settings changed, else only its requests.</summary>
    public void RefreshFrom(string data)
    {
        if (_applied is not null && data.Length > 0)
        {
            Dictionary<string, string?> map;
            try { map = ParseFlatRecord(data); }
            catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
            {
                Log.Error("Could not read the machine configuration: " + e.Message);
                return;
            }
            var settings = new Dictionary<string, string?>(map, StringComparer.Ordinal);
            settings.Remove(ScreenshotRequestKey);
            if (SameRecord(settings, _applied))
            {
                _appliedAt = WallClock.Now;
                OnRecordRead(map);
                return;
            }
        }
        ReadCloudData(data);
    }

    private static bool SameRecord(Dictionary<string, string?> a, Dictionary<string, string?> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (key, value) in a)
            if (!b.TryGetValue(key, out var other) || !string.Equals(value, other, StringComparison.Ordinal)) return false;
        return true;
    }
}
