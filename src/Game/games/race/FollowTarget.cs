using System.Numerics;
using PlaySurface.Engine;

namespace RaceFlow;

/// <summary>Pins its object to a target with a fixed offset.</summary>
public class FollowTarget : Behaviour
{
    public Transform? target;
    public Vector3 offset;

    protected override void LateUpdate()
    {
        if (target is { IsAlive: true } t) transform.position = t.position + offset;
    }
}
