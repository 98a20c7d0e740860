namespace Analytics;

/// <summary>An hour's records, in the order their names were first entered.</summary>
public sealed class HourRecords
{
    private readonly List<AnalyticsReportData> _ordered = new();
    private readonly Dictionary<string, AnalyticsReportData> _byName = new(StringComparer.Ordinal);

    public int Count => _ordered.Count;
    public IReadOnlyList<AnalyticsReportData> Records => _ordered;
    public bool TryGet(string action, out AnalyticsReportData data) => _byName.TryGetValue(action, out data!);

    /// <summary>The record of this name, made (and appended) on first use.</summary>
    public AnalyticsReportData GetOrAdd(string action)
    {
        if (_byName.TryGetValue(action, out var d)) return d;
        d = AnalyticsReportData.createReportData(action);
        _byName[action] = d;
        _ordered.Add(d);
        return d;
    }
}
