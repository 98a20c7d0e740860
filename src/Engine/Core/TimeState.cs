namespace PlaySurface.Engine;

/// <summary>The per-host state behind <see cref="Time"/>.</summary>
public sealed class TimeState
{
    public double deltaTime;
    public double unscaledDeltaTime;
    public double time;
    public double unscaledTime;
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public int frameCount;
    internal double fixedAccumulator;
    internal bool inFixedStep;
    /// <summary>Largest frame step that game time advances by, so a stall doesn't teleport everything.</summary>
    public double maximumDeltaTime = 0.3333;
}
