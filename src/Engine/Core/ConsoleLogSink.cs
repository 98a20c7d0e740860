/*
 * Drops entries below Minimum and writes the others to standard error as one formatted text with
 * time, level and message.
 */
namespace PlaySurface.Engine;

/// <summary>Writes log lines to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel Minimum { get; init; } = LogLevel.Info;
    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum) return;
        Console.Error.WriteLine(Format(entry));
    }
    /// <summary>
    /// Levels other than the three listed print as "error".
    /// </summary>
    internal static string Format(in LogEntry e)
        => $"{e.At:yyyy-MM-dd HH:mm:ss} [{e.Level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" }}] {e.Message}";
}
