using System.Numerics;
using PlaySurface.Engine;

namespace PlaySurface.Content.Effects;

/// <summary>Beats a butterfly's wings: squeezes its picture across and back, a few times a second.</summary>
public sealed class Flap : Behaviour
{
    public float rate = 9f;
    private float _phase;

    protected override void Awake() => _phase = Rand.Range(0f, 6.28f);

    protected override void Update()
    {
        _phase += Time.deltaTime * rate;
        float x = 0.35f + 0.65f * MathF.Abs(MathF.Cos(_phase));
        transform.localScale = new Vector3(x, 1f, 1f);
    }
}
