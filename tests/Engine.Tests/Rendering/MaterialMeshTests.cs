/*
 * Checks the value side of materials, shaders and meshes without drawing anything. The material
 * tests set properties and keywords, then copy the material, directly or through a renderer, and
 * confirm that changes to the copy leave the source alone. The mesh tests tie winding to normals:
 * Mesh.FrontNormal gives the side a triangle shows, and stored or recalculated normals must agree
 * with it.
 */
using System.Numerics;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Properties_keywords_and_copies()
    {
        using var host = Hosts.WithScene(() => { });
        var m = new Material(Shader.Find("Sprites/Default")!);
        Assert.Equal(Color.white, m.color);
        m.SetFloat("_Spread", 0.25f);
        m.SetVector("_Ripple1", new Vector4(0.5f, 0.5f, 1, 0));
        m.SetColor("_Overlay", Color.red);
        m.SetTextureOffset("_MainTex", new Vector2(-0.1f, 2f));
        m.EnableKeyword("SR_MASK");
        m.EnableKeyword("A_FIRST");

        Assert.Equal(0.25f, m.GetFloat("_Spread"));
        // A property that was not set reads as zero instead of throwing.
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 1, 0), m.GetVector("_Ripple1"));
        Assert.Equal(Color.red, m.GetColor("_Overlay"));
        // The _ST vector packs scale in x and y and offset in z and w; the scale was left alone,
        // so it stays (1, 1).
        Assert.Equal(new Vector4(1, 1, -0.1f, 2f), m.GetVector("_MainTex_ST"));
        // Keywords are joined in sorted order, not in the order they were enabled, so equal sets
        // give equal keys.
        Assert.Equal("A_FIRST SR_MASK", m.keywordKey);

        var copy = new Material(m);
        copy.SetFloat("_Spread", 1f);
        copy.DisableKeyword("SR_MASK");
        Assert.Equal(0.25f, m.GetFloat("_Spread"));
        Assert.True(m.IsKeywordEnabled("SR_MASK"));
        Assert.Equal("A_FIRST", copy.keywordKey);
    }

    [Fact]
    public void Keywords_become_defines_after_the_version_line()
    {
        // GLSL wants #version ahead of other statements, so the defines go below it; source
        // without that line gets them at the very top.
        Assert.Equal("#version 330\n#define A\n#define B\nvoid main(){}", Shader.WithKeywords("#version 330\nvoid main(){}", new[] { "A", "B" }));
        Assert.Equal("#define A\nvoid main(){}", Shader.WithKeywords("void main(){}", new[] { "A" }));
    }

    [Fact]
    public void A_renderers_material_is_its_own_copy_of_the_shared_one()
    {
        SpriteRenderer a = null!, b = null!;
        using var host = Hosts.WithScene(() =>
        {
            var shared = new Material(Shader.Find("Sprites/Default")!);
            a = new GameObject("a").AddComponent<SpriteRenderer>(r => r.sharedMaterial = shared);
            b = new GameObject("b").AddComponent<SpriteRenderer>(r => r.sharedMaterial = shared);
        });
        // Reading material gives the renderer its own copy and puts it in place of the shared one,
        // so a.sharedMaterial returns that copy from here on while b stays white.
        a.material.color = Color.green;
        Assert.NotSame(a.material, b.sharedMaterial);
        Assert.Same(a.material, a.sharedMaterial);
        Assert.Equal(Color.white, b.sharedMaterial!.color);
        Assert.Equal(Color.green, a.material.color);
    }
}

public class MeshTests
{
    public static TheoryData<PrimitiveType> Primitives => new() { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Plane, PrimitiveType.Quad };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_triangles_face_the_way_their_normals_point(PrimitiveType type)
    {
        var mesh = Mesh.Create(type);
        var v = mesh.vertices; var n = mesh.normals; var t = mesh.triangles;
        Assert.True(t.Length >= 6);
        for (int i = 0; i < t.Length; i += 3)
        {
            var front = Mesh.FrontNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // The three corner normals are summed, so smooth shapes pass as long as the normals
            // point to the front side on the whole.
            Assert.True(Vector3.Dot(front, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{type} triangle {i / 3} faces inwards");
        }
        // the quad faces a camera that looks along +z
        if (type == PrimitiveType.Quad) Assert.All(n, x => Assert.Equal(-Vector3.UnitZ, x));
    }

    [Fact]
    public void Custom_meshes_check_indices_and_recalculate_normals_and_bounds()
    {
        var m = new Mesh { vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 2, 0), new Vector3(3, 0, 0) } };
        // Index 5 is past the three vertices; the next case fails because two indices make no
        // whole triangle.
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1, 5 });
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1 });
        m.triangles = new[] { 0, 1, 2 };
        m.RecalculateNormals();
        // clockwise seen from -z: the front normal points at the viewer
        Assert.All(m.normals, x => Assert.Equal(-Vector3.UnitZ, x));
        // The corners span (0, 0, 0) to (3, 2, 0), which gives centre (1.5, 1, 0) and size (3, 2,
        // 0).
        Assert.Equal(new Bounds(new Vector3(1.5f, 1, 0), new Vector3(3, 2, 0)), m.bounds);
    }
}
