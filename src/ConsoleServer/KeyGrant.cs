namespace PlaySurface.ConsoleServer;

/// <summary>What an accepted upload key allows: any machine, or the listed machine IDs.</summary>
public sealed class KeyGrant(IReadOnlyList<string>? machines)
{
    public static readonly KeyGrant AnyMachine = new(null);

    public bool Allows(string machineId) => machines is null || machines.Contains(machineId, StringComparer.Ordinal);
}
