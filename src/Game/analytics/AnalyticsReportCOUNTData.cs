/*
 * Counts addValue calls, ignoring the sample; after init, counting continues from the restored
 * length.
 */
namespace Analytics;

public sealed class AnalyticsReportCOUNTData : AnalyticsReportData
{
    public override void addValue(float v)
    {
        length++;
        value = length;
    }
}
