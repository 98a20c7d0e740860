namespace PlaySurface.Engine.Platform;

/// <summary>
/// The file operations the analytics and other data code need, kept plain: failures are thrown as the
/// file system reports them, and the caller decides what to log.
/// </summary>
public static class FileStore
{
    /// <summary>Creates a folder (and its parents) where it is missing.</summary>
    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    /// <summary>
    /// Files of <paramref name="folder"/> matching <paramref name="pattern"/> (e.g. "*.xml"), in ordinal name
    /// order so runs are repeatable; temporary files of <see cref="AtomicFile"/> are left out.
    /// </summary>
    public static string[] ListFiles(string folder, string pattern)
    {
        var files = Directory.GetFiles(folder, pattern, SearchOption.TopDirectoryOnly);
        int n = 0;
        for (int i = 0; i < files.Length; i++)
            if (!AtomicFile.IsTemporaryFile(files[i])) files[n++] = files[i];
        if (n != files.Length) Array.Resize(ref files, n);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public static string ReadAllText(string path) => File.ReadAllText(path);

    /// <summary>Writes a whole file atomically (see <see cref="AtomicFile"/>).</summary>
    public static void WriteAllText(string path, string text) => AtomicFile.WriteAllText(path, text);

    /// <summary>Copies a file, replacing the destination; the destination is never left half-written.</summary>
    public static void Copy(string source, string destination) => AtomicFile.Copy(source, destination);

    /// <summary>Moves a file, replacing a file of the same name at the destination.</summary>
    public static void Move(string source, string destination) => File.Move(source, destination, overwrite: true);

    /// <summary>Deletes a file; a file that is already gone is not an error.</summary>
    public static void Delete(string path) => File.Delete(path);

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>
    /// Moves an unreadable file aside as "NAME.corrupt" (or "NAME.corrupt.1", ".2", … when earlier ones are
    /// kept), so its content is not lost when a fresh file replaces it. Returns the new path.
    /// </summary>
    public static string MoveAside(string path)
    {
        for (int i = 0; i <= 10000; i++)
        {
            var target = i == 0 ? path + ".corrupt" : path + ".corrupt." + i;
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Somebody took that name between the check and the move: try the next one.
            }
        }
        throw new IOException("No free name to move " + path + " aside.");
    }
}
