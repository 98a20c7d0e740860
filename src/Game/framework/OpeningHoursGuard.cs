using Analytics;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;

namespace Norv;

/// <summary>
/// Keeps the installation to its opening hours: outside them it has the curtain take the surface to the calm
/// closed scene and mutes the sound; when the hours begin it brings the menu back. It reads the wall clock once a
/// second rather than counting down to the next change, so a corrected clock or a daylight-saving jump is simply
/// seen at the next look. Analytics go on while closed, and the time spent closed is recorded as a record of its
/// own ("Closed_SUM_duration", seconds) in each hour's report.
/// <para>The schedule comes from the console server's machine configuration when it has sent one (kept across
/// restarts, so a day without the server changes nothing), else from the operator setting "openingHours".</para>
/// </summary>
public class OpeningHoursGuard : Behaviour
{
    /// <summary>The record that carries the seconds spent closed.</summary>
    public const string ClosedRecord = "Closed_SUM_duration";
    /// <summary>Preference key of the last schedule the console server sent.</summary>
    public const string ConsoleSchedulePref = "console.openingHours";

    /// <summary>The scene shown while closed.</summary>
    public string closedScene = "Closed";
    /// <summary>Staff scenes: staff at work after hours is neither thrown out nor silenced.</summary>
    public string[] staffScenes = Array.Empty<string>();
    /// <summary>Real seconds between two looks at the wall clock.</summary>
    public float checkInterval = 1f;

    public static OpeningHoursGuard? Instance => HostInstance<OpeningHoursGuard>.Current;

    /// <summary>The schedule in force.</summary>
    public OpeningHours Schedule { get; private set; } = OpeningHours.AlwaysOpen;
    /// <summary>Where the schedule in force came from: "console", "settings" or "none".</summary>
    public string ScheduleSource { get; private set; } = "none";
    /// <summary>The schedule in force as its JSON text (empty when none is set).</summary>
    public string ScheduleText { get; private set; } = "";
    public bool IsClosed { get; private set; }

    private float _sinceCheck;
    private string? _lastScene;
    private bool _muted;
    private float _savedVolumeDb;

    protected override void Awake()
    {
        if (!HostInstance<OpeningHoursGuard>.TryRegister(this))
        {
            Destroy(gameObject);
            return;
        }
        Reload();
        _sinceCheck = checkInterval;
    }

    /// <summary>Reads the schedule again: the console's last one when there is one, else the operator setting.</summary>
    public void Reload()
    {
        var console = PlayerPrefs.GetString(ConsoleSchedulePref, "");
        OpeningHours schedule;
        if (console.Trim().Length > 0)
        {
            schedule = OpeningHours.Parse(console);
            ScheduleSource = "console";
            ScheduleText = console.Trim();
        }
        else
        {
            var node = OperatorSettings.Current.Get(OperationSettings.OpeningHours);
            schedule = OpeningHours.Parse(node);
            ScheduleText = node?.ToJsonString().Replace(",", ", ", StringComparison.Ordinal) ?? "";
            ScheduleSource = schedule.IsScheduled || schedule.Problem is not null ? "settings" : "none";
        }
        if (schedule.Problem is not null) Log.Warning("Opening hours from the " + ScheduleSource + ": " + schedule.Problem + "; the installation stays open.");
        Schedule = schedule;
    }

    /// <summary>
    /// A schedule sent by the console server (its JSON text; empty: the server has none, the setting applies again).
    /// Kept in the preferences, so a restart while the server is unreachable keeps it.
    /// </summary>
    public static void SetConsoleSchedule(string json)
    {
        if (json.Trim().Length == 0) PlayerPrefs.DeleteKey(ConsoleSchedulePref);
        else PlayerPrefs.SetString(ConsoleSchedulePref, json);
        Instance?.Reload();
    }

    protected override void Update()
    {
        _sinceCheck += Time.unscaledDeltaTime;
        // A new scene is looked at at once, so staff arriving after hours hear their panel from its first frame.
        var scene = SceneManager.GetActiveScene().name;
        bool sceneChanged = !string.Equals(scene, _lastScene, StringComparison.Ordinal);
        _lastScene = scene;
        if (_sinceCheck < checkInterval && !sceneChanged) return;
        float elapsed = _sinceCheck;
        _sinceCheck = 0;
        Check(elapsed);
    }

    /// <summary>One look at the clock; <paramref name="elapsed"/> real seconds have passed since the last.</summary>
    internal void Check(float elapsed)
    {
        var now = WallClock.Now;
        // The seconds since the last look belong to the state of that look.
        if (IsClosed) AnalyticsManager.addInteraction(ClosedRecord, elapsed);
        bool closed = !Schedule.IsOpen(now);
        if (closed != IsClosed)
        {
            IsClosed = closed;
            if (closed) Log.Info("Closed now (opening hours); " + NextOpeningText(now) + ".");
            else Log.Info("Open now (opening hours).");
        }
        var active = SceneManager.GetActiveScene().name;
        bool staffAtWork = Array.IndexOf(staffScenes, active) >= 0;
        SetMuted(IsClosed && !staffAtWork);
        Steer(active, staffAtWork);
    }

    /// <summary>"Open again tomorrow at 09:00", or an empty text when no opening lies ahead.</summary>
    public string NextOpeningText(DateTime now)
        => Schedule.NextOpening(now) is DateTime at ? OpeningHours.Describe(now, at) : "";

    // Never against the curtain: a transition already running is left to finish, and the next look steers again.
    private void Steer(string active, bool staffAtWork)
    {
        var curtain = TransitionMaster.Instance;
        if (curtain is null || !curtain.IsOffScreen) return;
        if (IsClosed && active != closedScene && !staffAtWork && active != LevelLoader.LoadingSceneName)
            curtain.TransitionToScene(closedScene);
        else if (!IsClosed && active == closedScene)
            curtain.TransitionToMain();
    }

    /// <summary>The master volume as a fraction: the one that will sound again at opening while muted.</summary>
    public static float MasterVolume()
    {
        var guard = Instance;
        float db = -80f;
        if (guard is { _muted: true }) db = guard._savedVolumeDb;
        else if (AudioManager.instance?.masterGroup is { } mixer && !mixer.GetFloat(AudioManager.MasterVolumeParameter, out db)) db = -80f;
        return Math.Clamp((db + 80f) / 85f, 0f, 1f);
    }

    /// <summary>Sets the master volume; while muted, the volume that sounds again at opening.</summary>
    public static void SetMasterVolume(float percent)
    {
        var guard = Instance;
        if (guard is { _muted: true }) guard._savedVolumeDb = -80f + 85f * Math.Clamp(percent, 0f, 1f);
        else AudioManager.instance?.SetMasterVolumePercentage(percent);
    }

    // Any volume set while closed (the machine configuration, say) is the one restored at opening.
    private void SetMuted(bool mute)
    {
        var mixer = AudioManager.instance?.masterGroup;
        if (mixer is null) return;
        if (mute)
        {
            if (mixer.GetFloat(AudioManager.MasterVolumeParameter, out var db) && db > -80f) _savedVolumeDb = db;
            else if (!_muted) _savedVolumeDb = db;
            mixer.SetFloat(AudioManager.MasterVolumeParameter, -80f);
            _muted = true;
        }
        else if (_muted)
        {
            mixer.SetFloat(AudioManager.MasterVolumeParameter, _savedVolumeDb);
            _muted = false;
        }
    }
}
