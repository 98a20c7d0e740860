namespace PlaySurface.Engine;

/// <summary>Frame time of the current host. All values are in seconds.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;

    /// <summary>Scaled seconds since the previous frame (0 while the time scale is 0).</summary>
    // Fixed steps already follow scaled time (fewer of them when it runs slow), so each is fixedDeltaTime long.
    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime : (float)S.deltaTime;
    public static float unscaledDeltaTime => (float)S.unscaledDeltaTime;
    /// <summary>Scaled seconds since the host started.</summary>
    public static float time => (float)S.time;
    public static double timeAsDouble => S.time;
    public static float unscaledTime => (float)S.unscaledTime;
    /// <summary>Unscaled seconds since the host started.</summary>
    public static float realtimeSinceStartup => (float)S.unscaledTime;
    public static float timeScale { get => S.timeScale; set => S.timeScale = value < 0 ? 0 : value; }
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value > 0 ? value : S.fixedDeltaTime; }
    public static int frameCount => S.frameCount;
}
