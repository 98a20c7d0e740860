using PlaySurface.Engine;

namespace Norv;

/// <summary>Counts a game start when its scene comes up and records the time played when it ends.</summary>
public class GameplayAnalytics : Behaviour
{
    public string gameName = "";
    [NonSerialized] public DateTime timeStarted;
    // An attract-mode preview plays the game for show: neither a start nor play time.
    private bool _preview;

    protected override void Awake()
    {
        timeStarted = WallClock.Now;
        _preview = AttractMode.IsPreviewing;
        if (!_preview) LogGameStart();
    }

    protected override void OnDestroy()
    {
        if (!_preview) LogPlaytime();
    }

    public void LogGameStart() => AnalyticsManager.addInteraction(gameName + " started");

    public void LogPlaytime()
    {
        float seconds = (float)(WallClock.Now - timeStarted).TotalSeconds;
        AnalyticsManager.addInteraction(gameName + "_AVG_duration", seconds);
        AnalyticsManager.addInteraction(gameName + "_SUM_duration", seconds);
    }
}
