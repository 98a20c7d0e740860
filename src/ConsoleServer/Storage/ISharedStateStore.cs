namespace PlaySurface.ConsoleServer.Storage;

/// <summary>
/// What several console server instances on one database share besides reports and configurations:
/// the keys of cookies and form tokens, the dashboard sessions and the login failures per address.
/// </summary>
public interface ISharedStateStore
{
    IReadOnlyList<string> GetKeyRingElements();
    void StoreKeyRingElement(string name, string xml);

    /// <summary>Runs <paramref name="create"/> when the key ring is empty, with other instances held off meanwhile.</summary>
    Task EnsureKeyRingAsync(Action create, CancellationToken ct = default);

    Task PutSessionAsync(string idHash, string ticket, DateTime expiresUtc, CancellationToken ct = default);
    Task<string?> GetSessionAsync(string idHash, DateTime nowUtc, CancellationToken ct = default);
    Task RemoveSessionAsync(string idHash, CancellationToken ct = default);

    /// <summary>The address's failure record: count, last failure and lock end (UTC ticks), or null.</summary>
    Task<(int Failures, long LastFailure, long LockedUntil)?> GetLoginFailuresAsync(string address, CancellationToken ct = default);

    /// <summary>Counts one failure (starting afresh when the last is older than <paramref name="forgetTicks"/>) and returns the new count.</summary>
    Task<int> AddLoginFailureAsync(string address, long nowTicks, long forgetTicks, CancellationToken ct = default);

    Task LockLoginAsync(string address, long untilTicks, CancellationToken ct = default);
    Task ClearLoginFailuresAsync(string address, CancellationToken ct = default);
}
