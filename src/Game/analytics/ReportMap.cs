/*
 * Holds each hour's records, listed oldest hour first. Lookups match the exact time, so pass times
 * through HourKey first.
 */
namespace Analytics;

/// <summary>The hour table: hour key → records. Hour keys are local times truncated to the hour.</summary>
public sealed class ReportMap
{
    private readonly SortedDictionary<DateTime, HourRecords> _hours = new();
    public IEnumerable<DateTime> Hours => _hours.Keys;
    public int Count => _hours.Count;
    public bool Contains(DateTime hour) => _hours.ContainsKey(hour);
    /// <summary>
    /// Throws KeyNotFoundException for an hour not yet entered; GetOrAdd creates it.
    /// </summary>
    public HourRecords this[DateTime hour] => _hours[hour];
    public HourRecords GetOrAdd(DateTime hour)
    {
        if (!_hours.TryGetValue(hour, out var h)) { h = new HourRecords(); _hours[hour] = h; }
        return h;
    }
    public bool Remove(DateTime hour) => _hours.Remove(hour);
    public void Clear() => _hours.Clear();

    /// <summary>
    /// 14:37:25 becomes 14:00:00 of the same day, with its Kind kept.
    /// </summary>
    public static DateTime HourKey(DateTime t) => new(t.Year, t.Month, t.Day, t.Hour, 0, 0, t.Kind);
}
