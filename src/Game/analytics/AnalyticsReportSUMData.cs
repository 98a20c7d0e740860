/*
 * Reports the running sum itself as the value; the sample count is ignored.
 */
namespace Analytics;

public sealed class AnalyticsReportSUMData : AnalyticsReportSampledData
{
    protected override double Result(double sum, int count) => sum;
}
