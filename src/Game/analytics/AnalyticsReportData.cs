namespace Analytics;

/// <summary>A named record of one hour: a count, a sum or an average, chosen by the interaction name.</summary>
public class AnalyticsReportData
{
    public string action = "";
    public string? attribute;
    public double value;
    public List<float> valueElements = new();
    public int length;

    public virtual void addValue(float value) { }

    /// <summary>Replaces every field; the sample list is taken over, not copied.</summary>
    public virtual void init(string action, string? attribute, double value, List<float> valueElements, int length)
    {
        this.action = action;
        this.attribute = attribute;
        this.value = value;
        this.valueElements = valueElements;
        this.length = length;
    }

    /// <summary>
    /// A new record of the kind the name selects: "_AVG_" (checked first) averages, "_SUM_" sums, anything
    /// else counts. A marker at the very first character does not count.
    /// </summary>
    public static AnalyticsReportData createReportData(string action)
    {
        AnalyticsReportData data = Marks(action, "_AVG_") ? new AnalyticsReportAVGData()
            : Marks(action, "_SUM_") ? new AnalyticsReportSUMData()
            : new AnalyticsReportCOUNTData();
        data.action = action;
        return data;
    }

    private static bool Marks(string action, string marker)
        => action.Length > 1 && action.IndexOf(marker, 1, StringComparison.Ordinal) >= 1;
}
