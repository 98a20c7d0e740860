using System.Collections;
using PlaySurface.Engine;

namespace Norv;

/// <summary>Removes its own object <see cref="lifeSpan"/> seconds after it was created.</summary>
public class DieInSeconds : Behaviour
{
    public float lifeSpan = 3.0f;

    protected override void Awake() => StartRoutine(DieRoutine());

    private IEnumerator DieRoutine()
    {
        yield return Wait.Seconds(lifeSpan);
        Destroy(gameObject);
    }
}
