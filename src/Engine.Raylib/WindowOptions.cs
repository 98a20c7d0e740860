namespace PlaySurface.Engine.Hosting;

/// <summary>How the window host opens its window and steps time.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1920;
    public int Height { get; init; } = 1080;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;
    public bool Hidden { get; init; }
    public string Title { get; init; } = "PlaySurface";
    /// <summary>When set, every frame advances game time by this many seconds whatever the wall clock did.</summary>
    public double? FixedDeltaTime { get; init; }
    /// <summary>
    /// Frame cap (0: none; vsync may still cap), kept by the host's own pacing sleep. Application.targetFrameRate
    /// changes it at run time.
    /// </summary>
    public int TargetFrameRate { get; init; }
    /// <summary>
    /// The design canvas the scenes draw into, scaled onto the window keeping its aspect ratio, with every
    /// input mapped back through the same transform. 0: the screen is the window itself, whatever its size.
    /// </summary>
    public int DesignWidth { get; init; }
    public int DesignHeight { get; init; }
    /// <summary>When set, the final mix goes to this WAV file instead of the sound device.</summary>
    public string? AudioOutPath { get; init; }
    /// <summary>Lets raylib's own information lines through to the console.</summary>
    public bool VerboseNativeLog { get; init; }
}
