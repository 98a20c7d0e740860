namespace PlaySurface.ConsoleServer.Storage;

/// <summary>The latest picture of a machine's menu.</summary>
public sealed record MachineScreenshot(byte[] Png, DateTime TakenUtc, int Width, int Height);
