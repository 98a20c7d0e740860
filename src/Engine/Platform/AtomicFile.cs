using System.Text;

namespace PlaySurface.Engine.Platform;

/// <summary>
/// Writes files whole: the content goes to a hidden temporary file in the same folder, is flushed to
/// disk, and then replaces the target with one rename. A reader (or a restart after a crash) sees the
/// old file or the new one, never a half-written one.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>
    /// For tests of a full disk without one: while set in the calling flow, a write whose target the function
    /// picks fails the way a full disk makes it fail (after the temporary file was made, before the rename).
    /// </summary>
    internal static readonly AsyncLocal<Func<string, bool>?> SimulatedFullDisk = new();

    /// <summary>Writes <paramref name="text"/> as the whole content of <paramref name="path"/> (UTF-8 without BOM unless told).</summary>
    public static void WriteAllText(string path, string text, Encoding? encoding = null)
    {
        var enc = encoding ?? Utf8NoBom;
        var preamble = enc.GetPreamble();
        var bytes = enc.GetBytes(text);
        Write(path, stream =>
        {
            stream.Write(preamble);
            stream.Write(bytes);
        });
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes));
    }

    /// <summary>
    /// Lets <paramref name="writeContent"/> write the new content into a temporary stream, then puts it in
    /// place. If the writer throws, the target is untouched and the temporary file is removed.
    /// </summary>
    public static void Write(string path, Action<Stream> writeContent)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(writeContent);
        var full = Path.GetFullPath(path);
        var temp = TemporaryPathFor(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16 * 1024))
            {
                writeContent(stream);
                if (SimulatedFullDisk.Value is { } diskFull && diskFull(path))
                    throw new IOException("No space left on device : '" + temp + "'", 28);
                // Flushing to the device before the rename is what makes the swap safe across a power cut.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Copies <paramref name="source"/> to <paramref name="destination"/> through a temporary file, so no half copy is ever left.</summary>
    public static void Copy(string source, string destination)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Write(destination, output => input.CopyTo(output));
    }

    /// <summary>True for the temporary files this class makes (hidden, ending in ".tmp"), so listings can leave them out.</summary>
    public static bool IsTemporaryFile(string path)
    {
        var name = Path.GetFileName(path);
        return name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal);
    }

    // Same folder, so the rename never crosses a file system; hidden and ending in ".tmp", so a
    // "*.xml" listing never picks up a write in progress or one a killed process left behind.
    private static string TemporaryPathFor(string fullPath)
        => Path.Combine(Path.GetDirectoryName(fullPath)!,
            "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
