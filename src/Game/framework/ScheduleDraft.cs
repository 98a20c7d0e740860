using System.Globalization;
using System.Text.Json.Nodes;

namespace Norv;

/// <summary>
/// The weekly opening hours as the staff panel edits them: per day up to three ranges moved in quarter-hour steps,
/// and a list of holidays. Read from and written as the schedule JSON of <see cref="OpeningHours"/>; whatever the
/// steps do, what it writes is a schedule that reads back as the same hours. A day read with more than three ranges
/// has its last ones joined into the third (the panel shows three rows).
/// </summary>
public sealed class ScheduleDraft
{
    /// <summary>Minutes one tap moves a time.</summary>
    public const int Step = 15;
    public const int MaxRanges = 3;
    private const int Day = 24 * 60;
    /// <summary>The last range of a day may run past midnight, until this minute of the next morning.</summary>
    public const int LatestClose = Day + 12 * 60;

    private readonly List<(int open, int close)>[] _days = new List<(int, int)>[7];

    public SortedSet<DateOnly> Holidays { get; } = new();

    private ScheduleDraft()
    {
        for (int i = 0; i < 7; i++) _days[i] = new List<(int, int)>();
    }

    /// <summary>A first week to start from when there is none: every day 09:00 to 18:00.</summary>
    public static ScheduleDraft Starter()
    {
        var d = new ScheduleDraft();
        for (int i = 0; i < 7; i++) d._days[i].Add((9 * 60, 18 * 60));
        return d;
    }

    /// <summary>The draft of a schedule; one that is not set or cannot be read gives the starter week.</summary>
    public static ScheduleDraft From(JsonNode? node)
    {
        if (node is not JsonObject obj || OpeningHours.Parse(node).Problem is not null) return Starter();
        var d = new ScheduleDraft();
        foreach (var (key, value) in obj)
        {
            foreach (var text in Texts(value))
            {
                if (string.Equals(key, "holidays", StringComparison.OrdinalIgnoreCase))
                {
                    if (DateOnly.TryParseExact(text.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) d.Holidays.Add(date);
                    continue;
                }
                if (OpeningHours.DayOf(key) is not DayOfWeek day) continue;
                foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                {
                    if (!OpeningHours.TryRange(part, out var open, out var close)) continue;
                    d._days[(int)day].Add((open, close <= open ? close + Day : close));
                }
            }
        }
        for (int i = 0; i < 7; i++) d.Tidy(i);
        return d;
    }

    public IReadOnlyList<(int open, int close)> Ranges(DayOfWeek day) => _days[(int)day];

    /// <summary>Whether no day has any hours (such a week would never open).</summary>
    public bool ClosedAllWeek => _days.All(d => d.Count == 0);

    /// <summary>Moves the opening of a range by <paramref name="steps"/> quarter hours, between the range before it and its own closing.</summary>
    public void MoveOpen(DayOfWeek day, int index, int steps)
    {
        var list = _days[(int)day];
        var (open, close) = list[index];
        int min = index > 0 ? list[index - 1].close : 0;
        list[index] = (Math.Clamp(open + steps * Step, min, close - Step), close);
    }

    /// <summary>Moves the closing of a range, between its own opening and the range after it (the last may pass midnight).</summary>
    public void MoveClose(DayOfWeek day, int index, int steps)
    {
        var list = _days[(int)day];
        var (open, close) = list[index];
        int max = index < list.Count - 1 ? list[index + 1].open : Math.Min(LatestClose, open + Day - Step);
        list[index] = (open, Math.Clamp(close + steps * Step, open + Step, max));
    }

    /// <summary>Adds a range after the day's last one (09:00-17:00 on a closed day); false when there is no room.</summary>
    public bool AddRange(DayOfWeek day)
    {
        var list = _days[(int)day];
        if (list.Count >= MaxRanges) return false;
        if (list.Count == 0) { list.Add((9 * 60, 17 * 60)); return true; }
        int open = list[^1].close + 60;
        if (open + 60 > Day) return false;
        list.Add((open, Math.Min(Day, open + 2 * 60)));
        return true;
    }

    public void RemoveRange(DayOfWeek day, int index) => _days[(int)day].RemoveAt(index);

    public void CloseDay(DayOfWeek day) => _days[(int)day].Clear();

    /// <summary>Gives the days in <paramref name="to"/> the hours of <paramref name="from"/>.</summary>
    public void Copy(DayOfWeek from, IEnumerable<DayOfWeek> to)
    {
        foreach (var d in to)
        {
            if (d == from) continue;
            _days[(int)d].Clear();
            _days[(int)d].AddRange(_days[(int)from]);
        }
    }

    public static readonly DayOfWeek[] Weekdays = { DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday, DayOfWeek.Thursday, DayOfWeek.Friday };
    /// <summary>The week as the panel lists it, Monday first.</summary>
    public static readonly DayOfWeek[] Week = { DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday, DayOfWeek.Thursday, DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday };

    /// <summary>The schedule JSON: every day Monday first (its ranges, or "closed"), then the holidays.</summary>
    public JsonObject ToJson()
    {
        var obj = new JsonObject();
        foreach (var day in Week)
        {
            var list = _days[(int)day];
            obj[Key(day)] = list.Count == 0 ? JsonValue.Create("closed") : new JsonArray(list.Select(r => (JsonNode)JsonValue.Create(Range(r))!).ToArray());
        }
        if (Holidays.Count > 0)
            obj["holidays"] = new JsonArray(Holidays.Select(h => (JsonNode)JsonValue.Create(h.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))!).ToArray());
        return obj;
    }

    /// <summary>"09:00–12:00, 13:00–18:00", or "Closed".</summary>
    public string Describe(DayOfWeek day)
        => _days[(int)day].Count == 0 ? "Closed" : string.Join(", ", _days[(int)day].Select(r => Time(r.open) + "–" + Time(r.close)));

    /// <summary>A minute of the day as "09:30"; past midnight as the next morning's time.</summary>
    public static string Time(int minute)
    {
        if (minute == Day) return "24:00";
        int m = minute % Day;
        return (m / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (m % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private static string Range((int open, int close) r) => Time(r.open) + "-" + Time(r.close);

    private static string Key(DayOfWeek day) => day.ToString()[..3].ToLowerInvariant();

    // Sorted, overlaps merged, at most three a day, so the steps always have a well-ordered list to work on.
    private void Tidy(int day)
    {
        var list = _days[day];
        list.Sort((a, b) => a.open.CompareTo(b.open));
        for (int i = list.Count - 1; i > 0; i--)
        {
            if (list[i].open > list[i - 1].close) continue;
            list[i - 1] = (list[i - 1].open, Math.Max(list[i - 1].close, list[i].close));
            list.RemoveAt(i);
        }
        for (int i = 0; i < list.Count; i++) list[i] = (list[i].open, Math.Min(list[i].close, i == list.Count - 1 ? LatestClose : Day));
        while (list.Count > MaxRanges)
        {
            list[MaxRanges - 1] = (list[MaxRanges - 1].open, list[^1].close);
            list.RemoveAt(list.Count - 1);
        }
    }

    private static IEnumerable<string> Texts(JsonNode? value)
    {
        if (value is JsonArray a)
        {
            foreach (var item in a)
                if (item is JsonValue v && v.TryGetValue(out string? s)) yield return s;
        }
        else if (value is JsonValue one && one.TryGetValue(out string? s))
        {
            yield return s;
        }
    }
}
