using PlaySurface.Engine;

namespace Norv;

/// <summary>
/// Owns the installation's modules: creates the default ones on its first frame unless the scene
/// preset some, ticks them every frame in order and tells them when the application quits.
/// </summary>
public class NorvModuleManager : Singleton<NorvModuleManager>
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
        AppendModule(new AnalyticsModule());
    }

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
