using PlaySurface.ConsoleServer.Reports;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Dashboard;

/// <summary>
/// Game starts and average play time of one machine, per hour and per game, from its reports.
/// A start is a record whose name ends with " started" (a count); play time comes from the
/// "_AVG_duration" records, weighted by their sample count, which the matching
/// "_SUM_duration" record gives as sum / mean.
/// </summary>
public sealed class PlayStats
{
    const string StartedSuffix = " started";
    const string AvgSuffix = "_AVG_duration";
    const string SumSuffix = "_SUM_duration";

    public required IReadOnlyList<(DateTime Hour, double Starts)> StartsByHour { get; init; }
    public required IReadOnlyList<(DateTime Hour, double Seconds)> PlaytimeByHour { get; init; }
    public required IReadOnlyList<(string Game, double Starts)> StartsByGame { get; init; }
    public required IReadOnlyList<(string Game, double Seconds)> PlaytimeByGame { get; init; }
    /// <summary>Starts per hour of the day (0 to 23) summed over all days: when children come.</summary>
    public required double[] StartsByHourOfDay { get; init; }
    /// <summary>Average play time per hour of the day (0 to 23) over all days.</summary>
    public required double[] PlaytimeByHourOfDay { get; init; }

    public static PlayStats Compute(IEnumerable<StoredReport> reports)
    {
        var hours = new SortedSet<DateTime>();
        var startsByHour = new Dictionary<DateTime, double>();
        var startsByGame = new Dictionary<string, double>(StringComparer.Ordinal);
        var timeByHour = new Dictionary<DateTime, (double Seconds, double Samples)>();
        var timeByGame = new Dictionary<string, (double Seconds, double Samples)>(StringComparer.Ordinal);
        var startsOfDay = new double[24];
        var timeOfDay = new (double Seconds, double Samples)[24];

        foreach (StoredReport stored in reports)
        {
            AnalyticsReport report = stored.Report;
            DateTime hour = report.Hour;
            hours.Add(hour);
            var means = new Dictionary<string, double>(StringComparer.Ordinal);
            var sums = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (ReportRecord r in report.Records)
            {
                if (r.Action.EndsWith(StartedSuffix, StringComparison.Ordinal))
                {
                    string game = r.Action[..^StartedSuffix.Length];
                    startsByHour[hour] = startsByHour.GetValueOrDefault(hour) + r.Value;
                    startsByGame[game] = startsByGame.GetValueOrDefault(game) + r.Value;
                    startsOfDay[hour.Hour] += r.Value;
                }
                // A marker at the very first character makes a count record, not durations.
                else if (GameOf(r.Action, AvgSuffix) is { } avgGame)
                {
                    means[avgGame] = r.Value;
                }
                else if (GameOf(r.Action, SumSuffix) is { } sumGame)
                {
                    sums[sumGame] = r.Value;
                }
            }
            foreach (var (game, mean) in means)
            {
                double samples = sums.TryGetValue(game, out double sum) && mean > 0 ? sum / mean : 1;
                double seconds = mean * samples;
                timeByHour[hour] = Add(timeByHour.GetValueOrDefault(hour), seconds, samples);
                timeByGame[game] = Add(timeByGame.GetValueOrDefault(game), seconds, samples);
                timeOfDay[hour.Hour] = Add(timeOfDay[hour.Hour], seconds, samples);
            }
        }

        return new PlayStats
        {
            StartsByHour = hours.Select(h => (h, startsByHour.GetValueOrDefault(h))).ToArray(),
            PlaytimeByHour = hours.Select(h => (h, Mean(timeByHour.GetValueOrDefault(h)))).ToArray(),
            StartsByGame = startsByGame.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value)).ToArray(),
            PlaytimeByGame = timeByGame.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, Mean(p.Value))).ToArray(),
            StartsByHourOfDay = startsOfDay,
            PlaytimeByHourOfDay = timeOfDay.Select(Mean).ToArray(),
        };
    }

    static string? GameOf(string action, string suffix) =>
        action.Length > suffix.Length && action.EndsWith(suffix, StringComparison.Ordinal) ? action[..^suffix.Length] : null;

    static (double, double) Add((double Seconds, double Samples) total, double seconds, double samples) =>
        (total.Seconds + seconds, total.Samples + samples);

    static double Mean((double Seconds, double Samples) total) => total.Samples > 0 ? total.Seconds / total.Samples : 0;
}
