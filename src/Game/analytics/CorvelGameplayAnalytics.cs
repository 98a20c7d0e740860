/*
 * Turns race events into named interactions handed to AnalyticsManager. Player counts and
 * durations are entered twice, because a record's name selects either averaging or summing, not
 * both.
 */
using System.Globalization;
using Norv;
using PlaySurface.Engine;

namespace Lumet;

/// <summary>The runner race's recorder: player counts per race and race durations.</summary>
public class CorvelGameplayAnalytics : Singleton<CorvelGameplayAnalytics>
{
    public string gameName = "";

    public void LogPlay(float playerCount)
    {
        // Needs a non-empty gameName: createReportData ignores a marker at the first character, so
        // the record would only count calls.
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

    /// <summary>
    /// The name has no marker, so starts are counted separately per player number, such as "4
    /// player game started".
    /// </summary>
    public void LogGameStart(int playerCount)
        => AnalyticsManager.addInteraction(playerCount.ToString(CultureInfo.InvariantCulture) + " player game started");
}
