namespace PlaySurface.TestKit;

/// <summary>
/// A fresh folder under the temporary folder, removed with everything in it on <see cref="Dispose"/>.
/// Tests that need files (a data folder, a picture they write) make them here, so a run leaves nothing behind.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>The prefix of every folder the tests make, so a leftover is easy to trace to them.</summary>
    public const string Prefix = "playsurface-test-";

    public string Path { get; }

    public TempFolder(string? label = null)
    {
        Path = Directory.CreateTempSubdirectory(Prefix + (label is null ? "" : label + "-")).FullName;
    }

    /// <summary>The full path of <paramref name="name"/> inside the folder (not created).</summary>
    public string this[string name] => System.IO.Path.Combine(Path, name);

    /// <summary>Writes a text file (its folders made as needed) and returns its path.</summary>
    public string Write(string name, string text)
    {
        var path = this[name];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A folder inside this one, made if missing.</summary>
    public string Folder(string name) => Directory.CreateDirectory(this[name]).FullName;

    /// <summary>Every entry of the folder, hidden ones included, by name.</summary>
    public string[] Entries() =>
        Directory.GetFileSystemEntries(Path).Select(e => System.IO.Path.GetFileName(e)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        if (!Directory.Exists(Path)) return;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still held open by a process that is going away: one more try after it has let go.
            Thread.Sleep(200);
            try { Directory.Delete(Path, recursive: true); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }
}
