using System.Net;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Shared;

/// <summary>Dashboard login failures per client address, with the lock-out rule of <see cref="FailureThrottle"/>.</summary>
public interface ILoginThrottle
{
    Task<TimeSpan?> RetryAfterAsync(IPAddress? address, CancellationToken ct = default);
    /// <summary>Counts a wrong key; returns how long the address is now locked out, if at all.</summary>
    Task<TimeSpan?> FailedAsync(IPAddress? address, CancellationToken ct = default);
    Task SucceededAsync(IPAddress? address, CancellationToken ct = default);
}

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

/// <summary>Several instances: the counts live in the database, so a guesser gains nothing by switching instance.</summary>
public sealed class DbLoginThrottle(ISharedStateStore store, TimeProvider time) : ILoginThrottle
{
    static string Key(IPAddress? address) => FailureThrottle.Normalise(address).ToString();

    public async Task<TimeSpan?> RetryAfterAsync(IPAddress? address, CancellationToken ct = default)
    {
        if (await store.GetLoginFailuresAsync(Key(address), ct) is not { } record)
            return null;
        long now = time.GetUtcNow().UtcTicks;
        return record.LockedUntil > now ? TimeSpan.FromTicks(record.LockedUntil - now) : null;
    }

    public async Task<TimeSpan?> FailedAsync(IPAddress? address, CancellationToken ct = default)
    {
        long now = time.GetUtcNow().UtcTicks;
        int failures = await store.AddLoginFailureAsync(Key(address), now, FailureThrottle.Forget.Ticks, ct);
        if (FailureThrottle.LockFor(failures) is not { } lockFor)
            return null;
        await store.LockLoginAsync(Key(address), now + lockFor.Ticks, ct);
        return lockFor;
    }

    public Task SucceededAsync(IPAddress? address, CancellationToken ct = default) =>
        store.ClearLoginFailuresAsync(Key(address), ct);
}
