namespace PlaySurface.ConsoleServer.Storage;

/// <summary>What the server last heard from a machine and what it sent it.</summary>
public sealed record MachineStatus(
    string MachineId,
    DateTime? LastContactUtc,
    DateTime? LastUploadUtc,
    DateTime? LastFetchUtc,
    string? FetchedConfig,
    string? Version,
    string? ScreenshotRequest,
    DateTime? ScreenshotRequestedUtc);
