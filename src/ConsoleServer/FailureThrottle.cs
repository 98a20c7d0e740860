using System.Collections.Concurrent;
using System.Net;

namespace PlaySurface.ConsoleServer;

/// <summary>
/// Slows down key guessing per client address: a few wrong keys are free, then every further
/// wrong key locks the address out for twice as long as the one before (up to a cap). While an
/// address is locked out nothing it sends is checked, not even a right key; a right key after
/// the lock ends clears the address's record.
/// </summary>
public sealed class FailureThrottle(TimeProvider time)
{
    public const int FreeFailures = 5;
    public static readonly TimeSpan FirstLock = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxLock = TimeSpan.FromMinutes(15);
    /// <summary>An address without a wrong key for this long starts afresh.</summary>
    public static readonly TimeSpan Forget = TimeSpan.FromHours(1);
    /// <summary>Addresses tracked before the stale ones are let go.</summary>
    const int MaxTracked = 10_000;

    sealed class Entry
    {
        public int Failures;
        public DateTimeOffset LastFailure;
        public DateTimeOffset LockedUntil;
    }

    readonly ConcurrentDictionary<IPAddress, Entry> _entries = new();

    /// <summary>How long the address must still wait, or null when it may try a key now.</summary>
    public TimeSpan? RetryAfter(IPAddress? address)
    {
        if (!_entries.TryGetValue(Normalise(address), out Entry? entry))
            return null;
        DateTimeOffset now = time.GetUtcNow();
        lock (entry)
            return entry.LockedUntil > now ? entry.LockedUntil - now : null;
    }

    /// <summary>Counts a wrong key; returns how long the address is now locked out, if at all.</summary>
    public TimeSpan? Failed(IPAddress? address)
    {
        DateTimeOffset now = time.GetUtcNow();
        if (_entries.Count >= MaxTracked)
            Prune(now);
        Entry entry = _entries.GetOrAdd(Normalise(address), _ => new Entry());
        lock (entry)
        {
            if (now - entry.LastFailure > Forget)
                entry.Failures = 0;
            entry.Failures++;
            entry.LastFailure = now;
            if (LockFor(entry.Failures) is not { } lockFor)
                return null;
            entry.LockedUntil = now + lockFor;
            return lockFor;
        }
    }

    /// <summary>How long the wrong key numbered <paramref name="failures"/> locks its address out, if at all.</summary>
    public static TimeSpan? LockFor(int failures)
    {
        if (failures < FreeFailures)
            return null;
        int doublings = Math.Min(failures - FreeFailures, 30);
        return TimeSpan.FromTicks(Math.Min(FirstLock.Ticks << doublings, MaxLock.Ticks));
    }

    /// <summary>A right key: the address starts afresh.</summary>
    public void Succeeded(IPAddress? address)
    {
        // Looked up first without a lock: nearly every right key has no record to clear.
        IPAddress key = Normalise(address);
        if (_entries.ContainsKey(key))
            _entries.TryRemove(key, out _);
    }

    void Prune(DateTimeOffset now)
    {
        foreach (var (address, entry) in _entries)
        {
            bool stale;
            lock (entry)
                stale = entry.LockedUntil <= now && now - entry.LastFailure > Forget;
            if (stale)
                _entries.TryRemove(address, out _);
        }
        if (_entries.Count < MaxTracked)
            return;
        // Still full (a flood from many addresses): keep only those locked out right now.
        foreach (var (address, entry) in _entries)
        {
            bool locked;
            lock (entry)
                locked = entry.LockedUntil > now;
            if (!locked)
                _entries.TryRemove(address, out _);
        }
    }

    internal static IPAddress Normalise(IPAddress? address) =>
        address is null ? IPAddress.None : address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
