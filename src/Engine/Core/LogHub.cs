namespace PlaySurface.Engine;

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
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { /* a full disk must not stop the game */ }
            }
        }
    }
}
