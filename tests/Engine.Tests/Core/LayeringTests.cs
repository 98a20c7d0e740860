using System.Xml.Linq;

namespace PlaySurface.Engine.Tests.Core;

/// <summary>
/// Raylib lives in its own assembly, so the rest of the engine runs headless and testable: the compiler
/// keeps raylib out of every project that does not reference that assembly, and these checks keep the
/// references themselves where they belong.
/// </summary>
public class LayeringTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PlaySurface.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every project file of the repository with the package and project names it references.</summary>
    private static List<(string project, List<string> packages, List<string> projects)> Projects()
    {
        var root = RepoRoot();
        return Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(f =>
            {
                var doc = XDocument.Load(f);
                var packages = doc.Descendants("PackageReference").Select(e => (string?)e.Attribute("Include") ?? "").ToList();
                var projects = doc.Descendants("ProjectReference").Select(e => Path.GetFileNameWithoutExtension((string?)e.Attribute("Include") ?? "")).ToList();
                return (Path.GetRelativePath(root, f).Replace('\\', '/'), packages, projects);
            })
            .ToList();
    }

    [Fact]
    public void Only_the_raylib_assembly_references_raylib_and_only_the_program_window_tests_and_benches_reference_it()
    {
        var projects = Projects();
        Assert.Contains(projects, p => p.project == "src/Engine.Raylib/Engine.Raylib.csproj");
        Assert.Equal(new[] { "src/Engine.Raylib/Engine.Raylib.csproj" },
            projects.Where(p => p.packages.Contains("Raylib-cs")).Select(p => p.project));
        var users = projects.Where(p => p.projects.Contains("Engine.Raylib")).Select(p => p.project).ToList();
        Assert.Contains("src/App/App.csproj", users);
        Assert.All(users, u => Assert.True(
            u == "src/App/App.csproj" || u.StartsWith("bench/", StringComparison.Ordinal) || u == "tests/Acceptance.Tests/Acceptance.Tests.csproj",
            u + " references the raylib assembly"));
    }

    [Fact]
    public void The_engine_assembly_is_built_without_raylib()
    {
        var refs = typeof(EngineContext).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(refs, n => n is not null && n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "Raylib-cs.dll")), "raylib reached the engine's tests");
    }
}
