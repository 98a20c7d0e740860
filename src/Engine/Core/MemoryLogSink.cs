/*
 * Keeps the newest log entries in a concurrent queue, so writers and readers may be on different
 * threads; queries scan it from the oldest entry on.
 */
using System.Collections.Concurrent;

namespace PlaySurface.Engine;

/// <summary>Keeps log lines in memory so tests can read what was said.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();
    public int Capacity { get; init; } = 20000;
    public void Write(in LogEntry entry)
    {
        _entries.Enqueue(entry);
        // Trims after adding, so the oldest entries go first and the count can briefly exceed
        // Capacity.
        while (_entries.Count > Capacity && _entries.TryDequeue(out _)) { }
    }
    /// <summary>
    /// A fresh copy per read; later writes do not show in it.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();
    public IEnumerable<string> Messages(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);
    public bool Contains(string fragment, LogLevel? level = null)
        => _entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment, LogLevel? level = null)
        => _entries.Count(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { while (_entries.TryDequeue(out _)) { } }
}
