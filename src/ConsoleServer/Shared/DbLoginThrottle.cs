/*
 * Turns the login failure records of the store into waiting times. FailedAsync counts a failure
 * and, when LockFor gives a span for the new count, stores the lock's end; RetryAfterAsync later
 * compares that end with the clock, until SucceededAsync clears the record.
 */
using System.Net;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Shared;

/// <summary>Several instances: the counts live in the database, so a guesser gains nothing by switching instance.</summary>
public sealed class DbLoginThrottle(ISharedStateStore store, TimeProvider time) : ILoginThrottle
{
    /// <summary>
    /// Counting, locking and clearing must agree on this key, or they would touch different
    /// records.
    /// </summary>
    static string Key(IPAddress? address) => FailureThrottle.Normalise(address).ToString();

    public async Task<TimeSpan?> RetryAfterAsync(IPAddress? address, CancellationToken ct = default)
    {
        if (await store.GetLoginFailuresAsync(Key(address), ct) is not { } record)
            return null;
        long now = time.GetUtcNow().UtcTicks;
        // A lock that ends exactly now is over; one ending 30 seconds ahead gives 30 seconds.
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
