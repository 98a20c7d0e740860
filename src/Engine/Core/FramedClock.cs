namespace PlaySurface.Engine;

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
