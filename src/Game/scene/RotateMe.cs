using System.Numerics;
using PlaySurface.Engine;

namespace Norv;

/// <summary>Turns its object by <see cref="rotation"/> degrees per second about its local axes.</summary>
public class RotateMe : Behaviour
{
    public Vector3 rotation;

    protected override void Update() => transform.Rotate(rotation * Time.deltaTime);
}
