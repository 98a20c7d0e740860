using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Norv;

/// <summary>
/// The weekly opening hours of an installation: several ranges a day on the local wall clock, and holidays
/// as dates. Written as JSON, for example
/// <c>{ "mon": ["09:00-12:00", "13:00-18:00"], "sat": "10:00-16:00", "holidays": ["2026-12-25"] }</c>.
/// A day the schedule does not name is closed; a range whose end comes before its start runs past midnight;
/// overlapping ranges are merged. A schedule with any entry that cannot be read is not used at all: the
/// installation stays open and <see cref="Problem"/> says why, so a typo never closes a hall by surprise.
/// </summary>
public sealed class OpeningHours
{
    private const int Day = 24 * 60;

    // Per day of the week (DayOfWeek order), sorted, merged [start, end) minute ranges; end may pass midnight (> Day).
    private readonly (int start, int end)[][] _week;
    private readonly HashSet<DateOnly> _holidays;

    /// <summary>No schedule: open around the clock.</summary>
    public static readonly OpeningHours AlwaysOpen = new(null, new HashSet<DateOnly>(), null);

    private OpeningHours((int start, int end)[][]? week, HashSet<DateOnly> holidays, string? problem)
    {
        _week = week ?? Array.Empty<(int, int)[]>();
        _holidays = holidays;
        Problem = problem;
    }

    /// <summary>Whether a schedule is in force (false: open around the clock).</summary>
    public bool IsScheduled => _week.Length == 7;

    /// <summary>Why the schedule given could not be used (then the installation stays open), or null.</summary>
    public string? Problem { get; }

    /// <summary>Reads a schedule from its JSON text; empty or blank text means no schedule.</summary>
    public static OpeningHours Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return AlwaysOpen;
        JsonNode? node;
        try { node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { return Unusable("it is not JSON (" + e.Message + ")"); }
        return Parse(node);
    }

    /// <summary>Reads a schedule from JSON already parsed; null means no schedule.</summary>
    public static OpeningHours Parse(JsonNode? node)
    {
        if (node is null) return AlwaysOpen;
        if (node is not JsonObject obj) return Unusable("it is not an object of days");
        var week = new List<(int, int)>[7];
        for (int i = 0; i < 7; i++) week[i] = new List<(int, int)>();
        var holidays = new HashSet<DateOnly>();
        foreach (var (key, value) in obj)
        {
            if (string.Equals(key, "holidays", StringComparison.OrdinalIgnoreCase))
            {
                foreach (var text in Texts(value))
                {
                    if (text is null || !DateOnly.TryParseExact(text.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                        return Unusable("holiday '" + text + "' is not a date like 2026-12-25");
                    holidays.Add(date);
                }
                continue;
            }
            if (DayOf(key) is not DayOfWeek day) return Unusable("'" + key + "' is not a day of the week or \"holidays\"");
            foreach (var text in Texts(value))
            {
                if (text is null) return Unusable(key + ": a range must be a text like \"09:00-17:00\"");
                foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                {
                    if (string.Equals(part, "closed", StringComparison.OrdinalIgnoreCase)) continue;
                    if (!TryRange(part, out var start, out var end)) return Unusable(key + ": '" + part + "' is not a range like 09:00-17:00");
                    if (start == end) return Unusable(key + ": '" + part + "' is empty");
                    week[(int)day].Add((start, end < start ? end + Day : end));
                }
            }
        }
        var merged = new (int, int)[7][];
        for (int i = 0; i < 7; i++) merged[i] = Merge(week[i]);
        return new OpeningHours(merged, holidays, null);
    }

    /// <summary>Whether the installation is open at this local wall-clock time.</summary>
    public bool IsOpen(DateTime local)
    {
        if (!IsScheduled) return true;
        var date = DateOnly.FromDateTime(local);
        int minute = local.Hour * 60 + local.Minute;
        if (!_holidays.Contains(date))
        {
            foreach (var (s, e) in _week[(int)date.DayOfWeek])
                if (minute >= s && minute < e) return true;
        }
        // Yesterday's ranges that run past midnight.
        var before = date.AddDays(-1);
        if (!_holidays.Contains(before))
        {
            foreach (var (s, e) in _week[(int)before.DayOfWeek])
                if (e > Day && minute + Day >= s && minute + Day < e) return true;
        }

        return false;
    }

    /// <summary>The next moment at or after <paramref name="local"/> when the installation opens (itself when open); null if never within a year.</summary>
    public DateTime? NextOpening(DateTime local)
    {
        if (IsOpen(local)) return local;
        var date = DateOnly.FromDateTime(local);
        for (int d = 0; d <= 370; d++)
        {
            var day = date.AddDays(d);
            if (_holidays.Contains(day)) continue;
            foreach (var (s, _) in _week[(int)day.DayOfWeek])
            {
                var at = day.ToDateTime(TimeOnly.MinValue).AddMinutes(s);
                if (at > local) return at;
            }
        }
        return null;
    }

    /// <summary>The next moment after <paramref name="local"/> when an open installation closes; null when closed now or never closing.</summary>
    public DateTime? NextClosing(DateTime local)
    {
        if (!IsScheduled || !IsOpen(local)) return null;
        // Walk forward through the open ranges that touch one another until one ends.
        var at = new DateTime(local.Year, local.Month, local.Day, local.Hour, local.Minute, 0, local.Kind).AddMinutes(1);
        for (int step = 0; step < 8 * Day && IsOpen(at); step++) at = at.AddMinutes(1);
        return IsOpen(at) ? null : at;
    }

    /// <summary>A short human description of when it opens next, for the closed screen: "Open again today at 09:00", "… Monday at 10:00".</summary>
    public static string Describe(DateTime now, DateTime opening)
    {
        var days = DateOnly.FromDateTime(opening).DayNumber - DateOnly.FromDateTime(now).DayNumber;
        var time = opening.ToString("HH:mm", CultureInfo.InvariantCulture);
        return days switch
        {
            0 => "Open again today at " + time,
            1 => "Open again tomorrow at " + time,
            < 7 => "Open again on " + opening.ToString("dddd", CultureInfo.InvariantCulture) + " at " + time,
            _ => "Open again on " + opening.ToString("d MMMM", CultureInfo.InvariantCulture) + " at " + time,
        };
    }

    private static OpeningHours Unusable(string why) => new(null, new HashSet<DateOnly>(), "the opening hours are not used: " + why);

    private static IEnumerable<string?> Texts(JsonNode? value)
    {
        if (value is JsonArray a)
        {
            foreach (var item in a) yield return item is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        }
        else
        {
            yield return value is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        }
    }

    private static readonly string[] DayNames = { "sun", "mon", "tue", "wed", "thu", "fri", "sat" };

    internal static DayOfWeek? DayOf(string key)
    {
        var k = key.Trim().ToLowerInvariant();
        for (int i = 0; i < 7; i++)
            if (k == DayNames[i] || k == ((DayOfWeek)i).ToString().ToLowerInvariant()) return (DayOfWeek)i;
        return null;
    }

    internal static bool TryRange(string text, out int start, out int end)
    {
        start = end = 0;
        var dash = text.IndexOf('-');
        return dash > 0 && TryTime(text[..dash], out start, allow24: false) && TryTime(text[(dash + 1)..], out end, allow24: true);
    }

    private static bool TryTime(string text, out int minutes, bool allow24)
    {
        minutes = 0;
        var t = text.Trim();
        var colon = t.IndexOf(':');
        if (colon <= 0 || !int.TryParse(t[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || !int.TryParse(t[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var m) || t.Length - colon - 1 != 2)
        {
            return false;
        }

        if (m > 59 || h > 24 || (h == 24 && (m != 0 || !allow24))) return false;
        minutes = h * 60 + m;
        return true;
    }

    private static (int, int)[] Merge(List<(int start, int end)> ranges)
    {
        ranges.Sort((a, b) => a.start.CompareTo(b.start));
        var merged = new List<(int start, int end)>();
        foreach (var r in ranges)
        {
            if (merged.Count > 0 && r.start <= merged[^1].end)
                merged[^1] = (merged[^1].start, Math.Max(merged[^1].end, r.end));
            else merged.Add(r);
        }
        return merged.ToArray();
    }
}
