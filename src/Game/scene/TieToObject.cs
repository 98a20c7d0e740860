/*
 * Moves its object by the target's total displacement since Start, times mod.
 */
using System.Numerics;
using PlaySurface.Engine;

namespace Norv;

/// <summary>Follows another object's movement, scaled by <see cref="mod"/> (a parallax effect).</summary>
public class TieToObject : Behaviour
{
    public Component? target;
    public float mod = 1.1f;
    public Vector3 initialPos;
    public Vector3 myInitialPos;

    protected override void Start()
    {
        if (target is { IsAlive: true }) initialPos = target.transform.position;
        myInitialPos = transform.position;
    }

    protected override void Update()
    {
        if (target is not { IsAlive: true }) return;
        var now = target.transform.position;
        if (now == initialPos) return;
        // Worked out from the start positions, so no error builds up: own x 5, target from 2 to 12
        // and mod 1.1 give 16.
        transform.position = myInitialPos + (now - initialPos) * mod;
    }
}
