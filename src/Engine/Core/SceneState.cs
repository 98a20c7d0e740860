/*
 * Queues scene loads and asset unloads, and carries them out when ProcessPending runs. Request
 * only checks and records; a synchronous load waits in one slot, while asynchronous work sits in a
 * list and advances one step per pass. Both kinds of load end in Perform, which destroys the old
 * scenes' roots, builds the new scene from its description and then raises the events. While a
 * build runs, _building decides which scene new objects join. Rehearse builds a scene without the
 * teardown, the activation or the events.
 */
namespace PlaySurface.Engine;

/// <summary>The per-host state behind <see cref="SceneManager"/>.</summary>
public sealed partial class SceneState
{
    private readonly EngineContext _ctx;
    internal readonly List<Scene> Loaded = new();
    /// <summary>
    /// Not put in Loaded by this class, so Perform's sweep over the loaded scenes passes its roots
    /// by.
    /// </summary>
    internal readonly Scene persistentScene = new("DontDestroyOnLoad", -1) { isLoaded = true };
    private Scene _active = new("Untitled", -1) { isLoaded = true };
    private Scene? _building;
    private readonly List<AsyncOperation> _operations = new();
    /// <summary>
    /// One slot only: a second synchronous request before the next pass replaces the first, and
    /// just the last one is loaded.
    /// </summary>
    private AsyncOperation? _syncRequest;
    internal readonly GameEvent<Scene, Scene> activeSceneChanged = new();
    internal readonly GameEvent<Scene> sceneLoaded = new();
    /// <summary>Raised when unused assets are freed; asset caches listen.</summary>
    public readonly GameEvent unusedAssetsUnloaded = new();
    /// <summary>Frames an asynchronous load takes to reach 0.9.</summary>
    public int asyncLoadFrames = 3;

    public IReadOnlyList<SceneDescription> BuildList { get; }
    public Scene ActiveScene => _active;
    public Scene PersistentScene => persistentScene;
    internal Scene SceneForNewObjects => _building ?? _active;

    internal SceneState(EngineContext ctx, IReadOnlyList<SceneDescription> buildList)
    {
        _ctx = ctx;
        BuildList = buildList;
        Loaded.Add(_active);
    }

    public int IndexOf(string name)
    {
        // Gives -1 for an unknown name, which Request then turns into an error that quotes the
        // name. With duplicate names the first entry wins.
        for (int i = 0; i < BuildList.Count; i++) if (BuildList[i].Name == name) return i;
        return -1;
    }

    internal AsyncOperation? Request(int index, bool async, string? name = null)
    {
        // Set only while Perform destroys the old roots, so a load asked for in an OnDestroy is
        // refused, while one asked for during Build is accepted.
        if (_performing)
        {
            Log.Warning("Scene load requested while the old scene is being unloaded; ignored.");
            return null;
        }
        if (index < 0 || index >= BuildList.Count)
        {
            Log.Error(name is not null
                ? "Scene '" + name + "' couldn't be loaded because it is not in the build list."
                : "Scene with build index " + index + " couldn't be loaded: the build list has " + BuildList.Count + " scenes.");
            return null;
        }
        var op = new AsyncOperation { sceneIndex = index };
        if (async) _operations.Add(op);
        else _syncRequest = op;
        return op;
    }

    internal AsyncOperation RequestUnloadAssets()
    {
        var op = new AsyncOperation { unloadAssets = true };
        _operations.Add(op);
        return op;
    }

    /// <summary>Loads a scene now (hosts use it for the first scene).</summary>
    public void LoadNow(int index)
    {
        if (Request(index, async: false) is not null) ProcessPending();
    }

    /// <summary>The scene work at the end of a frame: synchronous loads, then asynchronous steps.</summary>
    internal void ProcessPending()
    {
        if (_syncRequest is { } sync)
        {
            // Emptied before Perform so that a load requested by the new scene's build or by an
            // event handler stays queued for a later pass instead of being wiped afterwards.
            _syncRequest = null;
            Perform(sync.sceneIndex);
            sync.Complete();
        }
        if (_operations.Count == 0) return;
        var step = 1f / Math.Max(1, asyncLoadFrames);
        for (int i = 0; i < _operations.Count; i++)
        {
            var op = _operations[i];
            if (op.unloadAssets)
            {
                // Two passes: 0.5, then 1, when the event is raised and the operation completes.
                op.progress = Math.Min(1f, op.progress + 0.5f);
                if (op.progress >= 1f)
                {
                    // Stepping i back makes the loop visit the entry that slides into this place.
                    // Removal comes before the callbacks, which may queue more operations.
                    _operations.RemoveAt(i--);
                    unusedAssetsUnloaded.Invoke();
                    op.Complete();
                }
                continue;
            }
            // With asyncLoadFrames at 3, progress goes 0.3, 0.6, 0.9 over three passes, so the
            // scene is replaced on the fourth at the earliest. It then holds at 0.9 for as long as
            // allowSceneActivation is false.
            if (op.progress < 0.9f) { op.progress = Math.Min(0.9f, op.progress + step * 0.9f); continue; }
            if (!op.allowSceneActivation) continue;
            _operations.RemoveAt(i--);
            Perform(op.sceneIndex);
            op.Complete();
            // One scene replacement per frame: the rest wait.
            break;
        }
    }

    private bool _performing;

    private void Perform(int index)
    {
        var previous = _active;
        var desc = BuildList[index];
        var next = new Scene(desc.Name, index) { isLoaded = true };
        _performing = true;
        // Objects made by OnDestroy while the old scenes go belong to the new one, not to a scene that is gone.
        _building = next;
        try
        {
            // Loops over copies, because code run by a destroyed object may add or move roots, and
            // a list must not change while foreach walks it.
            foreach (var scene in Loaded.ToArray())
            {
                foreach (var root in scene.roots.ToArray())
                    if (!root.persistent) _ctx.Lifecycle.DestroyNow(root);
                scene.isLoaded = false;
            }
        }
        finally { _performing = false; }
        // Swapped only after the teardown, so OnDestroy code still sees the old scene as
        // ActiveScene although its new objects already join the next one.
        Loaded.Clear();
        Loaded.Add(next);
        _active = next;
        _ctx.Lifecycle.BeginBuild();
        // A failing build is logged and not undone: the scene stays active with whatever was made
        // before the exception, and EndBuild still runs on those roots.
        try { desc.Build(); }
        catch (Exception e) { Log.Error("Scene '" + desc.Name + "' failed while building."); Log.Exception(e); }
        finally { _building = null; }
        _ctx.Lifecycle.EndBuild(next.roots);
        Log.Info("Active scene: " + next.name + " (" + next.buildIndex + ")");
        sceneLoaded.Invoke(next);
        activeSceneChanged.Invoke(previous, next);
    }

    internal void MarkPersistent(GameObject root)
    {
        // Expects an object without a parent: a child would be listed among the persistent roots
        // while still in its parent's children. A second call does nothing.
        if (root.persistent) return;
        root.sceneRef?.roots.Remove(root);
        root.persistent = true;
        root.sceneRef = persistentScene;
        persistentScene.roots.Add(root);
    }

    /// <summary>Whether any scene load is waiting or running.</summary>
    public bool LoadPending => _syncRequest is not null || _operations.Any(o => !o.unloadAssets);

    /// <summary>Builds a scene description into this (throwaway) host without bringing its objects alive.</summary>
    internal void Rehearse(int index)
    {
        var desc = BuildList[index];
        var scene = new Scene(desc.Name, index) { isLoaded = true };
        Loaded.Clear();
        Loaded.Add(scene);
        _active = scene;
        _building = scene;
        // No EndBuild follows, so the objects never come alive. Unlike in Perform, an exception
        // from Build goes on to the caller.
        _ctx.Lifecycle.BeginBuild();
        try { desc.Build(); }
        finally { _building = null; }
    }
}
