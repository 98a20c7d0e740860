namespace Analytics;

/// <summary>Averages and sums keep a running double sum, added in sample order, so a busy hour stays cheap.</summary>
public abstract class AnalyticsReportSampledData : AnalyticsReportData
{
    private double _sum;

    public override void addValue(float v)
    {
        valueElements.Add(v);
        length++;
        _sum += v;
        value = (float)Result(_sum, valueElements.Count);
    }

    public override void init(string action, string? attribute, double value, List<float> valueElements, int length)
    {
        base.init(action, attribute, value, valueElements, length);
        _sum = 0;
        foreach (var s in valueElements) _sum += s;
    }

    protected abstract double Result(double sum, int count);
}
