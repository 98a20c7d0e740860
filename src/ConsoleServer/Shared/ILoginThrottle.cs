using System.Net;

namespace PlaySurface.ConsoleServer.Shared;

/// <summary>Dashboard login failures per client address, with the lock-out rule of <see cref="FailureThrottle"/>.</summary>
public interface ILoginThrottle
{
    Task<TimeSpan?> RetryAfterAsync(IPAddress? address, CancellationToken ct = default);
    /// <summary>Counts a wrong key; returns how long the address is now locked out, if at all.</summary>
    Task<TimeSpan?> FailedAsync(IPAddress? address, CancellationToken ct = default);
    Task SucceededAsync(IPAddress? address, CancellationToken ct = default);
}
