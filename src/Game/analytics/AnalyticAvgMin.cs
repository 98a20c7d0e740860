using System.Globalization;
using PlaySurface.Engine;
using PlaySurface.Engine.Input;

namespace Norv;

/// <summary>A diagnostic read-out of a hand-entered usage total: key 1 logs the minutes played per day per computer.</summary>
public class AnalyticAvgMin : Behaviour
{
    public float sumMinutes;
    public float months;
    public float computers;

    public float GetAVGMinutesADay() => (float)(sumMinutes / computers / (months * 43800.0) * 1440.0);

    protected override void Update()
    {
        if (!Input.GetKeyUp(KeyCode.Alpha1)) return;
        Log.Info("An average of " + G7(GetAVGMinutesADay()) + " Minutes played per day, per computer. Over " + G7(months)
            + " months across " + G7(computers) + " computers.");
    }

    private static string G7(float v) => ((double)v).ToString("G7", CultureInfo.InvariantCulture);
}

