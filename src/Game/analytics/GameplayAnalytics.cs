using System.Globalization;
using PlaySurface.Engine;

namespace Norv
{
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

}

namespace Norv.Statemachine
{
    using Norv;

    public partial class ZiboGameState
    {
        public AnalyticsManager? analyticsManager;
        public GameplayAnalytics? gameplayAnalytics;

        partial void CollectAnalyticsServices()
        {
            if (analyticsManager is not { IsAlive: true }) analyticsManager = AnalyticsManager.Instance;
            if (gameplayAnalytics is not { IsAlive: true }) gameplayAnalytics = GameObject.FindObjectOfType<GameplayAnalytics>();
        }

        partial void ReportAnalytics()
        {
            if (analyticsManager is { IsAlive: true }) analyticsManager.logReports();
            if (gameplayAnalytics is { IsAlive: true }) gameplayAnalytics.LogPlaytime();
        }
    }

}

namespace Norv
{
    public partial class NorvModuleManager
    {
        partial void AppendDefaultAnalyticsModule() => AppendModule(new AnalyticsModule());
    }
}

namespace Lumet
{
    using Norv;

    /// <summary>The runner race's recorder: player counts per race and race durations.</summary>
    public class CorvelGameplayAnalytics : Singleton<CorvelGameplayAnalytics>
    {
        public string gameName = "";

        public void LogPlay(float playerCount)
        {
            AnalyticsManager.addInteraction(gameName + "_AVG_PLAYERS", playerCount);
            AnalyticsManager.addInteraction(gameName + "_SUM_PLAYERS", playerCount);
        }

        public void LogPlaytime(DateTime timeStarted) => LogPlaytime(gameName, timeStarted);

        public void LogPlaytime(string label, DateTime startTime)
        {
            float seconds = (float)(WallClock.Now - startTime).TotalSeconds;
            AnalyticsManager.addInteraction(label + "_AVG_duration", seconds);
            AnalyticsManager.addInteraction(label + "_SUM_duration", seconds);
        }

        public void LogGameStart(int playerCount)
            => AnalyticsManager.addInteraction(playerCount.ToString(CultureInfo.InvariantCulture) + " player game started");
    }
}
