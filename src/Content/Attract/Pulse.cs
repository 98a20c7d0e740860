using System.Numerics;
using PlaySurface.Engine;

namespace PlaySurface.Content.Attract;

/// <summary>A gentle beat of its object's scale, so the banner says "touch me" without shouting.</summary>
public sealed class Pulse : Behaviour
{
    protected override void Update()
    {
        float s = 1f + 0.04f * MathF.Sin(Time.unscaledTime * 4f);
        transform.localScale = new Vector3(s, s, 1);
    }
}
