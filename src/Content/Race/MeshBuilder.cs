/*
 * Shape methods append vertices and triangles to shared lists, and Build copies those lists into a
 * mesh. Each shape notes the vertex count before it starts, adds its points through Vertex, then
 * joins them by index through Grid or Triangle. Curved surfaces are laid out as rows of points for
 * Grid, while flat ones call Triangle directly. The shape methods return the builder, so calls can
 * be chained, and Build comes after the shapes it should contain.
 */
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Race;

/// <summary>
/// Gathers coloured shapes (ellipsoids, boxes, tubes, cones, tori, discs, ribbons) into one mesh with vertex
/// colours, so a whole figure part draws in one call. Each triangle is turned to face the way its normals
/// point, so shapes may be added in any winding.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals and colours run in parallel: entry i of each describes vertex i, so they
    /// must grow together, as Vertex ensures.
    /// </summary>
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    /// <summary>
    /// Vertex indices, three in a row for each triangle.
    /// </summary>
    private readonly List<int> _t = new();

    public int VertexCount => _v.Count;

    public int Vertex(Vector3 p, Vector3 n, Color c)
    {
        _v.Add(p); _n.Add(n); _c.Add(c);
        return _v.Count - 1;
    }

    /// <summary>
    /// The three vertices must already have been added, because their positions and normals decide
    /// whether the triangle is kept and which way it winds.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        // Drops triangles with almost no area, such as those at an ellipsoid's top pole or a
        // cone's tip, where two corners coincide and there is no usable facing.
        if (face.LengthSquared() < 1e-16f) return;
        // The cross product gives the facing of the current order. If it points against the summed
        // vertex normals, swapping two corners reverses it.
        if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    /// <summary>
    /// Joins a block of vertices into two triangles per cell. Rows and cols count cells, so the
    /// block must hold (rows + 1) * (cols + 1) vertices, stored row by row from start.
    /// </summary>
    private void Grid(int start, int rows, int cols)
    {
        int w = cols + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < cols; s++)
            {
                // Corners a and b are neighbours in one row, c and d those below them in the next.
                // With 12 columns a row is 13 vertices, so c is a + 13.
                int a = start + r * w + s, b = a + 1, c = a + w, d = c + 1;
                Triangle(a, c, b);
                Triangle(b, c, d);
            }
        }
    }

    /// <summary>An ellipsoid of half-sizes <paramref name="radii"/>; <paramref name="shade"/> darkens its lower half a little for a rounder look.</summary>
    public MeshBuilder Ellipsoid(Vector3 centre, Vector3 radii, Color colour, Quaternion? rotation = null, int segments = 20, int rings = 14, float shade = 0f)
    {
        var q = rotation ?? Quaternion.Identity;
        int start = _v.Count;
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings;
            // The last column repeats the first one's position, closing the surface and giving
            // Grid its extra column. The default 20 segments and 14 rings make 21 * 15 = 315
            // vertices.
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                var p = dir * radii;
                // Dividing by the radii keeps the normal perpendicular to a stretched surface:
                // radii (2, 1, 1) tilt a diagonal direction towards Y, the flatter side. The lower
                // bound avoids dividing by a zero radius.
                var n = Vector3.Normalize(dir / Vector3.Max(radii, new Vector3(1e-4f)));
                // Full colour down to the equator, then darker towards the bottom: shade 0.2 gives
                // 0.8 at the lowest point. It uses the direction before rotation, so the shading
                // turns with the shape.
                float k = 1f - shade * Math.Clamp(-dir.Y, 0, 1);
                Vertex(centre + Vector3.Transform(p, q), Vector3.Transform(n, q), new Color(colour.r * k, colour.g * k, colour.b * k, colour.a));
            }
        }
        Grid(start, rings, segments);
        return this;
    }

    public MeshBuilder Sphere(Vector3 centre, float radius, Color colour, int segments = 16, int rings = 10)
        => Ellipsoid(centre, new Vector3(radius), colour, null, segments, rings);

    /// <summary>A box of <paramref name="size"/>, four vertices a face so edges stay crisp.</summary>
    public MeshBuilder Box(Vector3 centre, Vector3 size, Color colour, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // Any axis not parallel to the normal will do; Y serves the four side faces and X the
            // top and bottom.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            int i = _v.Count;
            for (int k = 0; k < 4; k++)
            {
                // The signs (a, b) run (-1,-1), (1,-1), (1,1), (-1,1), going round the face so
                // that the two triangles below share a diagonal.
                float a = k is 0 or 3 ? -1 : 1, b = k < 2 ? -1 : 1;
                var p = (n + u * a + w * b) * h;
                Vertex(centre + Vector3.Transform(p, q), Vector3.Transform(n, q), colour);
            }
            Triangle(i, i + 1, i + 2);
            Triangle(i, i + 2, i + 3);
        }
        return this;
    }

    /// <summary>A tube from <paramref name="a"/> to <paramref name="b"/> with radii at each end (0 makes a cone), capped.</summary>
    public MeshBuilder Tube(Vector3 a, Vector3 b, float radiusA, float radiusB, Color colour, int segments = 16, bool caps = true)
    {
        var axis = b - a;
        float len = axis.Length();
        // Ends that nearly coincide give no direction to build along, so nothing is added, caps
        // included.
        if (len < 1e-6f) return this;
        var dir = axis / len;
        // The helper axis switches to X when the tube is nearly vertical, since a cross product of
        // parallel vectors is zero and cannot be normalised.
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, dir);
        // Leans the side normals towards the narrower end. Radii 1 and 0 over length 1 give slope
        // 1, a 45 degree lean; equal radii give 0.
        float slope = (radiusA - radiusB) / len;
        int start = _v.Count;
        for (int r = 0; r <= 1; r++)
        {
            for (int s = 0; s <= segments; s++)
            {
                float ang = 2 * MathF.PI * s / segments;
                var radial = side * MathF.Cos(ang) + up * MathF.Sin(ang);
                var n = Vector3.Normalize(radial + dir * slope);
                Vertex((r == 0 ? a : b) + radial * (r == 0 ? radiusA : radiusB), n, colour);
            }
        }

        Grid(start, 1, segments);
        if (caps)
        {
            // Each cap has its own vertices with flat normals, which keeps the rim sharp; an end
            // of radius 0 needs none.
            if (radiusA > 0) Disc(a, -dir, radiusA, colour, segments);
            if (radiusB > 0) Disc(b, dir, radiusB, colour, segments);
        }
        return this;
    }

    /// <summary>A flat round disc facing <paramref name="normal"/>.</summary>
    public MeshBuilder Disc(Vector3 centre, Vector3 normal, float radius, Color colour, int segments = 24, Color? rim = null)
    {
        normal = Vector3.Normalize(normal);
        var side = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, normal);
        int c = Vertex(centre, normal, colour);
        int first = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float ang = 2 * MathF.PI * s / segments;
            // With a rim colour given, the disc blends from the centre colour out to it.
            Vertex(centre + (side * MathF.Cos(ang) + up * MathF.Sin(ang)) * radius, normal, rim ?? colour);
        }
        for (int s = 0; s < segments; s++) Triangle(c, first + s, first + s + 1);
        return this;
    }

    /// <summary>A ring of radius <paramref name="major"/> round <paramref name="axis"/> with a tube of radius <paramref name="minor"/>.</summary>
    public MeshBuilder Torus(Vector3 centre, Vector3 axis, float major, float minor, Color colour, int segments = 28, int sides = 12, Func<Vector3, Color>? paint = null)
    {
        axis = Vector3.Normalize(axis);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, axis);
        int start = _v.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            var radial = side * MathF.Cos(a) + up * MathF.Sin(a);
            for (int j = 0; j <= sides; j++)
            {
                float b = 2 * MathF.PI * j / sides;
                var n = radial * MathF.Cos(b) + axis * MathF.Sin(b);
                // The paint function receives the unit surface normal, not the position, so it
                // colours by the direction a point faces.
                Vertex(centre + radial * major + n * minor, n, paint?.Invoke(n) ?? colour);
            }
        }
        Grid(start, segments, sides);
        return this;
    }

    /// <summary>A flat polygon (a fan round its first point) facing up.</summary>
    public MeshBuilder FlatPolygon(ReadOnlySpan<Vector3> outline, Color colour)
    {
        if (outline.Length < 3) return this;
        var centre = Vector3.Zero;
        foreach (var p in outline) centre += p;
        // The hub is the average of the points, added as an extra vertex. The outline must be
        // fully visible from there, or the fan's triangles overlap or spill outside it.
        centre /= outline.Length;
        int c = Vertex(centre, Vector3.UnitY, colour);
        int first = _v.Count;
        foreach (var p in outline) Vertex(p, Vector3.UnitY, colour);
        // The remainder wraps the last point back to the first, closing the outline without a
        // repeated vertex.
        for (int i = 0; i < outline.Length; i++) Triangle(c, first + i, first + (i + 1) % outline.Length);
        return this;
    }

    /// <summary>A strip of quads between two rows of points (left and right edges), facing up.</summary>
    public MeshBuilder Strip(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right, Func<int, Color> colourOfRow)
    {
        // Surplus points on the longer side are ignored.
        int n = Math.Min(left.Count, right.Count);
        int start = _v.Count;
        for (int i = 0; i < n; i++)
        {
            var c = colourOfRow(i);
            Vertex(left[i], Vector3.UnitY, c);
            Vertex(right[i], Vector3.UnitY, c);
        }
        for (int i = 0; i + 1 < n; i++)
        {
            // Row i holds its left point at start + 2i and its right point just after, so a + 2
            // and a + 3 are the next row's pair.
            int a = start + i * 2;
            Triangle(a, a + 1, a + 2);
            Triangle(a + 1, a + 3, a + 2);
        }
        return this;
    }

    /// <summary>
    /// The lists are not cleared, so shapes added later join the earlier ones in the next Build.
    /// </summary>
    public Mesh Build(string name)
    {
        var m = new Mesh { name = name };
        m.vertices = _v.ToArray();
        m.normals = _n.ToArray();
        m.colors = _c.ToArray();
        // Texture coordinates all stay at zero, one per vertex.
        m.uv = new Vector2[_v.Count];
        m.triangles = _t.ToArray();
        return m;
    }
}
