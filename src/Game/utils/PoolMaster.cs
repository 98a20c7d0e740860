using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>A scene-wide holder of a shared pool; the first one registers itself, later ones remove themselves.</summary>
public class PoolMaster : Singleton<PoolMaster>
{
    internal sealed class Registration { public PoolMaster? instance; }

    public TemplatePool? ballPool;

    public static PoolMaster? instance
    {
        get { var r = EngineContext.Current.ClassWide<Registration>().instance; return r is { IsAlive: true } ? r : null; }
    }

    protected override void Awake()
    {
        var reg = EngineContext.Current.ClassWide<Registration>();
        if (reg.instance is { IsAlive: true } && reg.instance != this) { Destroy(gameObject); return; }
        reg.instance = this;
    }
}
