/*
 * Holds collider shapes as plain structs that callers own and refill in place, and answers point
 * and overlap questions about them. SetBox, SetCircle and SetSphere write a shape together with
 * its axis-aligned bounds, which must happen before any test reads it. Overlap first compares
 * those bounds, then picks an exact test by the kinds of the two shapes. The 2D and 3D halves
 * follow the same scheme, but 3D boxes need extra axes for edges that cross.
 */
using System.Numerics;

namespace PlaySurface.Engine.Physics;

/// <summary>
/// World-space shapes of colliders and the overlap tests that trigger contacts use: oriented boxes
/// (separating axes) and circles or spheres. Touching without overlapping is not a contact.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// The circle flag decides which fields count: SetBox leaves radius untouched and SetCircle
    /// leaves the axes and half untouched, so a reused struct can hold stale values there. Both
    /// setters write center, min and max.
    /// </summary>
    internal struct Shape2D
    {
        public bool circle;
        public Vector2 center;
        public Vector2 axisX, axisY;
        public Vector2 half;
        public float radius;
        public Vector2 min, max;
    }

    internal struct Shape3D
    {
        public bool sphere;
        public Vector3 center;
        public Vector3 axisX, axisY, axisZ;
        public Vector3 half;
        public float radius;
        public Vector3 min, max;
    }

    /// <summary>The rotation about z, read from where the x axis points (tilts about x and y are ignored).</summary>
    public static float ZAngle(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        // Atan2 gives radians from -π to π, so a steadily turning object jumps between the two
        // ends once per turn.
        return MathF.Atan2(x.Y, x.X);
    }

    public static void SetBox(ref Shape2D g, Vector2 center, float angle, Vector2 half)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        g.circle = false;
        g.center = center;
        g.axisX = new Vector2(c, s);
        g.axisY = new Vector2(-s, c);
        g.half = half;
        // The bounds' half size sums what each box axis contributes to x and to y. With half (2,
        // 1) turned 90 degrees, c is 0 and s is 1, giving (1, 2).
        var ext = new Vector2(MathF.Abs(c) * half.X + MathF.Abs(s) * half.Y, MathF.Abs(s) * half.X + MathF.Abs(c) * half.Y);
        g.min = center - ext;
        g.max = center + ext;
    }

    public static void SetCircle(ref Shape2D g, Vector2 center, float radius)
    {
        g.circle = true;
        g.center = center;
        g.radius = radius;
        g.min = center - new Vector2(radius);
        g.max = center + new Vector2(radius);
    }

    /// <summary>
    /// The edge counts as inside here, unlike in Overlap. For a box, the offset is projected on its
    /// axes, which must be of unit length for the results to compare with half.
    /// </summary>
    public static bool Contains(in Shape2D g, Vector2 p)
    {
        var d = p - g.center;
        if (g.circle) return d.LengthSquared() <= g.radius * g.radius;
        return MathF.Abs(Vector2.Dot(d, g.axisX)) <= g.half.X && MathF.Abs(Vector2.Dot(d, g.axisY)) <= g.half.Y;
    }

    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        // Cheap rejection by bounds. Shapes whose bounds merely touch go on to the exact tests,
        // which decide with strict comparisons.
        if (a.max.X < b.min.X || b.max.X < a.min.X || a.max.Y < b.min.Y || b.max.Y < a.min.Y) return false;
        if (a.circle && b.circle)
        {
            float r = a.radius + b.radius;
            return (b.center - a.center).LengthSquared() < r * r;
        }
        // BoxCircle expects the box first, so the arguments swap when a is the circle.
        if (a.circle) return BoxCircle(b, a);
        if (b.circle) return BoxCircle(a, b);
        return BoxBox(a, b);
    }

    private static bool BoxCircle(in Shape2D box, in Shape2D circle)
    {
        var d = circle.center - box.center;
        float lx = Vector2.Dot(d, box.axisX), ly = Vector2.Dot(d, box.axisY);
        // Clamping the circle's centre, in box coordinates, gives the nearest point of the box.
        // For half (1, 1) and a centre at (2, 0.5) that point is (1, 0.5), so only a radius above
        // 1 overlaps. A centre inside the box clamps to itself, at distance 0.
        float cx = Math.Clamp(lx, -box.half.X, box.half.X), cy = Math.Clamp(ly, -box.half.Y, box.half.Y);
        float dx = lx - cx, dy = ly - cy;
        return dx * dx + dy * dy < circle.radius * circle.radius;
    }

    private static bool BoxBox(in Shape2D a, in Shape2D b)
    {
        var d = b.center - a.center;
        return !Separates(a.axisX, d, a, b) && !Separates(a.axisY, d, a, b) && !Separates(b.axisX, d, a, b) && !Separates(b.axisY, d, a, b);
    }

    /// <summary>
    /// Compares the distance between centres along the axis with the sum of both boxes' reach along
    /// it. Two aligned boxes of half 0.5 set 1 apart give 1 &gt;= 1, so they count as separated.
    /// </summary>
    private static bool Separates(Vector2 axis, Vector2 d, in Shape2D a, in Shape2D b)
    {
        float ra = a.half.X * MathF.Abs(Vector2.Dot(a.axisX, axis)) + a.half.Y * MathF.Abs(Vector2.Dot(a.axisY, axis));
        float rb = b.half.X * MathF.Abs(Vector2.Dot(b.axisX, axis)) + b.half.Y * MathF.Abs(Vector2.Dot(b.axisY, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) >= ra + rb;
    }

    // ---- 3D ----

    public static void SetBox(ref Shape3D g, Vector3 center, Quaternion rotation, Vector3 half)
    {
        g.sphere = false;
        g.center = center;
        g.axisX = Vector3.Transform(Vector3.UnitX, rotation);
        g.axisY = Vector3.Transform(Vector3.UnitY, rotation);
        g.axisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        g.half = half;
        // Works as in 2D: each rotated axis adds its absolute components, scaled by its half
        // extent.
        var ext = Vector3.Abs(g.axisX) * half.X + Vector3.Abs(g.axisY) * half.Y + Vector3.Abs(g.axisZ) * half.Z;
        g.min = center - ext;
        g.max = center + ext;
    }

    public static void SetSphere(ref Shape3D g, Vector3 center, float radius)
    {
        g.sphere = true;
        g.center = center;
        g.radius = radius;
        g.min = center - new Vector3(radius);
        g.max = center + new Vector3(radius);
    }

    public static bool Overlap(in Shape3D a, in Shape3D b)
    {
        if (a.max.X < b.min.X || b.max.X < a.min.X || a.max.Y < b.min.Y || b.max.Y < a.min.Y || a.max.Z < b.min.Z || b.max.Z < a.min.Z) return false;
        if (a.sphere && b.sphere)
        {
            float r = a.radius + b.radius;
            return (b.center - a.center).LengthSquared() < r * r;
        }
        if (a.sphere) return BoxSphere(b, a);
        if (b.sphere) return BoxSphere(a, b);
        return BoxBox(a, b);
    }

    private static bool BoxSphere(in Shape3D box, in Shape3D sphere)
    {
        var d = sphere.center - box.center;
        float sq = 0;
        sq += Outside(Vector3.Dot(d, box.axisX), box.half.X);
        sq += Outside(Vector3.Dot(d, box.axisY), box.half.Y);
        sq += Outside(Vector3.Dot(d, box.axisZ), box.half.Z);
        return sq < sphere.radius * sphere.radius;

        // Squared distance by which the centre lies beyond the box along one axis, or 0 within its
        // slab; the three sums make the squared distance to the box.
        static float Outside(float v, float h)
        {
            float e = MathF.Abs(v) - h;
            return e > 0 ? e * e : 0;
        }
    }

    private static bool BoxBox(in Shape3D a, in Shape3D b)
    {
        var d = b.center - a.center;
        // Face axes come first as the cheaper tests; one separating axis settles the answer, and
        // overlap needs all 15 to fail.
        if (Separates(a.axisX, d, a, b) || Separates(a.axisY, d, a, b) || Separates(a.axisZ, d, a, b)) return false;
        if (Separates(b.axisX, d, a, b) || Separates(b.axisY, d, a, b) || Separates(b.axisZ, d, a, b)) return false;
        // Edge-edge axes; parallel edges give a zero axis, which separates nothing and is skipped.
        if (SeparatesCross(a.axisX, b.axisX, d, a, b) || SeparatesCross(a.axisX, b.axisY, d, a, b) || SeparatesCross(a.axisX, b.axisZ, d, a, b)) return false;
        if (SeparatesCross(a.axisY, b.axisX, d, a, b) || SeparatesCross(a.axisY, b.axisY, d, a, b) || SeparatesCross(a.axisY, b.axisZ, d, a, b)) return false;
        if (SeparatesCross(a.axisZ, b.axisX, d, a, b) || SeparatesCross(a.axisZ, b.axisY, d, a, b) || SeparatesCross(a.axisZ, b.axisZ, d, a, b)) return false;
        return true;
    }

    private static bool SeparatesCross(Vector3 u, Vector3 v, Vector3 d, in Shape3D a, in Shape3D b)
    {
        // The cross product is left unnormalised: its length scales both sides of the comparison
        // in Separates equally, so the outcome is the same.
        var axis = Vector3.Cross(u, v);
        return axis.LengthSquared() > 1e-10f && Separates(axis, d, a, b);
    }

    private static bool Separates(Vector3 axis, Vector3 d, in Shape3D a, in Shape3D b)
    {
        float ra = a.half.X * MathF.Abs(Vector3.Dot(a.axisX, axis)) + a.half.Y * MathF.Abs(Vector3.Dot(a.axisY, axis)) + a.half.Z * MathF.Abs(Vector3.Dot(a.axisZ, axis));
        float rb = b.half.X * MathF.Abs(Vector3.Dot(b.axisX, axis)) + b.half.Y * MathF.Abs(Vector3.Dot(b.axisY, axis)) + b.half.Z * MathF.Abs(Vector3.Dot(b.axisZ, axis));
        return MathF.Abs(Vector3.Dot(d, axis)) >= ra + rb;
    }
}
