using PlaySurface.Engine;

namespace Ombry;

/// <summary>Holds the race's pools; the first one registers itself, later ones remove themselves.</summary>
public class PoolMaster : Behaviour
{
    internal sealed class Registration { public PoolMaster? instance; }

    public TemplatePool? coinPool;
    public TemplatePool? snailPool;
    public TemplatePool? snowballPool;
    public TemplatePool? shoesPool;
    public TemplatePool? crackPool;
    public TemplatePool? wingPool;
    public TemplatePool? bottlePool;
    public TemplatePool? potionPool;
    public TemplatePool? canvasSnowParticles;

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
