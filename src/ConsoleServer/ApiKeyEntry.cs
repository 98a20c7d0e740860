namespace PlaySurface.ConsoleServer;

/// <summary>One accepted upload key, either for any machine or bound to one machine ID ("machineID:key").</summary>
public sealed record ApiKeyEntry(string Key, string? MachineId)
{
    public static ApiKeyEntry Parse(string text)
    {
        // Keys are letters and digits, so the last colon separates a machine ID from the key.
        int colon = text.LastIndexOf(':');
        if (colon < 0)
            return new ApiKeyEntry(text, null);
        string machine = text[..colon];
        string key = text[(colon + 1)..];
        if (machine.Length == 0 || key.Length == 0)
            throw new InvalidOperationException("An API key entry is \"key\" or \"machineID:key\".");
        return new ApiKeyEntry(key, machine);
    }

    // Never print the key itself.
    public override string ToString() => MachineId is null ? "ApiKeyEntry(any machine)" : $"ApiKeyEntry(machine {MachineId})";
}
