/*
 * Builds the race's models as meshes and its number badge as a drawn texture. Each mesh method
 * fills a new MeshBuilder with simple solids or hand-placed vertices, stores colours in the
 * vertices and returns the built result; the private helpers add to a builder that is passed in or
 * work out points on the egg. Shapes with random detail use a seeded Random, so equal arguments
 * repeat the same shape and the order of the random draws matters. No state is kept between calls
 * beyond fixed colours and sizes, so a repeated call does the whole build again. Part and Empty
 * hang results under a parent by name, and the animation clips address children by such names.
 */
using System.Numerics;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using SkiaSharp;

namespace PlaySurface.Content.Race;

/// <summary>
/// The race's figures and props as meshes made in code: a rounded egg runner with a face, shoes, skis,
/// wings, cracks and hats; snails, donuts and cracks; coins and the three power-ups; trees, snowmen and
/// rocks. Sizes are metres; a runner stands about 0.75 m tall and faces +z.
/// </summary>
public static class RaceArt
{
    public static readonly Color Shell = Color.white;
    public static readonly Color Ink = C(0x2B, 0x1D, 0x3A);
    public static readonly Color Blush = C(0xFF, 0x8F, 0xA8);
    public static readonly Color Gold = C(0xFF, 0xC8, 0x2E);
    public static readonly Color GoldDark = C(0xE0, 0x92, 0x10);
    public static readonly Color Snow = C(0xF4, 0xF8, 0xFF);
    public static readonly Color SnowShade = C(0xC9, 0xD8, 0xF0);

    /// <summary>
    /// Each byte is divided by 255 to give a channel from 0 to 1, so 0xFF becomes 1 and 0x2B (43)
    /// about 0.169. Alpha is opaque unless given.
    /// </summary>
    public static Color C(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    // ---- materials and parts ----

    public static Material Lit(Color colour) => new(Shader.Find("Standard")!) { color = colour };

    /// <summary>
    /// The shader is looked up by its text name, so the name must match one the engine knows; the !
    /// only quiets the compiler and checks nothing at run time.
    /// </summary>
    public static Material Unlit(Texture texture) => new(Shader.Find("Unlit/Texture")!) { mainTexture = texture };

    /// <summary>A child object drawing <paramref name="mesh"/>; without a material it draws with the shared white lit one (vertex colours show).</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material? material = null, Vector3? position = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        // The offset is local to the parent, and leaving it out puts the part at the parent's
        // origin.
        go.transform.localPosition = position ?? Vector3.Zero;
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => { if (material is not null) r.sharedMaterial = material; });
        return go;
    }

    public static GameObject Empty(Transform parent, string name, Vector3? position = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        // As in Part, a missing position means the parent's origin. The object has no mesh, so it
        // serves as a pivot or a group for other parts.
        go.transform.localPosition = position ?? Vector3.Zero;
        return go;
    }

    // ---- the runner ----

    public const float ShellRadius = 0.27f;
    /// <summary>
    /// This is half the egg's height, measured from its centre: with the centre at y 0.42 the shell
    /// spans 0.06 to 0.78, which is 0.72 m in all.
    /// </summary>
    public const float ShellHeight = 0.36f;
    /// <summary>
    /// Both the shell and its cracks are placed round this point, so they move together. The face
    /// and the arms have heights of their own and would have to be moved by hand.
    /// </summary>
    public static readonly Vector3 ShellCentre = new(0, 0.42f, 0);

    /// <summary>The egg itself, white so the material's colour is the player's; with little arms.</summary>
    public static Mesh EggShell()
    {
        var b = new MeshBuilder();
        Egg(b, ShellCentre, ShellRadius, ShellHeight, Shell);
        // The arms mirror each other in x and in roll. Centred 0.29 m out with a half-width of
        // 0.06, they begin inside the 0.27 m shell and so look joined to it.
        b.Ellipsoid(new Vector3(-0.29f, 0.37f, 0.02f), new Vector3(0.06f, 0.1f, 0.06f), Shell, VectorMath.Euler(0, 0, -25));
        b.Ellipsoid(new Vector3(0.29f, 0.37f, 0.02f), new Vector3(0.06f, 0.1f, 0.06f), Shell, VectorMath.Euler(0, 0, 25));
        return b.Build("Egg Shell");
    }

    /// <summary>An egg: an ellipsoid whose upper half narrows.</summary>
    private static void Egg(MeshBuilder b, Vector3 centre, float radius, float halfHeight, Color colour)
    {
        const int segments = 28, rings = 20;
        // The builder may already hold vertices, so the triangle indices below count from this
        // start and not from zero.
        int start = b.VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            // The angle runs from 0 at the top pole to π at the bottom one, so y goes from 1 down
            // to -1.
            float lat = MathF.PI * r / rings;
            float y = MathF.Cos(lat);
            // The upper half narrows by up to 16% and the lower by up to 4%. At y = 0.5 the factor
            // is 0.92, at the equator 1 and at y = -1 it is 0.96, so the two halves meet without a
            // step.
            float squeeze = y > 0 ? 1f - 0.16f * y : 1f + 0.04f * y;
            // The last column repeats the first one's position. Each ring therefore has 29
            // vertices for 28 segments, and the index sums below need no wrap-round.
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), y, MathF.Sin(lat) * MathF.Sin(lon));
                var p = new Vector3(dir.X * radius * squeeze, dir.Y * halfHeight, dir.Z * radius * squeeze);
                // Dividing the unit direction by each half-axis gives the normal of a plain
                // ellipsoid. The squeeze is left out, so the shading is a close match to the
                // narrowed surface and not an exact one.
                var n = Vector3.Normalize(new Vector3(dir.X / radius, dir.Y / halfHeight, dir.Z / radius));
                b.Vertex(centre + p, n, colour);
            }
        }
        int w = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // Vertex a + w lies one ring below a, and a + 1 is its neighbour in the same ring.
                // With start 0, r 1 and s 2, a is 31 and the two triangles are 31, 60, 32 and 32,
                // 60, 61. At each pole one of the two collapses to no area.
                int a = start + r * w + s;
                b.Triangle(a, a + w, a + 1);
                b.Triangle(a + 1, a + w, a + w + 1);
            }
        }
    }

    /// <summary>Big friendly eyes, rosy cheeks and a smile on the front of the egg.</summary>
    public static Mesh Face()
    {
        var b = new MeshBuilder();
        // This comes to about 0.232, close to the shell's surface at eye height, so the eyes are
        // half sunk and half standing out. It follows ShellRadius, but the x and y values below do
        // not.
        float z = ShellRadius * 0.86f;
        foreach (float x in new[] { -0.095f, 0.095f })
        {
            b.Ellipsoid(new Vector3(x, 0.5f, z), new Vector3(0.07f, 0.085f, 0.045f), Color.white);
            // The pupil reaches 0.075 in front of z while the white reaches only 0.045, so it
            // shows through. The highlight after it reaches 0.082 and shows on the pupil in turn.
            b.Sphere(new Vector3(x * 0.95f, 0.49f, z + 0.035f), 0.04f, Ink, 12, 8);
            // The 0.015 shift has the same sign for both eyes, so both glints sit on the +x side,
            // as if from one light, and are not mirrored.
            b.Sphere(new Vector3(x * 0.95f + 0.015f, 0.505f, z + 0.07f), 0.012f, Color.white, 8, 6);
            // The flat cheeks are turned 35 degrees outward, each to its own side, so that they
            // lie along the curve of the egg.
            b.Ellipsoid(new Vector3(x * 1.55f, 0.41f, z - 0.03f), new Vector3(0.045f, 0.025f, 0.02f), Blush, VectorMath.Euler(0, x > 0 ? 35 : -35, 0));
        }
        // the smile: a row of little beads on a curve
        for (int i = 0; i <= 8; i++)
        {
            // The index becomes t from -1 to 1. The corners (t = ±1) sit at y 0.4 and the middle
            // at 0.375, while the t² term in z draws the corners back by 0.01 to follow the shell.
            float t = i / 8f * 2 - 1;
            b.Sphere(new Vector3(t * 0.06f, 0.4f - 0.025f * (1 - t * t), z + 0.02f - 0.01f * t * t), 0.013f, Ink, 8, 6);
        }
        return b.Build("Face");
    }

    public static Mesh Shoe(Color colour)
    {
        var b = new MeshBuilder();
        b.Ellipsoid(new Vector3(0, 0.05f, 0.03f), new Vector3(0.085f, 0.055f, 0.12f), colour, shade: 0.2f);
        // The white sole is slightly wider and longer than the upper (0.09 against 0.085), so it
        // shows as a rim all round. The toe points to +z, like the runner.
        b.Ellipsoid(new Vector3(0, 0.02f, 0.04f), new Vector3(0.09f, 0.025f, 0.125f), Color.white);
        b.Sphere(new Vector3(0, 0.085f, 0.07f), 0.02f, Color.white, 8, 6);
        return b.Build("Shoe");
    }

    /// <summary>A springy ski: a long board with an upturned tip and a coil under the boot.</summary>
    public static Mesh Ski()
    {
        var b = new MeshBuilder();
        var orange = C(0xFF, 0x7A, 0x1A);
        b.Box(new Vector3(0, 0.02f, 0.05f), new Vector3(0.1f, 0.03f, 0.62f), orange);
        // The board ends at z 0.36 and this short piece is centred just past it at 0.39, tilted 35
        // degrees and raised to make the tip.
        b.Box(new Vector3(0, 0.06f, 0.39f), new Vector3(0.1f, 0.03f, 0.12f), orange, VectorMath.Euler(-35, 0, 0));
        // The rings stand at y 0.05, 0.085 and 0.12, which fills the gap between the board and the
        // boot centred at 0.15.
        for (int i = 0; i < 3; i++) b.Torus(new Vector3(0, 0.05f + i * 0.035f, 0.03f), Vector3.UnitY, 0.045f, 0.01f, C(0xB8, 0xC4, 0xD6), 14, 6);
        b.Ellipsoid(new Vector3(0, 0.15f, 0.03f), new Vector3(0.085f, 0.05f, 0.12f), C(0x3A, 0x8D, 0xFF), shade: 0.2f);
        return b.Build("Ski");
    }

    public static Mesh Wing()
    {
        var b = new MeshBuilder();
        // The feathers reach out to +x from about the origin, so turning the object about z flaps
        // the wing from its root. A half turn about y makes it reach to -x, which is how the fly
        // clip holds WingR.
        b.Ellipsoid(new Vector3(0.16f, 0, 0), new Vector3(0.18f, 0.1f, 0.03f), Color.white, VectorMath.Euler(0, 0, 20));
        b.Ellipsoid(new Vector3(0.22f, -0.06f, 0.01f), new Vector3(0.14f, 0.07f, 0.028f), C(0xE6, 0xF0, 0xFF), VectorMath.Euler(0, 0, 5));
        b.Ellipsoid(new Vector3(0.25f, -0.11f, 0.02f), new Vector3(0.1f, 0.05f, 0.025f), C(0xD0, 0xE2, 0xFF), VectorMath.Euler(0, 0, -10));
        return b.Build("Wing");
    }

    /// <summary>Crack lines over the shell, front and back: <paramref name="lines"/> jagged lines.</summary>
    public static Mesh Cracks(int lines, int seed)
    {
        var b = new MeshBuilder();
        // The same count and seed give the same cracks. Adding or moving a random draw changes the
        // lines that follow it.
        var rng = new Random(seed);
        for (int l = 0; l < lines; l++)
        {
            float lon = (float)(rng.NextDouble() * MathF.PI * 2);
            // A line starts 0.25 to 1.15 radians from the top pole. Its four steps each add 0.13
            // to 0.23, so it always runs downward and ends at 2.07 at the latest, a little below
            // the equator.
            float lat = 0.25f + (float)rng.NextDouble() * 0.9f;
            for (int k = 0; k < 4; k++)
            {
                float lat2 = lat + 0.13f + (float)rng.NextDouble() * 0.1f;
                // Even steps go 0.22 radians one way and odd steps the same amount back, which
                // makes the zigzag and brings the line back to its starting longitude after four
                // steps.
                float lon2 = lon + ((k & 1) == 0 ? 0.22f : -0.22f);
                // The factor 1.02 lifts the points 2% away from the shell's centre, so the dark
                // strips are not hidden in the surface.
                var a = OnShell(lat, lon, 1.02f);
                var c = OnShell(lat2, lon2, 1.02f);
                var mid = (a + c) * 0.5f;
                var rot = Along(c - a, mid - ShellCentre);
                // The strip's length lies on z, which the rotation points from a to c, and its
                // thin y side faces outward. The extra 0.01 makes neighbouring strips overlap at
                // the corners.
                b.Box(mid, new Vector3(0.014f, 0.012f, (c - a).Length() + 0.01f), Ink, rot);
                lat = lat2; lon = lon2;
            }
        }
        return b.Build("Cracks");
    }

    private static Quaternion Along(Vector3 along, Vector3 outward)
        => PlaySurface.Engine.Splines.Spline.LookRotation(along, outward);

    private static Vector3 OnShell(float lat, float lon, float scale)
    {
        float y = MathF.Cos(lat);
        // The upper half must keep the same formula as Egg, or the cracks would sink into the
        // shell or float off it. Below the equator the factor stays 1 here.
        float squeeze = y > 0 ? 1f - 0.16f * y : 1f;
        return ShellCentre + new Vector3(MathF.Sin(lat) * MathF.Cos(lon) * ShellRadius * squeeze, y * ShellHeight, MathF.Sin(lat) * MathF.Sin(lon) * ShellRadius * squeeze) * scale;
    }

    public static Mesh PartyHat(Color a, Color b)
    {
        var m = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            // Each band is 0.06 high and the radius shrinks in proportion to 1 - y / 0.26. It goes
            // from 0.12 at the brim to about 0.009 at y 0.24, where the white ball hides the open
            // tip. Only the lowest band is capped, since the others continue one another.
            float y0 = i * 0.06f, y1 = y0 + 0.06f;
            m.Tube(new Vector3(0, y0, 0), new Vector3(0, y1, 0), 0.12f * (1 - y0 / 0.26f), 0.12f * (1 - y1 / 0.26f), (i & 1) == 0 ? a : b, 18, caps: i == 0);
        }
        m.Sphere(new Vector3(0, 0.25f, 0), 0.035f, Color.white);
        return m.Build("Party Hat");
    }

    public static Mesh Beanie(Color colour)
    {
        var m = new MeshBuilder();
        // The origin lies inside the dome, near the white band, and not at the hat's lowest point:
        // the dome spans y -0.15 to 0.13. The other hats start at y 0.
        m.Ellipsoid(new Vector3(0, -0.01f, 0), new Vector3(0.2f, 0.14f, 0.2f), colour, shade: 0.2f);
        m.Torus(new Vector3(0, -0.02f, 0), Vector3.UnitY, 0.19f, 0.035f, Color.white, 24, 8);
        m.Sphere(new Vector3(0, 0.15f, 0), 0.06f, Color.white);
        return m.Build("Beanie");
    }

    public static Mesh TopHat()
    {
        var m = new MeshBuilder();
        m.Tube(new Vector3(0, 0, 0), new Vector3(0, 0.02f, 0), 0.19f, 0.19f, Ink, 24);
        m.Tube(new Vector3(0, 0.02f, 0), new Vector3(0, 0.2f, 0), 0.12f, 0.13f, Ink, 24);
        // The ribbon is about 4 mm wider than the hat at the same height, so the two surfaces do
        // not fight for the same depth. It needs no caps because the hat fills it.
        m.Tube(new Vector3(0, 0.03f, 0), new Vector3(0, 0.07f, 0), 0.125f, 0.127f, C(0xE8, 0x3A, 0x5A), 24, caps: false);
        return m.Build("Top Hat");
    }

    public static Mesh Crown()
    {
        var m = new MeshBuilder();
        m.Tube(new Vector3(0, 0, 0), new Vector3(0, 0.08f, 0), 0.13f, 0.14f, Gold, 20, caps: false);
        for (int i = 0; i < 5; i++)
        {
            // Five points stand 72 degrees apart on radius 0.135, midway between the band's lower
            // and upper radii. Their cones start 0.01 below the rim, so no gap shows.
            float a = i * MathF.PI * 2 / 5;
            var p = new Vector3(MathF.Cos(a) * 0.135f, 0.1f, MathF.Sin(a) * 0.135f);
            m.Tube(p - new Vector3(0, 0.03f, 0), p + new Vector3(0, 0.06f, 0), 0.035f, 0f, Gold, 8, caps: false);
            // The jewel colours alternate by index; as five is odd, the last and the first are
            // neighbours of the same colour.
            m.Sphere(p + new Vector3(0, 0.065f, 0), 0.018f, i % 2 == 0 ? C(0xFF, 0x4D, 0x6D) : C(0x4D, 0xC3, 0xFF), 8, 6);
        }
        return m.Build("Crown");
    }

    /// <summary>A soft round shadow on the ground, darkest in the middle.</summary>
    public static Mesh BlobShadow(float radius)
    {
        var m = new MeshBuilder();
        // Centre and edge share the same red, green and blue and only the alpha falls, from 0.42
        // to 0, so the rim fades without a change of hue. The material has to blend by vertex
        // alpha for this to show.
        m.Disc(Vector3.Zero, Vector3.UnitY, radius, new Color(0.1f, 0.12f, 0.25f, 0.42f), 24, new Color(0.1f, 0.12f, 0.25f, 0f));
        return m.Build("Blob Shadow");
    }

    // ---- obstacles ----

    public static Mesh SnailBody()
    {
        var b = new MeshBuilder();
        var skin = C(0xB6, 0xE3, 0x5A);
        b.Ellipsoid(new Vector3(0, 0.1f, 0.05f), new Vector3(0.17f, 0.1f, 0.38f), skin, shade: 0.25f);
        b.Ellipsoid(new Vector3(0, 0.24f, 0.32f), new Vector3(0.13f, 0.15f, 0.12f), skin);
        foreach (float x in new[] { -0.06f, 0.06f })
        {
            // The stalks lean outward: x grows from 0.06 to 0.108, and the eyeball centred just
            // above the end covers it.
            b.Tube(new Vector3(x, 0.34f, 0.33f), new Vector3(x * 1.8f, 0.52f, 0.36f), 0.022f, 0.018f, skin, 8);
            b.Sphere(new Vector3(x * 1.8f, 0.54f, 0.37f), 0.05f, Color.white, 12, 8);
            b.Sphere(new Vector3(x * 1.8f, 0.54f, 0.415f), 0.025f, Ink, 8, 6);
        }
        for (int i = 0; i <= 6; i++)
        {
            float t = i / 6f * 2 - 1;
            b.Sphere(new Vector3(t * 0.05f, 0.2f - 0.018f * (1 - t * t), 0.43f), 0.011f, Ink, 6, 4);
        }
        return b.Build("Snail Body");
    }

    /// <summary>The shell: a fat spiral of stripes in two colours.</summary>
    public static Mesh SnailShell()
    {
        var b = new MeshBuilder();
        var a = C(0xFF, 0x8A, 0x3D); var c = C(0xFF, 0xD0, 0x5C);
        b.Ellipsoid(new Vector3(0, 0.36f, -0.08f), new Vector3(0.16f, 0.25f, 0.25f), a, shade: 0.2f);
        for (int i = 0; i < 26; i++)
        {
            float t = i / 26f;
            // The beads wind a little over one and a half turns, while their distance from the
            // middle falls from 0.21 to about 0.04 and their size roughly halves. The side loop
            // places each bead on both flanks.
            float ang = t * MathF.PI * 3.2f;
            float r = 0.21f * (1 - t * 0.85f);
            foreach (float side in new[] { -1f, 1f })
                b.Sphere(new Vector3(side * 0.14f * (1 - t * 0.5f), 0.36f + MathF.Sin(ang) * r, -0.08f + MathF.Cos(ang) * r), 0.035f * (1 - t * 0.5f), c, 8, 6);
        }
        return b.Build("Snail Shell");
    }

    public static Mesh SnowMound()
    {
        var b = new MeshBuilder();
        // The centre is at ground level, so only the upper half shows: a mound 0.06 high, with a
        // smaller lump to one side.
        b.Ellipsoid(new Vector3(0, 0, 0), new Vector3(0.32f, 0.06f, 0.45f), Snow);
        b.Ellipsoid(new Vector3(0.2f, 0.01f, -0.25f), new Vector3(0.12f, 0.05f, 0.12f), Snow);
        return b.Build("Snow Mound");
    }

    public static Mesh AlertMark()
    {
        var b = new MeshBuilder();
        var red = C(0xFF, 0x3B, 0x4E);
        b.Sphere(new Vector3(0, 0.12f, 0), 0.17f, Color.white, 16, 10);
        // The bar and its dot stand out of the ball on the -z side only, so that side has to face
        // the viewer.
        b.Box(new Vector3(0, 0.16f, -0.16f), new Vector3(0.05f, 0.14f, 0.04f), red);
        b.Sphere(new Vector3(0, 0.05f, -0.17f), 0.03f, red, 8, 6);
        return b.Build("Alert");
    }

    /// <summary>A ring donut standing on its edge, facing along the track, pink icing and sprinkles on both faces.</summary>
    public static Mesh Donut()
    {
        var b = new MeshBuilder();
        var dough = C(0xE8, 0xA8, 0x5C); var icing = C(0xFF, 0x7E, 0xC2);
        // The callback colours by the z part of the direction it is given: beyond 0.35 either way
        // is icing. Both flat faces turn pink, and the outer rim and the hole stay dough.
        b.Torus(Vector3.Zero, Vector3.UnitZ, 0.24f, 0.13f, dough, 32, 14, n => MathF.Abs(n.Z) > 0.35f ? icing : dough);
        var rng = new Random(7);
        Color[] sprinkles = { C(0x4D, 0xC3, 0xFF), C(0xFF, 0xF0, 0x5C), Color.white, C(0x7C, 0xE0, 0x6A) };
        for (int i = 0; i < 40; i++)
        {
            float a = (float)(rng.NextDouble() * MathF.PI * 2);
            float r = 0.24f + (float)(rng.NextDouble() - 0.5) * 0.14f;
            // Sides alternate with the index and the colours repeat every four, so blue and white
            // sprinkles land on the -z face and yellow and green ones on the +z face.
            float side = i % 2 == 0 ? -1 : 1;
            var p = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, side * 0.12f);
            b.Box(p, new Vector3(0.05f, 0.014f, 0.014f), sprinkles[i % sprinkles.Length], VectorMath.Euler(0, 0, (float)(rng.NextDouble() * 180)));
        }
        return b.Build("Donut");
    }

    /// <summary>A jagged crack across the lane, dark inside with pale broken edges and two chunks of ice.</summary>
    public static Mesh Crack()
    {
        var b = new MeshBuilder();
        Span<Vector3> outline = stackalloc Vector3[14];
        Span<Vector3> inner = stackalloc Vector3[14];
        var rng = new Random(3);
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.PI * 2 / 14;
            // Even points reach out fully and odd ones only 60%, each varied by 15% either way,
            // which gives the jagged edge. The point count must stay even, or two long points
            // would meet where the ring closes.
            float r = (i % 2 == 0 ? 1f : 0.6f) * (0.85f + (float)rng.NextDouble() * 0.3f);
            outline[i] = new Vector3(MathF.Cos(a) * 0.44f * r, 0.012f, MathF.Sin(a) * 0.3f * r);
            // The dark inside is a shrunken copy of the outline, 8 mm higher so that it is drawn
            // clear of the pale layer.
            inner[i] = new Vector3(outline[i].X * 0.75f, 0.02f, outline[i].Z * 0.7f);
        }
        b.FlatPolygon(outline, C(0x6A, 0x7F, 0xB8));
        b.FlatPolygon(inner, C(0x1C, 0x1F, 0x45));
        // broken ice standing up round the hole, so it reads from far away
        for (int i = 0; i < 6; i++)
        {
            // Six blocks stand 60 degrees apart, shifted by 0.3 radians. Their heights cycle
            // through 0.12, 0.16 and 0.2 and their tilt changes sign each time; the factor 57.3
            // turns radians into the degrees that Euler takes.
            float a = i * MathF.PI * 2 / 6 + 0.3f;
            var p = new Vector3(MathF.Cos(a) * 0.4f, 0.06f, MathF.Sin(a) * 0.27f);
            b.Box(p, new Vector3(0.12f, 0.12f + 0.04f * (i % 3), 0.08f), C(0xBF, 0xDC, 0xFF), VectorMath.Euler(15 * (i % 2 == 0 ? 1 : -1), a * 57.3f, 20));
        }
        return b.Build("Crack");
    }

    // ---- pickups ----

    public static Mesh Coin()
    {
        var b = new MeshBuilder();
        b.Tube(new Vector3(0, 0, -0.03f), new Vector3(0, 0, 0.03f), 0.17f, 0.17f, GoldDark, 24);
        // The layers step outward, with the rim ending at 0.03, the gold disc at 0.032 and the
        // star at 0.036, so no two share a plane. The disc is smaller than the rim, which leaves a
        // dark border.
        b.Disc(new Vector3(0, 0, -0.032f), -Vector3.UnitZ, 0.13f, Gold, 24);
        b.Disc(new Vector3(0, 0, 0.032f), Vector3.UnitZ, 0.13f, Gold, 24);
        Star(b, new Vector3(0, 0, -0.036f), -Vector3.UnitZ, 0.08f, C(0xFF, 0xF4, 0xB0));
        Star(b, new Vector3(0, 0, 0.036f), Vector3.UnitZ, 0.08f, C(0xFF, 0xF4, 0xB0));
        return b.Build("Coin");
    }

    private static void Star(MeshBuilder b, Vector3 centre, Vector3 normal, float r, Color colour)
    {
        int c = b.Vertex(centre, normal, colour);
        // Read after the centre vertex is added, so it is the index of the first outer point.
        int first = b.VertexCount;
        for (int i = 0; i < 10; i++)
        {
            // The first point is straight up, and the rest follow every 36 degrees, long and short
            // in turn. They are laid out in the xy plane whatever the normal is, so the normal
            // should point along z.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            b.Vertex(centre + new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0), normal, colour);
        }
        // The remainder closes the fan: for i = 9 the triangle joins the centre, the last point
        // and the first one again.
        for (int i = 0; i < 10; i++) b.Triangle(c, first + i, first + (i + 1) % 10);
    }

    public static Mesh SkisPickup()
    {
        var b = new MeshBuilder();
        var orange = C(0xFF, 0x7A, 0x1A);
        b.Box(new Vector3(0, 0, 0), new Vector3(0.09f, 0.6f, 0.03f), orange, VectorMath.Euler(0, 0, 25));
        // The second ski leans the other way and sits 0.01 deeper, so the front faces do not
        // coincide where the two cross.
        b.Box(new Vector3(0, 0, 0.01f), new Vector3(0.09f, 0.6f, 0.03f), C(0x3A, 0x8D, 0xFF), VectorMath.Euler(0, 0, -25));
        b.Torus(new Vector3(0, -0.05f, -0.03f), Vector3.UnitZ, 0.06f, 0.015f, C(0xB8, 0xC4, 0xD6), 14, 6);
        return b.Build("Skis Pickup");
    }

    public static Mesh WingsPickup()
    {
        var b = new MeshBuilder();
        b.Tube(new Vector3(0, -0.12f, 0), new Vector3(0, 0.12f, 0), 0.09f, 0.09f, C(0x7C, 0xE0, 0x6A), 18);
        b.Tube(new Vector3(0, -0.06f, 0), new Vector3(0, 0.06f, 0), 0.092f, 0.092f, Color.white, 18, caps: false);
        foreach (float s in new[] { -1f, 1f })
        {
            // Multiplying both the x position and the roll by s gives a true mirror image for the
            // other side.
            b.Ellipsoid(new Vector3(s * 0.2f, 0.05f, 0), new Vector3(0.16f, 0.08f, 0.025f), Color.white, VectorMath.Euler(0, 0, s * 20));
            b.Ellipsoid(new Vector3(s * 0.24f, -0.01f, 0.005f), new Vector3(0.12f, 0.06f, 0.022f), C(0xE6, 0xF0, 0xFF), VectorMath.Euler(0, 0, s * 5));
        }
        return b.Build("Wings Pickup");
    }

    public static Mesh BottlePickup()
    {
        var b = new MeshBuilder();
        var blue = C(0x5C, 0xC8, 0xFF);
        b.Tube(new Vector3(0, -0.16f, 0), new Vector3(0, 0.08f, 0), 0.1f, 0.1f, blue, 18);
        b.Ellipsoid(new Vector3(0, 0.1f, 0), new Vector3(0.1f, 0.06f, 0.1f), blue);
        b.Tube(new Vector3(0, 0.12f, 0), new Vector3(0, 0.2f, 0), 0.045f, 0.045f, Color.white, 12);
        // a red heart on the front
        var red = C(0xFF, 0x3B, 0x5C);
        // Two balls make the heart's lobes and the tube below narrows from 0.05 to 0.005 for its
        // point. All of it sits at the bottle's -z side, close to the 0.1 body radius.
        b.Sphere(new Vector3(-0.03f, -0.02f, -0.095f), 0.035f, red, 10, 6);
        b.Sphere(new Vector3(0.03f, -0.02f, -0.095f), 0.035f, red, 10, 6);
        b.Tube(new Vector3(0, -0.03f, -0.1f), new Vector3(0, -0.09f, -0.1f), 0.05f, 0.005f, red, 10);
        return b.Build("Bottle Pickup");
    }

    /// <summary>A glassy bubble round each power-up so it reads as "take me" from afar.</summary>
    public static Mesh Bubble() => new MeshBuilder().Sphere(Vector3.Zero, 0.33f, new Color(0.8f, 0.95f, 1f, 0.28f), 24, 16).Build("Bubble");

    // ---- scenery ----

    public static Mesh PineTree(float height, int seed)
    {
        var b = new MeshBuilder();
        var rng = new Random(seed);
        // The seed changes only this tint, by a little red and green; the shape depends on the
        // height alone.
        var green = new Color(0.16f + (float)rng.NextDouble() * 0.1f, 0.55f + (float)rng.NextDouble() * 0.15f, 0.35f, 1);
        b.Tube(Vector3.Zero, new Vector3(0, height * 0.25f, 0), height * 0.05f, height * 0.04f, C(0x8A, 0x5A, 0x3C), 10);
        for (int i = 0; i < 3; i++)
        {
            // The tiers start at 0.18, 0.42 and 0.66 of the height and each is 0.38 tall, so they
            // overlap. The top one ends at 1.04, which makes a tree of height 3 reach 3.12.
            float y = height * (0.18f + i * 0.24f);
            float r = height * (0.36f - i * 0.09f);
            b.Tube(new Vector3(0, y, 0), new Vector3(0, y + height * 0.38f, 0), r, 0f, green, 14);
            // The snow shares the tier's tip. The green cone is about 0.37 r wide where the snow
            // begins, so 0.38 r lies just outside it.
            b.Tube(new Vector3(0, y + height * 0.24f, 0), new Vector3(0, y + height * 0.38f, 0), r * 0.38f, 0f, Snow, 14, caps: false);
        }
        return b.Build("Pine Tree");
    }

    public static Mesh Snowman(Color scarf)
    {
        var b = new MeshBuilder();
        // The lowest ball reaches 0.05 below the origin, which beds the figure into the ground.
        b.Sphere(new Vector3(0, 0.45f, 0), 0.5f, Snow, 20, 14);
        b.Sphere(new Vector3(0, 1.1f, 0), 0.36f, Snow, 20, 14);
        b.Sphere(new Vector3(0, 1.62f, 0), 0.27f, Snow, 20, 14);
        b.Torus(new Vector3(0, 1.4f, 0), Vector3.UnitY, 0.24f, 0.07f, scarf, 20, 8);
        // The nose points to -z, as do the eyes and buttons, so the snowman faces the opposite way
        // to the runner.
        b.Tube(new Vector3(0, 1.6f, -0.25f), new Vector3(0, 1.6f, -0.45f), 0.05f, 0f, C(0xFF, 0x8A, 0x1F), 10);
        foreach (float x in new[] { -0.1f, 0.1f }) b.Sphere(new Vector3(x, 1.7f, -0.23f), 0.035f, Ink, 8, 6);
        // The buttons sit at y 0.95, 1.1 and 1.25. The outer two are set back by 0.02 to follow
        // the curve of the middle ball.
        for (int i = 0; i < 3; i++) b.Sphere(new Vector3(0, 0.95f + i * 0.15f, -0.35f + MathF.Abs(i - 1) * 0.02f), 0.04f, Ink, 8, 6);
        b.Tube(new Vector3(0, 1.84f, 0), new Vector3(0, 1.86f, 0), 0.3f, 0.3f, Ink, 20);
        b.Tube(new Vector3(0, 1.86f, 0), new Vector3(0, 2.16f, 0), 0.18f, 0.18f, Ink, 20);
        return b.Build("Snowman");
    }

    public static Mesh Rock(int seed)
    {
        var b = new MeshBuilder();
        var rng = new Random(seed);
        for (int i = 0; i < 3; i++)
        {
            float s = 0.35f + (float)rng.NextDouble() * 0.4f;
            // A stone of size s spans from 0.3 s below ground to 1.1 s above it. Arguments run
            // from left to right, so the x, z and turn draws have a fixed order, and changing it
            // changes each seeded rock.
            b.Ellipsoid(new Vector3((float)rng.NextDouble() * 0.6f - 0.3f, s * 0.4f, (float)rng.NextDouble() * 0.6f - 0.3f),
                new Vector3(s, s * 0.7f, s * 0.85f), C(0x9A, 0xA6, 0xC0), VectorMath.Euler(0, (float)rng.NextDouble() * 90, 0), 10, 7, 0.3f);
            b.Ellipsoid(new Vector3(0, s * 0.75f, 0), new Vector3(s * 0.6f, s * 0.18f, s * 0.5f), Snow, null, 10, 6);
        }
        return b.Build("Rock");
    }

    /// <summary>A candy-striped pole with a pennant, the track's markers.</summary>
    public static Mesh MarkerPole(Color flag)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 8; i++)
            b.Tube(new Vector3(0, i * 0.25f, 0), new Vector3(0, (i + 1) * 0.25f, 0), 0.05f, 0.05f, i % 2 == 0 ? C(0xFF, 0x3B, 0x5C) : Color.white, 10, caps: false);
        b.Sphere(new Vector3(0, 2.02f, 0), 0.08f, Gold);
        int a = b.Vertex(new Vector3(0, 1.95f, 0), -Vector3.UnitZ, flag);
        int c = b.Vertex(new Vector3(0.6f, 1.77f, 0), -Vector3.UnitZ, flag);
        int d = b.Vertex(new Vector3(0, 1.59f, 0), -Vector3.UnitZ, flag);
        b.Triangle(a, c, d);
        // The pennant is built a second time with the opposite normal, because a vertex holds only
        // one. Setting it 1 mm away keeps the two sides apart in depth.
        int a2 = b.Vertex(new Vector3(0, 1.95f, 0.001f), Vector3.UnitZ, flag);
        int c2 = b.Vertex(new Vector3(0.6f, 1.77f, 0.001f), Vector3.UnitZ, flag);
        int d2 = b.Vertex(new Vector3(0, 1.59f, 0.001f), Vector3.UnitZ, flag);
        b.Triangle(a2, c2, d2);
        return b.Build("Marker Pole");
    }

    /// <summary>
    /// The ellipsoid is centred on the origin, so height is how far the hill rises and an equal
    /// part lies below ground.
    /// </summary>
    public static Mesh Hill(float radius, float height) => new MeshBuilder().Ellipsoid(Vector3.Zero, new Vector3(radius, height, radius), Snow, null, 24, 12, 0.12f).Build("Hill");

    // ---- textures ----

    /// <summary>The player's number in a white badge, for the runner's back.</summary>
    public static Texture2D NumberBadge(int number, Color colour)
        => ArtTextures.Texture("race-badge-" + number, 128, 128, canvas =>
        {
            // Channels must lie between 0 and 1. The cast drops the fraction, so 0.5 becomes 127,
            // and the colour's alpha is not used.
            var c = new SKColor((byte)(colour.r * 255), (byte)(colour.g * 255), (byte)(colour.b * 255));
            using var white = ArtKit.Fill(SKColors.White);
            using var ring = ArtKit.Stroke(ArtKit.Darker(c, 0.35f), 10);
            canvas.DrawCircle(64, 64, 56, white);
            // A stroke 10 wide on radius 52 covers 47 to 57, so it hides the edge of the white
            // disc at 56.
            canvas.DrawCircle(64, 64, 52, ring);
            ArtKit.Label(canvas, number.ToString(System.Globalization.CultureInfo.InvariantCulture), 64, 64, 86, ArtKit.Darker(c, 0.25f));
        });
}
