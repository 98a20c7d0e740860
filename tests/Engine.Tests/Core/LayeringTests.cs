namespace PlaySurface.Engine.Tests.Core;

/// <summary>Raylib is reached from one folder only, so the rest of the engine runs headless and testable.</summary>
public class LayeringTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PlaySurface.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Only_the_raylib_folder_uses_raylib()
    {
        var src = Path.Combine(RepoRoot(), "src");
        var raylibFolder = Path.Combine(src, "Engine", "Hosting", "Raylib") + Path.DirectorySeparatorChar;
        var offenders = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) && !f.StartsWith(raylibFolder, StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f).Contains("Raylib_cs", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(src, f))
            .ToList();
        Assert.Empty(offenders);
    }
}
