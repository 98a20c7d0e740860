using PlaySurface.Engine;

namespace Norv;

/// <summary>A plain module the module host owns and ticks every frame; no engine ties of its own.</summary>
public class NorvBaseModule
{
    public bool initialized;

    /// <summary>Marks the module ready. Overrides do their own work first and call this last.</summary>
    public virtual void Initialize() => initialized = true;

    public virtual void Toggle() { }

    /// <summary>Called every frame by the host; the first tick only initialises.</summary>
    public virtual void Update()
    {
        if (!initialized) Initialize();
    }

    /// <summary>Called once when the application quits.</summary>
    public virtual void OnDestroy() { }
}

/// <summary>
/// Owns the installation's modules: creates the default ones on its first frame unless the scene
/// preset some, ticks them every frame in order and tells them when the application quits.
/// </summary>
public partial class NorvModuleManager : Singleton<NorvModuleManager>
{
    public NorvBaseModule[] modules = Array.Empty<NorvBaseModule>();

    /// <summary>Puts <paramref name="module"/> last, in a new array one longer than the old one.</summary>
    public void AppendModule(NorvBaseModule module)
    {
        var next = new NorvBaseModule[modules.Length + 1];
        Array.Copy(modules, next, modules.Length);
        next[^1] = module;
        modules = next;
    }

    protected override void Start()
    {
        if (modules.Length >= 1) return;
        AppendModule(new FullscreenModule(3.0f));
        AppendDefaultAnalyticsModule();
    }

    /// <summary>
    /// The analytics module is the second default module. It lives with the analytics code, which
    /// supplies this step (<c>partial void AppendDefaultAnalyticsModule() => AppendModule(new AnalyticsModule());</c>);
    /// without it the host runs with the full-screen module alone.
    /// </summary>
    partial void AppendDefaultAnalyticsModule();

    protected override void Update()
    {
        var list = modules;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i].Update(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    protected override void OnApplicationQuit()
    {
        var list = modules;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i].OnDestroy(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
