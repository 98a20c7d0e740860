/*
 * Records a scene's name, build index and parentless objects; SceneState and Transform edit the
 * roots list directly.
 */
namespace PlaySurface.Engine;

/// <summary>A loaded scene.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }
    /// <summary>
    /// Skips destroyed roots still in the list, so it can return fewer than rootCount.
    /// </summary>
    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.destroyed).ToArray();
    public int rootCount => roots.Count;
    public override string ToString() => name + " (" + buildIndex + ")";
}
