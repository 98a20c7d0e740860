using PlaySurface.Engine;

namespace Norv;

/// <summary>A released particle and the time (since start) at which it goes back to its pool.</summary>
public struct ExpiringParticle
{
    public GameObject obj;
    public float expiration;

    public ExpiringParticle(GameObject particle, float expire)
    {
        obj = particle;
        expiration = expire;
    }
}
