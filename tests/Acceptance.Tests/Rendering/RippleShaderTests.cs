/*
 * Draws a striped picture in a real window, sets a full-screen effect on the camera and compares
 * screenshots pixel by pixel. Open builds the window and hands back the camera, whose
 * effectMaterial is the one thing the tests change; Shot captures the result. Stripes make
 * displacement measurable: a pixel whose source moved far enough sideways flips between black and
 * white. One test checks where the ripple acts and where it must not, the other that a shader
 * which cannot compile leaves the stripes visible.
 */
using System.Numerics;
using PlaySurface.Content.Music;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using Color = PlaySurface.Engine.Color;

namespace PlaySurface.Acceptance.Tests.Rendering;

/// <summary>The music toy's full-screen ripple, run by the real window over a picture of known stripes.</summary>
[Collection("RaylibWindow")]
public sealed class RippleShaderTests : IDisposable
{
    /// <summary>
    /// Even stripes are black, odd ones white: x 0 to 11 is black, 12 to 23 white.
    /// </summary>
    private const int W = 640, H = 360, Stripe = 12;
    private readonly TempFolder _data = new();
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "render-shots");

    public RippleShaderTests()
    {
        Directory.CreateDirectory(Shots);
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "these tests open a window");
    }

    public void Dispose() => _data.Dispose();

    /// <summary>A window showing black and white vertical stripes, 12 pixels each, over the whole screen.</summary>
    private WindowHost Open(out Camera camera)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and it is
        // copied to camera once the scene has loaded.
        Camera cam = null!;
        var host = new WindowHost(
            new EngineOptions
            {
                BuildList = new SceneDescription[]
                {
                    new DelegateScene("WindowTest", () =>
                    {
                        var go = new GameObject("Main Camera") { tag = "MainCamera" };
                        go.transform.position = new Vector3(0, 0, -10);
                        // Half the view is 1.8 units, so 3.6 units cover 360 pixels; at the
                        // sprite's 100 pixels a unit each texel falls on one screen pixel, and
                        // point filtering keeps the stripe edges hard.
                        cam = go.AddComponent<Camera>(c => { c.orthographic = true; c.orthographicSize = H / 200f; });
                        var t = new Texture2D(W, H) { filterMode = FilterMode.Point };
                        for (int y = 0; y < H; y++) { for (int x = 0; x < W; x++)
                                t.SetPixel(x, y, (x / Stripe) % 2 == 0 ? Color.black : Color.white); } t.Apply();
                        new GameObject("Stripes").AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Create(t, new Rect(0, 0, W, H), new Vector2(0.5f, 0.5f), 100f));
                    }),
                },
                Seed = 1,
                DataDirectory = _data.Path,
                WriteLogFile = false,
            },
            new WindowOptions { Width = W, Height = H, VSync = false, FixedDeltaTime = 1.0 / 60.0, Title = "ripple test" });
        host.LoadScene(0);
        host.RunFrames(2);
        camera = cam;
        // The caller owns the window and must dispose it.
        return host;
    }

    /// <summary>
    /// The ripple test changes the material and calls this with no frame run in between, so it
    /// relies on Screenshot drawing the camera's present state.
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
    /// True when the channels average more than 128, which splits the stripes even if the effect
    /// has blended them a little.
    /// </summary>
    private static bool Light(Color32 c) => c.r + c.g + c.b > 3 * 128;

    [Fact]
    public void A_ring_displaces_the_stripes_around_the_touch_point_and_leaves_far_pixels_alone()
    {
        using var host = Open(out var cam);
        var plain = Shot(host, "stripes.png");
        // Makes sure that the stripes are there before anything is compared with them.
        Assert.False(Light(plain.GetPixel32(5, 100)));
        Assert.True(Light(plain.GetPixel32(Stripe + 5, 100)));

        var ripple = new Material(RippleShaders.Music());
        ripple.SetFloat("_Spread", 1f);
        ripple.SetFloat("_Gap", 0.03f);
        // one ring round the point touched at (400, 180): radius 0.2 of the height (72 px), half-width 18 px
        ripple.SetVector("_Ripple1", new Vector4(400f / W, 0.5f, 0.2f, 0.5f));
        ripple.SetFloat("_R1Gap", 0.05f);
        cam.effectMaterial = ripple;
        var rippled = Shot(host, "stripes-rippled.png");
        // A failed compile would leave the plain stripes on screen, so this tells a shader that
        // never ran from one that bends too little.
        Assert.False(host.Log.Contains("failed to compile"));

        int moved = 0, near = 0, farChanged = 0, far = 0;
        for (int y = 0; y < H; y += 2)
        {
            for (int x = 0; x < W; x += 2)
            {
                // Distance in pixels from the touch. (472, 180) is 72 away and counts as ring,
                // (400, 180) is 0 away and counts as far, and (490, 180) at 90 is in neither
                // group: the band from 14 to 24 pixels off the ring is skipped, as its edge at 18
                // lies there.
                float d = Vector2.Distance(new Vector2(x, y), new Vector2(400, 180));
                var a = plain.GetPixel32(x, y);
                var b = rippled.GetPixel32(x, y);
                if (MathF.Abs(d - 72) < 14)
                {
                    near++;
                    if (Light(a) != Light(b)) moved++;
                }
                else if (d > 72 + 24 || d < 72 - 24)
                {
                    far++;
                    if (Math.Abs(a.r - b.r) > 2 || Math.Abs(a.g - b.g) > 2 || Math.Abs(a.b - b.b) > 2) farChanged++;
                }
            }
        }
        // on the ring a fair share of pixels changed from dark to light or back: the stripes bent
        Assert.True(moved > near / 8, $"{moved} of {near} ring pixels moved");
        // Not one far pixel may change by more than 2 levels; the count below keeps this from
        // passing with hardly any pixels checked.
        Assert.Equal(0, farChanged);
        Assert.True(far > 20000, "far pixels checked: " + far);

        // without strength the ring is gone
        ripple.SetVector("_Ripple1", new Vector4(400f / W, 0.5f, 0.2f, 0f));
        var calm = Shot(host, "stripes-calm.png");
        // This pixel lies on the ring's centre line, 72 pixels right of the touch.
        Assert.Equal(plain.GetPixel32(400 + 72, 180), calm.GetPixel32(400 + 72, 180));
    }

    [Fact]
    public void A_shader_that_fails_to_compile_logs_one_line_and_the_picture_shows_without_the_pass()
    {
        using var host = Open(out var cam);
        // The source is not valid GLSL, so compiling it must fail.
        var broken = new Material(new Shader("Broken ripple", "#version 330\nthis is not a shader;\n"));
        cam.effectMaterial = broken;
        host.RunFrames(3);
        var shot = Shot(host, "stripes-broken.png");
        Assert.False(Light(shot.GetPixel32(5, 100)));
        Assert.True(Light(shot.GetPixel32(Stripe + 5, 100)), "the stripes show, not a black screen");
        // Three frames and a screenshot were drawn with the broken shader, yet the error may
        // appear only once, not once a frame.
        Assert.Equal(1, host.Log.Count("failed to compile", LogLevel.Error));
    }
}
