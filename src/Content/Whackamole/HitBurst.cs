using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Whackamole;

/// <summary>
/// A hole's hit effect: each time its object is switched on it flings out a handful of sparks and pops a
/// burst picture, then switches itself off again so the next hit on that hole shows one too.
/// </summary>
public class HitBurst : Behaviour
{
    public ParticleEmitter? sparks;
    public int sparkCount = 14;
    public Transform? pop;
    public float duration = 0.6f;

    protected override void OnEnable()
    {
        if (sparks is not null)
        {
            // Sparks of the last burst froze when the effect went off; they don't come back.
            sparks.Clear();
            sparks.Emit(sparkCount);
        }
        StartRoutine(BurstRoutine());
    }

    private IEnumerator BurstRoutine()
    {
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            if (pop is not null)
            {
                // Quick swell, then a shrink away.
                float k = t / duration;
                float s = k < 0.3f ? 0.4f + 0.8f * (k / 0.3f) : 1.2f * (1f - (k - 0.3f) / 0.7f);
                pop.localScale = new Vector3(MathF.Max(s, 0.01f), MathF.Max(s, 0.01f), 1f);
            }
            yield return null;
        }
        gameObject.SetActive(false);
    }
}
