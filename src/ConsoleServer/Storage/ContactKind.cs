namespace PlaySurface.ConsoleServer.Storage;

/// <summary>How a machine reached the server.</summary>
public enum ContactKind { Upload, ConfigFetch }
