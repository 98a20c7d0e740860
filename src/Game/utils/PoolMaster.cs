using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>A scene-wide holder of a shared pool; the first one registers itself, later ones remove themselves.</summary>
public class PoolMaster : Singleton<PoolMaster>
{
    public TemplatePool? ballPool;

    public static PoolMaster? instance => HostInstance<PoolMaster>.Current;

    protected override void Awake()
    {
        if (!HostInstance<PoolMaster>.TryRegister(this)) Destroy(gameObject);
    }
}
