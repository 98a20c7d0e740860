using Norv.Utils;

namespace Norv.Effects;

/// <summary>A released butterfly and when it counts as expired.</summary>
public struct ExpiringParticle
{
    public PoolableObject particle;
    public float expiry;
}
