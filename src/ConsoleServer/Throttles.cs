namespace PlaySurface.ConsoleServer;

/// <summary>The two throttles: dashboard logins and upload keys are counted apart.</summary>
public sealed class Throttles(TimeProvider time)
{
    public FailureThrottle Login { get; } = new(time);
    public FailureThrottle Upload { get; } = new(time);
}
