using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Effects;

/// <summary>Emits its set number of particles on request (bound to an event in the scene).</summary>
public class TriggerParticleEmission : Behaviour
{
    public ParticleEmitter? particles;
    public int quantity;

    public void EmitParticles() => particles?.Emit(quantity);
}
