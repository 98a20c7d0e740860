/*
 * Renders one scene of lit and unlit squares and two sprites in a real window, then judges it by
 * single pixels read back from screenshots. The scene callback fills local variables with the
 * renderers and the light, so the test can change them between frames. The first screenshot
 * compares neighbours that differ in one property; the second, one frame after the emission is
 * cleared and the sun dimmed, shows whether old values linger. Positions, camera size and window
 * size are tied together by the 36 pixels a unit used to find each square.
 */
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using Color = PlaySurface.Engine.Color;

namespace PlaySurface.Acceptance.Tests.Rendering;

/// <summary>
/// A run of meshes shares face culling and the values its programs were last sent: each mesh must still get its own
/// emission and the frame's light, back faces stay culled, and quads drawn after the meshes are seen from behind too.
/// </summary>
[Collection("RaylibWindow")]
public sealed class MeshRunTests : IDisposable
{
    /// <summary>
    /// With an orthographic size of 5 the view is 10 units high, so 360 / 10 = 36 pixels a unit,
    /// and about 8.9 units reach to either side: squares at x ±6 fit whole.
    /// </summary>
    private const int W = 640, H = 360;
    private readonly TempFolder _data = new();
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "render-shots");

    public MeshRunTests()
    {
        Directory.CreateDirectory(Shots);
        // Without a display no window can open; checking first gives a message that says how to
        // run the tests.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "these tests open a window: run them under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
    }

    /// <summary>
    /// The host is a using local of the test, so it is closed before its data folder goes.
    /// </summary>
    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Saves the window's picture and reads it back as a texture; the 1 × 1 size is only a start,
    /// as LoadImage takes on the size of the file. The PNG stays in render-shots to be looked at.
    /// </summary>
    private static Texture2D Shot(WindowHost host, string name)
    {
        var path = Path.Combine(Shots, name);
        host.Screenshot(path);
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)), "no screenshot at " + path);
        return t;
    }

    /// <summary>
    /// A mid-grey square 1.5 units (54 pixels) wide. Squares stand 3 units apart, so a pixel read
    /// at a centre is well clear of the neighbours. A turn of 180 degrees shows its back to the
    /// camera.
    /// </summary>
    private static MeshRenderer Square(string name, float x, ShaderKind kind, float turn = 0)
    {
        var go = Primitives.Create(PrimitiveType.Quad, name);
        go.transform.position = new Vector3(x, 0, 0);
        go.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        go.transform.rotation = VectorMath.Euler(0, turn, 0);
        var r = go.GetComponent<MeshRenderer>()!;
        if (kind == ShaderKind.Unlit) r.material.shader = Shader.Find("Unlit/Texture")!;
        r.material.color = new Color(0.5f, 0.5f, 0.5f);
        return r;
    }

    [Fact]
    public void Each_mesh_keeps_its_own_emission_and_light_while_culling_and_uniforms_carry_over()
    {
        var background = new Color(0.1f, 0.1f, 0.3f);
        // Set by the scene callback, so they are null until the scene has loaded.
        MeshRenderer glowing = null!, plain = null!, unlitGlow = null!;
        Light sun = null!;
        using var host = new WindowHost(
            new EngineOptions
            {
                BuildList = new SceneDescription[] { new DelegateScene("WindowTest", () =>
                {
                    var cam = new GameObject("Main Camera") { tag = "MainCamera" };
                    cam.transform.position = new Vector3(0, 0, -10);
                    cam.AddComponent<Camera>(c => { c.orthographic = true; c.orthographicSize = 5; c.backgroundColor = background; });
                    sun = new GameObject("Sun").AddComponent<Light>();
                    sun.transform.rotation = VectorMath.Euler(0, 0, 0); // shining straight at the squares
                    glowing = Square("Glowing", -6, ShaderKind.Lit);
                    glowing.material.SetColor("_EmissionColor", new Color(0.3f, 0, 0));
                    // Differs from the glowing square only in having no emission of its own: red
                    // left over in the shared program would show here.
                    plain = Square("Plain", -3, ShaderKind.Lit);
                    unlitGlow = Square("Unlit glow", 0, ShaderKind.Unlit);
                    unlitGlow.material.SetColor("_EmissionColor", new Color(0, 0.4f, 0));
                    // Plays the same part for the unlit pair, where left-over emission would show
                    // as green.
                    Square("Unlit", 3, ShaderKind.Unlit);
                    Square("Turned away", 6, ShaderKind.Lit, turn: 180);
                    // two sprites, one mirrored in x so its corners run the other way round: both must show
                    foreach (var (x, mirror) in new[] { (0f, -1f), (3f, 1f) })
                    {
                        var sprite = new GameObject("Sprite");
                        sprite.transform.position = new Vector3(x, 3, 0);
                        sprite.transform.localScale = new Vector3(mirror, 1, 1);
                        sprite.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Create(Texture2D.Solid(40, 40, Color.yellow)));
                    }
                }) },
                Seed = 1,
                DataDirectory = _data.Path,
                WriteLogFile = false,
            },
            new WindowOptions { Width = W, Height = H, VSync = false, FixedDeltaTime = 1.0 / 60.0, Title = "mesh run test" });
        host.LoadScene(0);
        host.RunFrames(2);

        // 36 pixels a unit from the centre (320, 180)
        static Color32 At(Texture2D shot, float x, float y) => shot.GetPixel32((int)(320 + x * 36), (int)(180 + y * 36));
        var first = Shot(host, "mesh-run-1.png");
        Color32 glow1 = At(first, -6, 0), plain1 = At(first, -3, 0), unlitGlow1 = At(first, 0, 0), unlit1 = At(first, 3, 0);
        // Emission of 0.3 adds about 76 levels of red, so 50 leaves room; the equal green shows
        // that both squares got the same light.
        Assert.True(glow1.r > plain1.r + 50 && Math.Abs(glow1.g - plain1.g) <= 3, $"lit emission: {glow1} against {plain1}");
        Assert.True(plain1.r > 60 && Math.Abs(plain1.r - plain1.g) <= 3, "the plain lit square " + plain1);
        // Here 0.4 of green is about 102 levels, held to at least 80.
        Assert.True(unlitGlow1.g > unlit1.g + 80 && Math.Abs(unlitGlow1.r - unlit1.r) <= 3, $"unlit emission: {unlitGlow1} against {unlit1}");
        Assert.True(Math.Abs(unlit1.r - 128) <= 3, "the unlit square shows its colour as it is " + unlit1);
        Color32 turned = At(first, 6, 0);
        // Culled means that the background shows: 0.1 and 0.3 of 255 are about 26 and 77.
        Assert.True(Math.Abs(turned.r - 26) <= 3 && Math.Abs(turned.b - 77) <= 3, "the square turned away is culled " + turned);
        foreach (var x in new[] { 0f, 3f }) Assert.True(At(first, x, 3) is { r: > 240, g: > 220, b: < 20 }, $"the sprite at x {x}: {At(first, x, 3)}");

        // the next frame: emission gone, the sun dimmer; nothing may stay as it was last sent
        glowing.material.SetColor("_EmissionColor", Color.black);
        sun.intensity = 0.3f;
        // A single frame, so the new values must reach the programs the first time the meshes are
        // drawn again.
        host.RunFrames(1);
        var second = Shot(host, "mesh-run-2.png");
        Color32 glow2 = At(second, -6, 0), plain2 = At(second, -3, 0);
        // Red is enough to compare, as the emission had no other channel.
        Assert.True(Math.Abs(glow2.r - plain2.r) <= 3, $"emission cleared: {glow2} against {plain2}");
        Assert.True(plain2.r < plain1.r - 20, $"a dimmer sun: {plain2} after {plain1}");
        // Loose bounds round the same background of 26 and 77, which the dimmer sun does not
        // touch.
        Assert.True(At(second, 6, 0) is { r: < 40, b: > 60 }, "still culled in the next frame");
        foreach (var x in new[] { 0f, 3f }) Assert.True(At(second, x, 3) is { r: > 240, g: > 220, b: < 20 }, $"the sprite at x {x} in the next frame");
    }
}
