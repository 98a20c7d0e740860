/*
 * Relays a caller's particle count to one emitter.
 */
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Effects;

/// <summary>A burst of particles on request.</summary>
public class ShurikenBurst : Behaviour
{
    public ParticleEmitter? particles;

    public void EmitParticleBurst(int n)
    {
        // Null fails this pattern too, so an unset emitter is skipped.
        if (particles is { IsAlive: true }) particles.Emit(n);
    }
}
