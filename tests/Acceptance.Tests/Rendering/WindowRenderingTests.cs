/*
 * Draws small scenes in a real window and compares single pixels of the resulting screenshots with
 * positions and colours worked out beforehand. Each test builds its scene through Open, runs a few
 * frames, has Shot save and reload a PNG, and checks chosen points with Close. A small behaviour
 * gives a second route to the same pixels, a capture made by a routine once a frame is drawn.
 * Pixel coordinates count from the bottom left, so a larger y is higher on the screen.
 */
using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;
using Color = PlaySurface.Engine.Color;

namespace PlaySurface.Acceptance.Tests.Rendering;

/// <summary>Tests that open the real raylib window: one at a time in the process.</summary>
[CollectionDefinition("RaylibWindow", DisableParallelization = true)]
public sealed class RaylibWindowCollection { }

/// <summary>Reads the screen in an end-of-frame routine, after the frame is drawn.</summary>
internal sealed class ScreenReader : Behaviour
{
    /// <summary>
    /// In screen pixels from the bottom left; must be set before Capture, because the routine takes
    /// both the texture size and the region to copy from it.
    /// </summary>
    public Rect area;
    /// <summary>
    /// Null until a frame has ended after Capture; each capture puts a new texture here.
    /// </summary>
    public Texture2D? captured;
    public void Capture() => StartRoutine(CaptureRoutine());
    private IEnumerator CaptureRoutine()
    {
        yield return Wait.EndOfFrame;
        captured = new Texture2D((int)area.width, (int)area.height);
        // The region lands at the texture's own (0, 0), so pixel (10, 10) of a capture whose area
        // starts at (166, 242) is screen pixel (176, 252).
        captured.ReadPixels(area, 0, 0);
    }
}

[Collection("RaylibWindow")]
public sealed class WindowRenderingTests : IDisposable
{
    /// <summary>
    /// The expected positions in the tests depend on this size. With an orthographic size of 5,
    /// half the height (180 pixels) covers 5 units, which gives 36 pixels a unit.
    /// </summary>
    private const int W = 640, H = 360;
    private readonly TempFolder _data = new();
    // screenshots stay next to the test binaries so a failure can be looked at
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "render-shots");

    public WindowRenderingTests()
    {
        Directory.CreateDirectory(Shots);
        // Checked before a test opens its window, so a missing display fails with instructions
        // instead of an error from the window library.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "these tests open a window: run them under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
    }

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Runs build as the only scene of a new host. The scene is built by the time LoadScene
    /// returns, so variables the callback assigns can be used from then on. The caller owns the
    /// host and must dispose it.
    /// </summary>
    private WindowHost Open(Action build)
    {
        var host = new WindowHost(
            new EngineOptions { BuildList = new SceneDescription[] { new DelegateScene("WindowTest", build) }, Seed = 1, DataDirectory = _data.Path, WriteLogFile = false },
            new WindowOptions { Width = W, Height = H, VSync = false, FixedDeltaTime = 1.0 / 60.0, Title = "render test" });
        host.LoadScene(0);
        return host;
    }

    /// <summary>
    /// Goes through the PNG on disk, so the pixels checked are the ones left in the folder for a
    /// person to look at. Loading replaces the 1 x 1 placeholder with the size in the file, and the
    /// size check then guards every fixed coordinate used afterwards.
    /// </summary>
    private Texture2D Shot(WindowHost host, string name)
    {
        var path = Path.Combine(Shots, name);
        host.Screenshot(path);
        Assert.True(File.Exists(path), "no screenshot at " + path);
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((W, H), (t.width, t.height));
        return t;
    }

    /// <summary>
    /// Compares red, green and blue separately, with the tolerance included; alpha is ignored. The
    /// tolerance absorbs rounding on the way through the GPU.
    /// </summary>
    private static void Close(Color32 expected, Color32 actual, int tolerance, string where)
        => Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"{where}: expected about {expected}, got {actual}");

    private static Camera MainCamera(Color background, bool orthographic = true)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        // Ten units back from the plane z = 0 where most objects stand, which is why
        // WorldToScreenPoint reports a depth of 10 for them.
        go.transform.position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>(c => { c.orthographic = orthographic; c.orthographicSize = 5; c.backgroundColor = background; });
    }

    [Fact]
    public void Sprite_lit_cube_ui_image_and_text_land_where_the_maths_puts_them()
    {
        var background = new Color(0.1f, 0.1f, 0.3f);
        Camera cam = null!;
        ScreenReader reader = null!;
        Image filled = null!;
        using var host = Open(() =>
        {
            cam = MainCamera(background);
            var sprite = new GameObject("Red");
            sprite.transform.position = new Vector3(-4, 2, 0);
            sprite.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Create(Texture2D.Solid(100, 100, Color.red)));
            var cube = Primitives.Create(PrimitiveType.Cube);
            cube.transform.position = new Vector3(0, -2, 0);
            cube.transform.localScale = new Vector3(2, 2, 2);
            cube.transform.rotation = VectorMath.Euler(30, 45, 0);
            cube.GetComponent<MeshRenderer>()!.material.color = new Color(1, 0.5f, 0);
            new GameObject("Sun") { }.AddComponent<Light>().transform.rotation = VectorMath.Euler(50, -30, 0);

            var canvas = new GameObject("Canvas", new RectTransform());
            canvas.AddComponent<Canvas>();
            var img = new GameObject("Panel", new RectTransform());
            img.transform.SetParent(canvas.transform, false);
            var rt = (RectTransform)img.transform;
            // Both anchors and the pivot in the bottom left corner make anchoredPosition the
            // distance of the panel's own corner from the screen's: (60, 60) canvas units are 20
            // pixels each way, and 300 x 150 units become 100 x 50 pixels.
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(60, 60);
            rt.sizeDelta = new Vector2(300, 150);
            img.AddComponent<Image>(i => i.color = Color.green);
            var label = new GameObject("Label", new RectTransform());
            label.transform.SetParent(canvas.transform, false);
            ((RectTransform)label.transform).sizeDelta = new Vector2(1200, 200);
            ((RectTransform)label.transform).anchoredPosition = new Vector2(0, 380);
            label.AddComponent<Text>(t => { t.text = "Hello PlaySurface"; t.fontSize = 120; t.alignment = TextAnchor.MiddleCenter; });
            var fill = new GameObject("Fill", new RectTransform());
            fill.transform.SetParent(canvas.transform, false);
            ((RectTransform)fill.transform).anchoredPosition = new Vector2(700, -300);
            ((RectTransform)fill.transform).sizeDelta = new Vector2(300, 300);
            // Its centre is 700 / 3 pixels right of and 300 / 3 below the screen centre (320,
            // 180), about (553, 80). At 100 pixels wide it spans roughly 503 to 603, and half
            // filled it should stop near 553.
            filled = fill.AddComponent<Image>(i => { i.color = Color.yellow; i.type = Image.Type.Filled; i.fillMethod = Image.FillMethod.Horizontal; i.fillAmount = 0.5f; });
            reader = new GameObject("Reader").AddComponent<ScreenReader>();
        });
        host.RunFrames(2);
        var shot = Shot(host, "scene.png");

        // the sprite: world (-4, 2) at 36 pixels a unit from the centre
        var s = cam.WorldToScreenPoint(new Vector3(-4, 2, 0));
        // By hand: 320 - 4 * 36 = 176 and 180 + 2 * 36 = 252. The later checks use these literals,
        // so a mistake in the camera maths cannot hide a matching one in the drawing.
        Assert.Equal(new Vector3(176, 252, 10), s);
        Close(new Color32(255, 0, 0, 255), shot.GetPixel32(176, 252), 2, "sprite centre");
        // The sprite is one unit, 36 pixels, wide, so its edges lie 18 pixels from the centre: 16
        // is still inside and 21 is outside.
        Close(new Color32(255, 0, 0, 255), shot.GetPixel32(176 - 16, 252 + 16), 2, "inside the sprite");
        Close(background, shot.GetPixel32(176 - 21, 252), 2, "left of the sprite");

        // the cube: lit orange faces, the face turned to the light brighter than the one turned away
        var c = shot.GetPixel32(320, 108);
        // Lighting changes the brightness, so only the order of the channels and a minimum red are
        // fixed, not an exact orange.
        Assert.True(c.r > 120 && c.r > c.g && c.g > c.b, "cube centre " + c);
        var lower = shot.GetPixel32(320, 108 - 38);
        Assert.True(lower.r < c.r, $"the face away from the light ({lower}) should be darker than the lit one ({c})");
        // Row 10 is at world y of about -4.7. A cube of side 2 centred at y = -2 reaches at most
        // 1.73 units from its centre in any rotation, so it cannot get there.
        Close(background, shot.GetPixel32(320, 10), 2, "below the cube");

        // the panel: canvas units are a third of a pixel at 640 x 360
        Close(new Color32(0, 255, 0, 255), shot.GetPixel32(20 + 50, 20 + 25), 2, "panel centre");
        Close(background, shot.GetPixel32(10, 10), 2, "left of the panel");
        // the half-filled image: its left half only (centre (553, 80), 100 pixels wide)
        Close(new Color32(255, 235, 4, 255), shot.GetPixel32(553 - 25, 80), 3, "filled half");
        Close(background, shot.GetPixel32(553 + 25, 80), 2, "unfilled half");

        // the text: white ink in its box at the top, none above it
        int ink = 0;
        // The label is centred 380 / 3 pixels above the middle and is 400 pixels wide, so it
        // covers columns 120 to 520 and rows of about 273 to 340.
        for (int y = 280; y < 350; y++)
        {
            for (int x = 120; x < 520; x++)
                if (shot.GetPixel32(x, y) is { r: > 200, g: > 200, b: > 200 }) ink++;
        }

        // A wide range leaves room for differences in glyph rasterising, yet fails both when no
        // text appears and when a large part of the 28,000 scanned pixels turns white.
        Assert.InRange(ink, 500, 12000);

        // reading the screen at the end of a frame gives the same picture
        reader.area = new Rect(166, 242, 20, 20);
        reader.Capture();
        // The capture routine waits for the end of a frame, so captured stays null until one more
        // frame has run.
        host.Step();
        Assert.NotNull(reader.captured);
        Close(new Color32(255, 0, 0, 255), reader.captured!.GetPixel32(10, 10), 2, "read back sprite");

        // a resolution request resizes the window and the screen follows
        filled.fillAmount = 1;
        Screen.SetResolution(800, 450, false);
        // The new size is checked only after further frames, not straight after the request.
        host.RunFrames(3);
        Assert.Equal((800, 450), (host.Context.Screen.width, host.Context.Screen.height));

        // a closed window's host is never current again: nothing made afterwards joins it
        host.Dispose();
        Assert.True(host.Context.IsRetired);
        Assert.Null(EngineContext.TryCurrent);
        Assert.Throws<InvalidOperationException>(() => new GameObject("late"));
    }

    [Fact]
    public void Perspective_picture_goes_through_an_effect_shader_and_render_textures_show_in_the_ui()
    {
        Camera cam = null!;
        using var host = Open(() =>
        {
            cam = MainCamera(Color.black, orthographic: false);
            var s = new GameObject("Green");
            s.transform.position = new Vector3(2, 1, 0);
            s.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Create(Texture2D.Solid(50, 50, Color.green)));

            // a second camera looks at the sprite and draws into a texture shown in the corner
            var rtex = new RenderTexture(64, 64) { name = "Mirror" };
            var second = new GameObject("Mirror Camera");
            second.transform.position = new Vector3(2, 1, -10);
            // An orthographic size of 1 shows 2 units across 64 pixels. The half-unit green sprite
            // therefore fills only the middle quarter of the width and leaves a blue border to
            // check.
            second.AddComponent<Camera>(c => { c.orthographic = true; c.orthographicSize = 1; c.backgroundColor = Color.blue; c.targetTexture = rtex; c.depth = -1; });
            var canvas = new GameObject("Canvas", new RectTransform());
            canvas.AddComponent<Canvas>();
            var raw = new GameObject("Raw", new RectTransform());
            raw.transform.SetParent(canvas.transform, false);
            var rt = (RectTransform)raw.transform;
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.One;
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = new Vector2(300, 300);
            raw.AddComponent<RawImage>(i => i.texture = rtex);
        });
        host.RunFrames(2);
        var plain = Shot(host, "plain.png");
        var p = cam.WorldToScreenPoint(new Vector3(2, 1, 0));
        Close(new Color32(0, 255, 0, 255), plain.GetPixel32((int)p.X, (int)p.Y), 2, "sprite through the perspective camera");
        // The sprite's position mirrored through the screen centre: a picture flipped on both axes
        // would show green here.
        var mirrored = cam.WorldToScreenPoint(new Vector3(-2, -1, 0));
        Close(new Color32(0, 0, 0, 255), plain.GetPixel32((int)mirrored.X, (int)mirrored.Y), 2, "opposite side");
        // the corner image: the mirror camera's blue background around the green sprite at its centre
        Close(new Color32(0, 255, 0, 255), plain.GetPixel32(W - 50, H - 50), 2, "render texture centre");
        // The image covers the top right 100 x 100 pixels, so this point is 5 pixels in from its
        // lower left corner, well clear of the sprite.
        Close(new Color32(0, 0, 255, 255), plain.GetPixel32(W - 95, H - 95), 2, "render texture edge");

        // With _Amount at 1 green becomes magenta and black becomes white; the HALF branch mixes
        // only halfway, turning black into mid grey. The keyword thus selects a visibly different
        // variant.
        var invert = new Material(new Shader("Invert", """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform float _Amount;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord);
            #ifdef HALF
                finalColor = vec4(mix(c.rgb, vec3(1.0) - c.rgb, _Amount * 0.5), 1.0);
            #else
                finalColor = vec4(mix(c.rgb, vec3(1.0) - c.rgb, _Amount), 1.0);
            #endif
            }
            """));
        invert.SetFloat("_Amount", 1f);
        cam.effectMaterial = invert;
        // No frame is run between changing the material and taking the picture, so Screenshot
        // itself has to draw the current state.
        var inverted = Shot(host, "inverted.png");
        Close(new Color32(255, 0, 255, 255), inverted.GetPixel32((int)p.X, (int)p.Y), 2, "inverted sprite");
        Close(new Color32(255, 255, 255, 255), inverted.GetPixel32((int)mirrored.X, (int)mirrored.Y), 2, "inverted background");
        // the UI is drawn after the effect, untouched
        Close(new Color32(0, 255, 0, 255), inverted.GetPixel32(W - 50, H - 50), 2, "UI after the effect");

        invert.EnableKeyword("HALF");
        var half = Shot(host, "half.png");
        Close(new Color32(128, 128, 128, 255), half.GetPixel32((int)mirrored.X, (int)mirrored.Y), 2, "half-inverted background");
        // Looks for shader compile errors in the log after both variants, with and without HALF,
        // have been used.
        Assert.False(host.Log.Contains("failed to compile"));
    }

    [Fact]
    public void Opaque_sprites_cover_and_translucent_ones_blend_whatever_order_they_share_a_texture_in()
    {
        // a half-faded sprite is drawn just before an opaque one of the same texture, and a texture with a
        // see-through half follows: each must still show the background where it lets it through
        var background = new Color(0.1f, 0.1f, 0.3f);
        Camera cam = null!;
        using var host = Open(() =>
        {
            cam = MainCamera(background);
            var red = Texture2D.Solid(100, 100, Color.red);
            var holed = Texture2D.Solid(100, 100, Color.red);
            // The right half gets a blue with zero alpha, so drawing it without blending would
            // show blue instead of the background.
            for (int y = 0; y < 100; y++) for (int x = 50; x < 100; x++) holed.SetPixel(x, y, new Color(0, 0, 1, 0));
            holed.Apply();
            // The order argument sets sortingOrder, so Faded comes before Solid, which shares its
            // texture, and Holed comes last. The sprites stand 4 units apart and do not overlap.
            void Add(string name, float x, Texture2D tex, Color tint, int order)
            {
                var go = new GameObject(name);
                go.transform.position = new Vector3(x, 0, 0);
                go.AddComponent<SpriteRenderer>(r => { r.sprite = Sprite.Create(tex); r.color = tint; r.sortingOrder = order; });
            }
            Add("Faded", 0, red, new Color(1, 1, 1, 0.5f), 0);
            Add("Solid", -4, red, Color.white, 1);
            Add("Holed", 4, holed, Color.white, 2);
        });
        host.RunFrames(2);
        var shot = Shot(host, "opaque.png");
        Vector3 At(float x) => cam.WorldToScreenPoint(new Vector3(x, 0, 0));
        Color32 bg = background;
        var solid = At(-4); var faded = At(0); var holedAt = At(4);
        Close(new Color32(255, 0, 0, 255), shot.GetPixel32((int)solid.X, (int)solid.Y), 2, "opaque sprite");
        // Half of the sprite's red plus half of the background: with a background near (26, 26,
        // 77) that is about (140, 13, 38). Integer division rounds down, hence the slightly wider
        // tolerance.
        Close(new Color32((byte)((255 + bg.r) / 2), (byte)(bg.g / 2), (byte)(bg.b / 2), 255), shot.GetPixel32((int)faded.X, (int)faded.Y), 3, "half-faded sprite");
        // The sprite reaches 18 pixels to each side, so 9 pixels left and right are the middles of
        // its solid and its clear half.
        Close(new Color32(255, 0, 0, 255), shot.GetPixel32((int)holedAt.X - 9, (int)holedAt.Y), 2, "solid half of the holed sprite");
        Close(bg, shot.GetPixel32((int)holedAt.X + 9, (int)holedAt.Y), 2, "see-through half of the holed sprite");
    }
}
