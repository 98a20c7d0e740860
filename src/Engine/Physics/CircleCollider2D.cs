/*
 * Derives a world-space circle for bounds and point tests and a simulation circle in a body's
 * frame from one local radius, whose change marks the collider dirty for a rebuild.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace PlaySurface.Engine.Physics;

/// <summary>A circle of <see cref="radius"/> centred on <see cref="Collider2D.offset"/> (scaled by the larger of x and y).</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; MarkDirty(); } }
    }

    internal override void ComputeWorld(ref Geometry.Shape2D g)
    {
        var t = transform;
        var scale = t.lossyScale;
        var center = t.TransformPoint(new Vector3(offset, 0));
        // A circle can't become an ellipse, so the larger scale wins: radius 0.5 under scale (-3,
        // 2) gives 1.5.
        Geometry.SetCircle(ref g, new Vector2(center.X, center.Y), MathF.Abs(_radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }

    /// <summary>
    /// The angle goes unused because turning a circle about its own centre changes nothing.
    /// </summary>
    internal override Shape CreateShape(AVec center, float angle, Vector2 scale)
        => new CircleShape(SafeExtent(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y))), 1f) { Position = center };
}
