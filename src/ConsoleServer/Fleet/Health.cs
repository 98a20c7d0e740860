namespace PlaySurface.ConsoleServer.Fleet;

/// <summary>Whether a machine keeps its hourly contact.</summary>
public enum Health { OnTime, Late, NoContact }
