namespace PlaySurface.Engine;

/// <summary>
/// Builds a scene of the build list once, on a worker thread, in a throwaway host whose objects never
/// come alive. What a first build costs (drawing its pictures, synthesising its sounds, compiling its
/// code) is then paid off the game thread, while the curtain is closed, and the real build finds it
/// done. The pictures the rehearsal drew are kept (<see cref="KeepAlive"/>) until <see cref="Release"/>.
/// </summary>
public sealed class SceneRehearsal
{
    /// <summary>Per host: whether transitions rehearse their target (null: only hosts with a window do).</summary>
    public sealed class Settings
    {
        public bool? enabled;
    }

    [ThreadStatic] private static SceneRehearsal? _running;

    private readonly List<object> _kept = new();
    private readonly Task _work;

    /// <summary>The scene it builds.</summary>
    public int buildIndex { get; }

    public bool isDone => _work.IsCompleted;

    /// <summary>Whether hosts of this context rehearse: set explicitly, or when a graphics backend draws.</summary>
    public static bool EnabledFor(EngineContext ctx) => ctx.ClassWide<Settings>().enabled ?? ctx.Render.Backend is not null;

    private SceneRehearsal(EngineContext ctx, int index)
    {
        buildIndex = index;
        var options = new EngineOptions
        {
            BuildList = ctx.Scenes.BuildList,
            DataDirectory = ctx.Platform.DataPath,
            WriteLogFile = false,
            LogToConsole = false,
            ScreenWidth = ctx.Screen.width,
            ScreenHeight = ctx.Screen.height,
        };
        _work = Task.Run(() => Rehearse(options, index));
    }

    /// <summary>Starts rehearsing scene <paramref name="index"/> of the current host, or returns null when it does not rehearse.</summary>
    public static SceneRehearsal? Start(int index)
    {
        var ctx = EngineContext.Current;
        if (!EnabledFor(ctx) || index < 0 || index >= ctx.Scenes.BuildList.Count) return null;
        return new SceneRehearsal(ctx, index);
    }

    private void Rehearse(EngineOptions options, int index)
    {
        _running = this;
        try
        {
            var ctx = new EngineContext(options);
            ctx.Platform.UseSystemUrlHandler = false;
            ctx.MakeCurrent();
            ctx.Scenes.Rehearse(index);
        }
        catch (Exception)
        {
            // A rehearsal only warms caches: whatever fails here fails again, and is logged, in the real build.
        }
        finally
        {
            _running = null;
            // The pool thread must not keep the throwaway host (and what it built) reachable.
            EngineContext.ClearCurrent();
        }
    }

    /// <summary>Keeps <paramref name="item"/> alive for as long as the rehearsal building on this thread is held.</summary>
    public static void KeepAlive(object item)
    {
        var r = _running;
        if (r is null) return;
        lock (r._kept) r._kept.Add(item);
    }

    /// <summary>Whether the code on this thread runs inside a rehearsal.</summary>
    public static bool InRehearsal => _running is not null;

    /// <summary>Lets go of what the rehearsal kept (call once the real scene is built).</summary>
    public void Release()
    {
        lock (_kept) _kept.Clear();
    }
}
