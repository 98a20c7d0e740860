using Vector3 = System.Numerics.Vector3;

namespace PlaySurface.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override void ComputeWorld(ref Geometry.Shape3D g)
    {
        var t = transform;
        var s = t.lossyScale;
        Geometry.SetBox(ref g, t.TransformPoint(center), t.rotation, Vector3.Abs(size * s) * 0.5f);
    }
}
