using System.Diagnostics;
using System.Globalization;

namespace PlaySurface.App;

/// <summary>
/// One running copy per data folder: the copy that starts first holds an exclusive lock on
/// "playsurface.lock" for as long as it runs (the system lets go of it when the process ends, however it
/// ends) and writes its process ID into "playsurface.pid" beside it (a locked file can't be read by the other
/// copy on every system). A second copy finds the lock taken and names the first.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "playsurface.lock";
    public const string PidFileName = "playsurface.pid";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) { _stream = stream; }

    /// <summary>Takes the lock of <paramref name="dataDir"/>, or throws a <see cref="UsageException"/> naming the copy that holds it.</summary>
    public static DataFolderLock Acquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a sharing lock on Windows.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new UsageException("cannot lock the data folder " + dataDir + " (" + e.Message + ")");
        }
        catch (IOException)
        {
            throw new UsageException("the data folder " + dataDir + " is in use by another copy of the game (" + Holder(Path.Combine(dataDir, PidFileName)) + "); only one copy runs on a data folder");
        }
        try
        {
            PlaySurface.Engine.Platform.AtomicFile.WriteAllText(Path.Combine(dataDir, PidFileName), Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk: the lock holds all the same, only the second copy's message is vaguer.
        }
        return new DataFolderLock(stream);
    }

    /// <summary>"process 1234 (dotnet)", from what the holder wrote beside the lock.</summary>
    private static string Holder(string path)
    {
        string text;
        try { text = File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "process unknown"; }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return "process unknown";
        try
        {
            using var p = Process.GetProcessById(pid);
            return "process " + pid.ToString(CultureInfo.InvariantCulture) + " (" + p.ProcessName + ")";
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return "process " + pid.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Dispose() => _stream.Dispose();
}
