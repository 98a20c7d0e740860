using System.Collections.Concurrent;
using System.Text;

namespace PlaySurface.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime At);

/// <summary>Somewhere log lines go.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The host's log: information, warnings and errors to every sink of the host.</summary>
public static class Log
{
    private static LogHub? Hub => EngineContext.TryCurrent?.Log;

    public static void Info(string message) => Hub?.Write(LogLevel.Info, message);
    public static void Warning(string message) => Hub?.Write(LogLevel.Warning, message);
    public static void Error(string message) => Hub?.Write(LogLevel.Error, message);
    /// <summary>Logs a failure as an error line with its type and message, then its stack.</summary>
    public static void Exception(Exception ex) => Hub?.Write(LogLevel.Error, ex.GetType().FullName + ": " + ex.Message + "\n" + ex.StackTrace);
}

/// <summary>Fans log lines out to sinks; safe to call from any thread.</summary>
public sealed class LogHub
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _lock = new();
    private readonly Func<DateTime> _now;
    public LogHub(Func<DateTime> now) { _now = now; }

    public void AddSink(ILogSink sink) { lock (_lock) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_lock) _sinks.Remove(sink); }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, _now());
        lock (_lock)
        {
            foreach (var s in _sinks)
            {
                try { s.Write(entry); }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
    }
}

/// <summary>Keeps log lines in memory so tests can read what was said.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();
    public int Capacity { get; init; } = 20000;
    public void Write(in LogEntry entry)
    {
        _entries.Enqueue(entry);
        while (_entries.Count > Capacity && _entries.TryDequeue(out _)) { }
    }
    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();
    public IEnumerable<string> Messages(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);
    public bool Contains(string fragment, LogLevel? level = null)
        => _entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment, LogLevel? level = null)
        => _entries.Count(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { while (_entries.TryDequeue(out _)) { } }
}

/// <summary>Writes log lines to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel Minimum { get; init; } = LogLevel.Info;
    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum) return;
        Console.Error.WriteLine(Format(entry));
    }
    internal static string Format(in LogEntry e)
        => $"{e.At:yyyy-MM-dd HH:mm:ss} [{e.Level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" }}] {e.Message}";
}

/// <summary>Appends log lines to a file (the engine's "output_log.txt"), flushed line by line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    public string Path { get; }
    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        // The last run's log is kept beside the new one: after a crash it is the only account of it.
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > 0)
                File.Move(path, System.IO.Path.ChangeExtension(path, null) + "-previous.txt", overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }
    public void Write(in LogEntry entry) => _writer.WriteLine(ConsoleLogSink.Format(entry));
    public void Dispose() => _writer.Dispose();
}
