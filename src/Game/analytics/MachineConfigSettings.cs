using PlaySurface.Engine.Platform;

namespace Analytics;

/// <summary>How often the machine configuration is asked for again after the start.</summary>
[SettingsCatalog]
public static class MachineConfigSettings
{
    /// <summary>Minutes between two fetches of the machine configuration while the game runs.</summary>
    public static readonly Setting<float> RefreshMinutes = Setting.Number("consoleRefreshMinutes", 60, 0.1f, 1440);
}
