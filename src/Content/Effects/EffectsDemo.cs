using System.Numerics;
using Norv.Effects;
using PlaySurface.Engine;

namespace PlaySurface.Content.Effects;

/// <summary>
/// Drives the effects scene so every effect shows without a script: a coin flies from the walker to the
/// coin icon now and then, sparkles burst in the sky and drops splash from the pond.
/// </summary>
public sealed class EffectsDemo : Behaviour
{
    public TwoDimensionalEffectsController? coins;
    public Component? walker;
    public ShurikenBurst? sparkles;
    public TriggerParticleEmission? splash;
    public float coinInterval = 2.5f;
    public float burstInterval = 1.7f;
    private float _coinIn = 1f, _burstIn = 0.6f;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if ((_coinIn -= dt) <= 0f)
        {
            _coinIn = coinInterval;
            if (walker is not null) coins?.DoIt(walker, null);
        }
        if ((_burstIn -= dt) <= 0f)
        {
            _burstIn = burstInterval;
            if (sparkles is not null)
            {
                sparkles.transform.position = new Vector3(Rand.Range(-7f, 7f), Rand.Range(1.5f, 4f), 0f);
                sparkles.EmitParticleBurst(18);
            }
            splash?.EmitParticles();
        }
    }
}
