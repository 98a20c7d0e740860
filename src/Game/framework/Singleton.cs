using PlaySurface.Engine;

namespace Norv;

/// <summary>
/// One instance of a component type per running host, found in the loaded scenes or created on demand
/// and kept across scene loads. Once an instance of the type has been destroyed without the
/// <see cref="PersistAcrossScenes"/> marker (as happens when the application quits), every later lookup
/// returns null for the rest of the run.
/// Subclasses that override <c>OnDestroy</c> must call <c>base.OnDestroy()</c>.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    /// <summary>The quit guard of one T, held by the host so that every host is a process of its own.</summary>
    internal sealed class ClassState
    {
        public volatile bool applicationIsQuitting;
        public readonly object _lock = new();
    }

    private static ClassState S => EngineContext.Current.ClassWide<ClassState>();

    /// <summary>The one T, or null once the quit guard has tripped. Never creates a second T when one exists.</summary>
    public static T? Instance
    {
        get
        {
            var s = S;
            if (s.applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            // The lookup of a live instance comes first and captures nothing, so it allocates nothing.
            return HostInstance<T>.Current ?? FindOrCreate(s);
        }
    }

    private static T? FindOrCreate(ClassState s)
    {
        lock (s._lock)
        {
            if (HostInstance<T>.Current is { } cached) return cached;

            var typeName = typeof(T).FullName;
            var found = GameObject.FindObjectOfType<T>();
            if (found is not null) HostInstance<T>.Register(found);
            if (GameObject.FindObjectsOfType<T>().Length > 1)
            {
                Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                return found;
            }

            if (found is null)
            {
                var singleton = new GameObject("(singleton) " + typeName);
                // Registered before Awake runs, so a lookup from the new component's own Awake finds it.
                found = singleton.AddComponent<T>(static c => HostInstance<T>.Register(c));
                GameObject.DontDestroyOnLoad(singleton);
                Log.Info("[Singleton] An instance of " + typeName + " is needed in the scene, so '" + singleton
                    + "' was created and marked to persist across scene loads.");
            }
            else
            {
                Log.Info("[Singleton] Using instance already created: " + found.gameObject.name);
            }
            return found;
        }
    }

    /// <summary>Whether the quit guard of T has tripped (for diagnostics and tests).</summary>
    public static bool IsQuitGuardSet => S.applicationIsQuitting;

    protected override void OnDestroy()
    {
        // A singleton that outlives scenes (or a duplicate that removes itself) carries the marker;
        // any other destruction means the run is ending for this type.
        if (PersistAcrossScenes.IsMarked(gameObject)) return;
        S.applicationIsQuitting = true;
    }
}
