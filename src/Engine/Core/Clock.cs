namespace PlaySurface.Engine;

/// <summary>A source of the local wall-clock time.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>The operating system's local time; used only by hosts that run for real.</summary>
public sealed class SystemClock : IClock
{
    // The one reader of the machine's clock: everything else asks an IClock.
#pragma warning disable RS0030
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock that only moves when told to; tests and scripted runs set it.</summary>
public sealed class ManualClock : IClock
{
    public DateTime Now { get; set; }
    public ManualClock(DateTime start) { Now = start; }
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// A wall clock that starts at a given local time and advances with the host's unscaled game time,
/// so a run with a fixed step sees the same clock every time.
/// </summary>
public sealed class FramedClock : IClock
{
    private readonly DateTime _start;
    private readonly Func<double> _elapsedSeconds;
    public FramedClock(DateTime start, Func<double> elapsedSeconds) { _start = start; _elapsedSeconds = elapsedSeconds; }
    public DateTime Now => _start.AddSeconds(_elapsedSeconds());
}

/// <summary>The host's local wall clock (settable by tests and by --clock-start).</summary>
public static class WallClock
{
    public static DateTime Now => EngineContext.Current.Clock.Now;
}
