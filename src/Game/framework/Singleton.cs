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
    /// <summary>The class-wide state of one T, held by the host so that every host is a process of its own.</summary>
    internal sealed class ClassState
    {
        public volatile bool applicationIsQuitting;
        public readonly object _lock = new();
        public T? _instance;
    }

    private static ClassState S => EngineContext.Current.ClassWide<ClassState>();

    /// <summary>The one T, or null once the quit guard has tripped. Never creates a second T when one exists.</summary>
    public static T? Instance
    {
        get
        {
            var s = S;
            var typeName = typeof(T).FullName;
            if (s.applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (s._lock)
            {
                if (s._instance is { IsAlive: true } cached) return cached;

                s._instance = GameObject.FindObjectOfType<T>();
                if (GameObject.FindObjectsOfType<T>().Length > 1)
                {
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return s._instance;
                }

                if (s._instance is null)
                {
                    var singleton = new GameObject("(singleton) " + typeName);
                    // Stored before Awake runs, so a lookup from the new component's own Awake finds it.
                    singleton.AddComponent<T>(c => s._instance = c);
                    GameObject.DontDestroyOnLoad(singleton);
                    Log.Info("[Singleton] An instance of " + typeName + " is needed in the scene, so '" + singleton
                        + "' was created and marked to persist across scene loads.");
                }
                else
                {
                    Log.Info("[Singleton] Using instance already created: " + s._instance.gameObject.name);
                }
                return s._instance;
            }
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
