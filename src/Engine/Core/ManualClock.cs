namespace PlaySurface.Engine;

/// <summary>A clock that only moves when told to; tests and scripted runs set it.</summary>
public sealed class ManualClock : IClock
{
    public DateTime Now { get; set; }
    public ManualClock(DateTime start) { Now = start; }
    public void Advance(TimeSpan by) => Now += by;
}
