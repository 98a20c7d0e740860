using System.Security.Cryptography;
using System.Text;

namespace PlaySurface.ConsoleServer;

/// <summary>
/// Checks upload keys without leaking, through timing, how much of a guess was right:
/// every configured key is compared, each through fixed-length hashes and a constant-time comparison.
/// </summary>
public sealed class ApiKeyCheck
{
    readonly (byte[] Hash, string? MachineId)[] _entries;

    public ApiKeyCheck(IEnumerable<ApiKeyEntry> entries)
    {
        _entries = entries.Select(e => (Hash(e.Key), e.MachineId)).ToArray();
    }

    public bool HasKeys => _entries.Length > 0;

    /// <summary>What the candidate key may do, or null when no configured key matches it.</summary>
    public KeyGrant? Check(string candidate)
    {
        byte[] hash = Hash(candidate);
        bool any = false;
        List<string>? machines = null;
        foreach (var (entryHash, machineId) in _entries)
        {
            if (!CryptographicOperations.FixedTimeEquals(hash, entryHash))
                continue;
            if (machineId is null)
                any = true;
            else
                (machines ??= []).Add(machineId);
        }
        if (any)
            return KeyGrant.AnyMachine;
        return machines is null ? null : new KeyGrant(machines);
    }

    static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));
}
