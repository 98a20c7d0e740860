namespace PlaySurface.ConsoleServer.Reports;

/// <summary>Thrown for a report that cannot be stored; the message is short, fixed text safe to send back.</summary>
public sealed class MalformedReportException(string message, Exception? inner = null) : Exception(message, inner);
