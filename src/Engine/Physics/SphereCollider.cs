using Vector3 = System.Numerics.Vector3;

namespace PlaySurface.Engine.Physics;

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override void ComputeWorld(ref Geometry.Shape3D g)
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        Geometry.SetSphere(ref g, t.TransformPoint(center), MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
