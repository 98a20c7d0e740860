namespace PlaySurface.Engine;

/// <summary>The operating system's local time; used only by hosts that run for real.</summary>
public sealed class SystemClock : IClock
{
    // The one reader of the machine's clock: everything else asks an IClock.
#pragma warning disable RS0030
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}
