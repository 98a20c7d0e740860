using System.Numerics;
using PlaySurface.Engine;

namespace Norv.Effects;

/// <summary>Drifts to the left and, once past <c>-xStart</c>, comes round again from the right at a random height.</summary>
public class Paralax : Behaviour
{
    public float xStart = 22.0f;
    public float speed = 1.0f;

    protected override void Update()
    {
        var p = transform.localPosition;
        p.X -= speed * Time.deltaTime;
        if (p.X <= -xStart) p = new Vector3(xStart, Rand.Range(-1f, 1f), 0f);
        transform.localPosition = p;
    }
}
