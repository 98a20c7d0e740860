namespace PlaySurface.Engine.Platform;

/// <summary>One camera the host can open: the name to open it by, and whether it faces the user.</summary>
public readonly record struct WebcamDevice(string name, bool isFrontFacing);
