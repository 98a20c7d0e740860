using PlaySurface.ConsoleServer.Dashboard;
using PlaySurface.ConsoleServer.Reports;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Tests;

public class PlayStatsTests
{
    static StoredReport At(int hour, string app, params (string Action, double Value)[] records) =>
        new(new AnalyticsReport("113", app, new DateTime(2020, 3, 1, hour, 1, 0), new DateTime(2020, 3, 1, hour + 1, 1, 0),
            records.Select(r => new ReportRecord(r.Action, "n/a", r.Value)).ToArray()), DateTime.UtcNow);

    [Fact]
    public void Starts_are_summed_and_play_time_is_weighted_by_its_sample_count()
    {
        PlayStats stats = PlayStats.Compute(
        [
            At(9, "92", ("Puzzle started", 3), ("Puzzle_AVG_duration", 60), ("Puzzle_SUM_duration", 240),
                ("Match2 started", 1), ("Match2_AVG_duration", 30), ("Match2_SUM_duration", 30)),
            // The same hour from a second app adds to it.
            At(9, "93", ("Puzzle started", 2)),
            // No SUM record: the mean counts as one sample. A name with the marker at its start is a
            // count record, not a duration, and " started" with no game is a start of a nameless game.
            At(10, "92", ("Puzzle_AVG_duration", 90), ("_AVG_duration", 7), ("_SUM_duration", 7), (" started", 1),
                ("Puzzle_SUM_PLAYERS", 4)),
        ]);

        Assert.Equal([(new DateTime(2020, 3, 1, 9, 0, 0), 6.0), (new DateTime(2020, 3, 1, 10, 0, 0), 1.0)], stats.StartsByHour);
        // 9:00: (240 s over 4 plays + 30 s over 1) / 5 = 54 s.
        Assert.Equal([(new DateTime(2020, 3, 1, 9, 0, 0), 54.0), (new DateTime(2020, 3, 1, 10, 0, 0), 90.0)], stats.PlaytimeByHour);
        Assert.Equal([("", 1.0), ("Match2", 1.0), ("Puzzle", 5.0)], stats.StartsByGame);
        // Puzzle: (240 + 90) / (4 + 1) = 66 s.
        Assert.Equal([("Match2", 30.0), ("Puzzle", 66.0)], stats.PlaytimeByGame);
    }
}
