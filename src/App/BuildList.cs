using PlaySurface.Engine;

namespace PlaySurface.App;

/// <summary>The scenes of the installation by build index: 0 the main scene, then the games and the loading scene.</summary>
public static class BuildList
{
    public static IReadOnlyList<SceneDescription> Create() => PlaySurface.Content.Scenes.All();

    public static IReadOnlyList<string> Names => Create().Select(s => s.Name).ToList();

    public static int IndexOf(string name)
    {
        var list = Create();
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
