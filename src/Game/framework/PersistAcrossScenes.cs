using System.Runtime.CompilerServices;
using PlaySurface.Engine;

namespace Norv;

/// <summary>Keeps its scene object alive across scene loads, from its first frame on.</summary>
public class PersistAcrossScenes : Behaviour
{
    /// <summary>Objects that carried a marker when they were torn down, so the check still sees it then.</summary>
    internal sealed class Markers
    {
        public readonly ConditionalWeakTable<GameObject, object> marked = new();
    }

    private static readonly object Present = new();

    protected override void Awake() => EngineContext.Current.ClassWide<Markers>().marked.AddOrUpdate(gameObject, Present);

    protected override void Start() => DontDestroyOnLoad(gameObject);

    protected override void OnDestroy()
    {
        // Taking the marker off a living object unmarks it; an object that is going away keeps the record.
        if (gameObject.IsAlive) EngineContext.Current.ClassWide<Markers>().marked.Remove(gameObject);
    }

    /// <summary>
    /// Whether <paramref name="go"/> or any object below it carries a <see cref="PersistAcrossScenes"/>.
    /// Works during teardown too, when the marker may already have been destroyed ahead of the caller.
    /// </summary>
    public static bool IsMarked(GameObject go)
    {
        var markers = EngineContext.Current.ClassWide<Markers>().marked;
        return IsMarked(go.transform, markers);
    }

    private static bool IsMarked(Transform t, ConditionalWeakTable<GameObject, object> markers)
    {
        if (markers.TryGetValue(t.gameObject, out _) || t.gameObject.GetComponent<PersistAcrossScenes>() is not null) return true;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (IsMarked(children[i], markers)) return true;
        return false;
    }
}
