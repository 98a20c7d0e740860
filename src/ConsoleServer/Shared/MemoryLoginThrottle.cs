/*
 * Answers the login throttle calls at once from the Login member of the given Throttles, wrapping
 * the results in finished tasks; nothing here waits, so the cancellation tokens are not looked at.
 */
using System.Net;

namespace PlaySurface.ConsoleServer.Shared;

/// <summary>One instance alone: the counts live in its memory.</summary>
public sealed class MemoryLoginThrottle(Throttles throttles) : ILoginThrottle
{
    public Task<TimeSpan?> RetryAfterAsync(IPAddress? address, CancellationToken ct = default) =>
        Task.FromResult(throttles.Login.RetryAfter(address));

    public Task<TimeSpan?> FailedAsync(IPAddress? address, CancellationToken ct = default) =>
        Task.FromResult(throttles.Login.Failed(address));

    public Task SucceededAsync(IPAddress? address, CancellationToken ct = default)
    {
        throttles.Login.Succeeded(address);
        return Task.CompletedTask;
    }
}
