/*
 * Averages the samples: samples 2 and 4 give 6 / 2 = 3.
 */
namespace Analytics;

public sealed class AnalyticsReportAVGData : AnalyticsReportSampledData
{
    protected override double Result(double sum, int count) => sum / count;
}
