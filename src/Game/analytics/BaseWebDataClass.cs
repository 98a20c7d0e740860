using System.Globalization;
using PlaySurface.Engine;

namespace Norv;

/// <summary>A configuration module: reads one key of the machine's configuration record and applies it.</summary>
public class BaseWebDataClass
{
    public string key = "nokey";

    public virtual void LoadKey(IReadOnlyDictionary<string, string?> dataTable) { }

    /// <summary>The record's value for <paramref name="key"/> as a number, or <paramref name="defaultVal"/> (logged) when absent or not a number.</summary>
    public float GetKeyFloat(IReadOnlyDictionary<string, string?> dataTbl, string key, float defaultVal)
    {
        if (!dataTbl.TryGetValue(key, out var text))
        {
            Log.Error("Cannot find key: " + key + " in datatable.");
            return defaultVal;
        }
        if (text is null || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            Log.Error("TryParse failed on: " + key);
            return defaultVal;
        }
        return v;
    }
}
