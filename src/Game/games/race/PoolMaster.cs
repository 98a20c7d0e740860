/*
 * Gives race code one shared access point to its template pools; the instance and each pool can be
 * null, so callers must check.
 */
using PlaySurface.Engine;

namespace Ombry;

/// <summary>Holds the race's pools; the first one registers itself, later ones remove themselves.</summary>
public class PoolMaster : Behaviour
{
    public TemplatePool? coinPool;
    public TemplatePool? snailPool;
    public TemplatePool? snowballPool;
    public TemplatePool? shoesPool;
    public TemplatePool? crackPool;
    public TemplatePool? wingPool;
    public TemplatePool? bottlePool;
    public TemplatePool? potionPool;
    public TemplatePool? canvasSnowParticles;

    public static PoolMaster? instance => HostInstance<PoolMaster>.Current;

    protected override void Awake()
    {
        // Destroys the whole game object, so other components on a duplicate go with it.
        if (!HostInstance<PoolMaster>.TryRegister(this)) Destroy(gameObject);
    }
}
