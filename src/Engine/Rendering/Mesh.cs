using System.Numerics;

namespace PlaySurface.Engine.Rendering;

/// <summary>
/// Triangles with positions, normals, texture coordinates and optional colours. A triangle's front face is
/// the side from which its corners run clockwise (x right, y up, z away from the viewer). Up to 65,535
/// vertices can be drawn.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();
    private Bounds _bounds;
    internal int version;

    public const int MaxVertices = 65535;

    /// <summary>Positions. Setting them copies the array (as do the other setters); call the setters again after changing values.</summary>
    public Vector3[] vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = (Vector3[])value.Clone(); RecalculateBounds(); version++; } }
    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set { _normals = (Vector3[])value.Clone(); version++; } }
    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set { _uv = (Vector2[])value.Clone(); version++; } }
    public Color[] colors { get => (Color[])_colors.Clone(); set { _colors = (Color[])value.Clone(); version++; } }
    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes: " + value.Length);
            foreach (var i in value) if (i < 0 || i >= _vertices.Length) throw new ArgumentException("triangle index " + i + " has no vertex (vertex count " + _vertices.Length + ")");
            _triangles = (int[])value.Clone(); version++;
        }
    }

    public int vertexCount => _vertices.Length;
    public Bounds bounds => _bounds;

    internal ReadOnlySpan<Vector3> Vertices => _vertices;
    internal ReadOnlySpan<Vector3> Normals => _normals;
    internal ReadOnlySpan<Vector2> Uvs => _uv;
    internal ReadOnlySpan<Color> Colors => _colors;
    internal ReadOnlySpan<int> Triangles => _triangles;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>(); _triangles = Array.Empty<int>(); _bounds = default; version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var lo = _vertices[0]; var hi = lo;
        foreach (var v in _vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        _bounds = new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' front normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = FrontNormal(_vertices[a], _vertices[b], _vertices[c]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        version++;
    }

    /// <summary>The (unnormalised) normal on the side from which a, b, c run clockwise.</summary>
    internal static Vector3 FrontNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    // ---- primitives ----

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Plane => Plane(),
        _ => Quad(),
    };

    /// <summary>A unit cube centred on the origin, four vertices per face.</summary>
    public static Mesh Cube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        void Face(Vector3 normal, Vector3 up)
        {
            var right = Vector3.Cross(up, -normal);
            var c = normal * 0.5f; var r = right * 0.5f; var u = up * 0.5f;
            int i = v.Count;
            v.Add(c - r - u); v.Add(c + r - u); v.Add(c + r + u); v.Add(c - r + u);
            for (int k = 0; k < 4; k++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            // bottom-left, top-left, top-right and bottom-left, top-right, bottom-right: clockwise seen from outside
            t.AddRange(new[] { i, i + 3, i + 2, i, i + 2, i + 1 });
        }
        Face(-Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitY, -Vector3.UnitZ);
        return Build("Cube", v, n, uv, t);
    }

    /// <summary>A sphere of diameter 1 made of rings and segments.</summary>
    public static Mesh Sphere(int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                v.Add(dir * 0.5f); n.Add(dir); uv.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                AddOutward(t, v, n, a, c, b);
                AddOutward(t, v, n, b, c, d);
            }
        }

        return Build("Sphere", v, n, uv, t);
    }

    /// <summary>A 10 x 10 plane in x and z facing up, 10 squares a side.</summary>
    public static Mesh Plane(float size = 10f, int squares = 10)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int z = 0; z <= squares; z++)
        {
            for (int x = 0; x <= squares; x++)
            {
                v.Add(new Vector3(((float)x / squares - 0.5f) * size, 0, ((float)z / squares - 0.5f) * size));
                n.Add(Vector3.UnitY); uv.Add(new Vector2((float)x / squares, (float)z / squares));
            }
        }

        int row = squares + 1;
        for (int z = 0; z < squares; z++)
        {
            for (int x = 0; x < squares; x++)
            {
                int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
                AddOutward(t, v, n, a, c, d);
                AddOutward(t, v, n, a, d, b);
            }
        }

        return Build("Plane", v, n, uv, t);
    }

    /// <summary>A 1 x 1 square in x and y facing the viewer (towards -z).</summary>
    public static Mesh Quad()
    {
        var v = new List<Vector3> { new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0) };
        var n = new List<Vector3> { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var uv = new List<Vector2> { new(0, 0), new(1, 0), new(0, 1), new(1, 1) };
        var t = new List<int> { 0, 3, 1, 3, 0, 2 };
        return Build("Quad", v, n, uv, t);
    }

    /// <summary>Adds a triangle so that its front faces the way its vertex normals point.</summary>
    private static void AddOutward(List<int> t, List<Vector3> v, List<Vector3> n, int a, int b, int c)
    {
        var face = FrontNormal(v[a], v[b], v[c]);
        if (face.LengthSquared() < 1e-14f) return; // degenerate at the poles
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0) (b, c) = (c, b);
        t.Add(a); t.Add(b); t.Add(c);
    }

    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh { name = name };
        m._vertices = v.ToArray(); m._normals = n.ToArray(); m._uv = uv.ToArray(); m._triangles = t.ToArray();
        m.RecalculateBounds();
        return m;
    }
}
