namespace PlaySurface.Engine;

/// <summary>Debug lines are kept in memory for tests and diagnosis but go to no file or console by default.</summary>
public enum LogLevel { Debug = -1, Info, Warning, Error }
