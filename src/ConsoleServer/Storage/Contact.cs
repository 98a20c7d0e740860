namespace PlaySurface.ConsoleServer.Storage;

/// <summary>One request of a machine: when, how, and what it told or was sent.</summary>
public sealed record Contact(string MachineId, DateTime Utc, ContactKind Kind, string? Version = null, string? SentConfig = null);
