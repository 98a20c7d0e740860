namespace PlaySurface.Engine;

/// <summary>The host's local wall clock (settable by tests and by --clock-start).</summary>
public static class WallClock
{
    public static DateTime Now => EngineContext.Current.Clock.Now;
}
