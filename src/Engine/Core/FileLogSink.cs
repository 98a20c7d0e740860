using System.Text;

namespace PlaySurface.Engine;

/// <summary>
/// Appends log lines to a file (the engine's "output_log.txt"), each line written through at once. When the
/// file passes <see cref="MaxBytes"/> it is rotated: "output_log.1.txt" … "output_log.N.txt" keep the older
/// parts, so an installation that runs for months never fills its disk with its log. A line that cannot
/// be written (a full disk) is dropped and counted; the count is written once writing works again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    public const int DefaultKeepFiles = 3;
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object _lock = new();
    private FileStream? _stream;
    private long _length;
    private long _dropped;
    private bool _disposed;

    public string Path { get; }
    /// <summary>Size at which the file is rotated.</summary>
    public long MaxBytes { get; }
    /// <summary>Rotated files kept beside the current one.</summary>
    public int KeepFiles { get; }
    public LogLevel Minimum { get; init; } = LogLevel.Info;
    /// <summary>Lines that could not be written and were dropped.</summary>
    public long DroppedLines { get { lock (_lock) return _dropped; } }

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
    {
        Path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        KeepFiles = Math.Max(1, keepFiles);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        // The last run's log is kept beside the new one: after a crash it is the only account of it.
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > 0)
                File.Move(path, System.IO.Path.ChangeExtension(path, null) + "-previous.txt", overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        _stream = Open(path, FileMode.Create);
    }

    /// <summary>The rotated file of age <paramref name="n"/> (1 is the newest).</summary>
    public string RotatedPath(int n) => System.IO.Path.ChangeExtension(Path, null) + "." + n + ".txt";

    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum) return;
        lock (_lock)
        {
            if (_disposed) return;
            if (_dropped > 0 && TryWrite(Line(new LogEntry(LogLevel.Warning, _dropped + " log lines could not be written (disk full?) and were dropped", entry.At))))
                _dropped = 0;
            if (!TryWrite(Line(entry))) _dropped++;
        }
    }

    private static byte[] Line(in LogEntry e) => Utf8.GetBytes(ConsoleLogSink.Format(e) + "\n");

    private bool TryWrite(byte[] bytes)
    {
        if (_stream is null) { _stream = Open(Path, FileMode.Append); if (_stream is null) return false; }
        if (_length > 0 && _length + bytes.Length > MaxBytes) Rotate();
        if (_stream is null) return false;
        try
        {
            _stream.Write(bytes);
            _length += bytes.Length;
            return true;
        }
        catch (IOException)
        {
            // What the file system took of a half-written line is lost with it; the position goes back to the file's end.
            try { if (_stream.CanSeek) { _length = _stream.Length; _stream.Seek(0, SeekOrigin.End); } }
            catch (Exception e) when (e is IOException or NotSupportedException) { }
            return false;
        }
    }

    private void Rotate()
    {
        Close();
        try
        {
            File.Delete(RotatedPath(KeepFiles));
            for (int n = KeepFiles - 1; n >= 1; n--)
                if (File.Exists(RotatedPath(n))) File.Move(RotatedPath(n), RotatedPath(n + 1), overwrite: true);
            File.Move(Path, RotatedPath(1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _stream = Open(Path, FileMode.Create);
    }

    private FileStream? Open(string path, FileMode mode)
    {
        try
        {
            // No buffer: a line is on its way to the disk when Write returns, and a failing disk never leaves
            // bytes behind that a later flush (at quit) would trip over.
            var s = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            _length = s.CanSeek ? s.Length : 0;
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private void Close()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { }
        _stream = null;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            Close();
        }
    }
}
