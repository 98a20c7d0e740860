namespace PlaySurface.Engine;

/// <summary>How a host's engine is set up.</summary>
public sealed class EngineOptions
{
    public IReadOnlyList<SceneDescription> BuildList { get; init; } = Array.Empty<SceneDescription>();
    public int? Seed { get; init; }
    public IClock? Clock { get; init; }
    public string? DataDirectory { get; init; }
    public int ScreenWidth { get; init; } = 1920;
    public int ScreenHeight { get; init; } = 1080;
    public bool LogToConsole { get; init; }
    public bool WriteLogFile { get; init; } = true;
    /// <summary>Operator settings for this run only (from the command line), in force before anything reads them.</summary>
    public IReadOnlyDictionary<string, string>? SettingOverrides { get; init; }
}
