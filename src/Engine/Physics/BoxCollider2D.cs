/*
 * Derives two shapes from one local size: ComputeWorld fills the world-space box behind bounds and
 * point tests, while CreateShape builds the simulation's polygon in a body's frame, and a changed
 * size marks the collider dirty so that the next sync rebuilds the polygon.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace PlaySurface.Engine.Physics;

/// <summary>A rectangle of <see cref="size"/> centred on <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set { if (_size != value) { _size = value; MarkDirty(); } }
    }

    internal override void ComputeWorld(ref Geometry.Shape2D g)
    {
        var t = transform;
        var scale = t.lossyScale;
        var center = t.TransformPoint(new Vector3(offset, 0));
        float angle = Geometry.ZAngle(t.rotation);
        Geometry.SetBox(ref g, new Vector2(center.X, center.Y), angle, new Vector2(MathF.Abs(_size.X * scale.X), MathF.Abs(_size.Y * scale.Y)) * 0.5f);
    }

    internal override Shape CreateShape(AVec center, float angle, Vector2 scale)
    {
        // CreateRectangle takes half extents. SafeExtent drops the sign of a mirrored scale and
        // keeps each at 1e-4 or more, so a zero size still yields a polygon.
        var verts = PolygonTools.CreateRectangle(SafeExtent(_size.X * scale.X * 0.5f), SafeExtent(_size.Y * scale.Y * 0.5f), center, angle);
        return new PolygonShape(verts, 1f);
    }
}
