namespace PlaySurface.Engine;

/// <summary>The operating system's local time; used only by hosts that run for real.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}
