namespace PlaySurface.Engine.Platform;

/// <summary>Finds OpenCV's data files (cascades): the application's own data files first, then the system's OpenCV folders.</summary>
public static class OpenCvDataFiles
{
    /// <summary>The folders searched, in order.</summary>
    public static IReadOnlyList<string> DefaultSearchPath { get; } = new[]
    {
        Path.Combine(AppContext.BaseDirectory, "data"),
        AppContext.BaseDirectory,
        "/usr/share/opencv4/haarcascades",
        "/usr/share/opencv4/lbpcascades",
        "/usr/local/share/opencv4/haarcascades",
        "/usr/local/share/opencv4/lbpcascades",
        "/usr/share/opencv/haarcascades",
        "/usr/share/opencv/lbpcascades",
    };

    /// <summary>The full path of <paramref name="fileName"/> in the first folder that has it, or null.</summary>
    public static string? Find(string fileName, IEnumerable<string>? searchPath = null)
    {
        // Only bare file names: a cascade name never reaches outside the searched folders.
        if (fileName.Length == 0 || Path.GetFileName(fileName) != fileName) return null;
        foreach (var dir in searchPath ?? DefaultSearchPath)
        {
            var p = Path.Combine(dir, fileName);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
