/*
 * Checks what reaches the graphics backend, and in which order, by drawing frames into a
 * RecordingGraphics and reading its Draws, Events and Released lists. Most tests build a scene in
 * the Hosts.WithScene callback, create the recorder from the host's renderer and call DrawFrame.
 * Textures are named after their objects, so TextureNames shows the draw order as a list of names.
 * The recorder's lists grow from frame to frame, so a test that looks at one later frame clears
 * Draws first. UiBuilder supplies the canvases and images for the UI cases.
 */
using System.Numerics;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Engine.Tests.Rendering;

public class RenderOrderTests
{
    /// <summary>
    /// With 100 x 100 pixels and the default sprite settings the picture is one world unit square,
    /// centred on the position.
    /// </summary>
    private static SpriteRenderer MakeSprite(string name, Vector3 position, int order = 0, int layer = 0)
    {
        var tex = new Texture2D(100, 100) { name = name };
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go.AddComponent<SpriteRenderer>(r => { r.sprite = Sprite.Create(tex); r.sortingOrder = order; });
    }

    [Fact]
    public void Sprites_draw_by_sorting_order_then_farthest_first_then_in_the_order_they_were_enabled()
    {
        SpriteRenderer late = null!;
        using var host = Hosts.WithScene(() =>
        {
            RenderHosts.MakeCamera(new Vector3(0, 0, -10));
            MakeSprite("front1", Vector3.Zero, order: 1);
            MakeSprite("near", Vector3.Zero);
            MakeSprite("far", new Vector3(0, 0, 5));
            late = MakeSprite("near2", Vector3.Zero);
            MakeSprite("back", Vector3.Zero, order: -3);
        });
        var b = new RecordingGraphics(host.Context.Render);
        host.DrawFrame(b);
        // Order -3 comes first and order 1 last. Among the three of order 0, "far" at z = 5 is
        // farthest from the camera, and the tie between "near" and "near2" falls to the order of
        // enabling.
        Assert.Equal(new[] { "back", "far", "near", "near2", "front1" }, b.TextureNames());

        // a later frame with a moved sprite and a changed order sorts again
        late.sortingOrder = 2;
        late.transform.position = new Vector3(0, 0, 1);
        // Without this the names of the first frame would stand ahead of the new ones.
        b.Draws.Clear();
        host.DrawFrame(b);
        // Order 2 now puts "near2" behind "front1" in the list; its new depth has no say, as
        // sorting order is compared first.
        Assert.Equal(new[] { "back", "far", "near", "front1", "near2" }, b.TextureNames());
    }

    [Fact]
    public void Cameras_draw_in_depth_order_with_their_layers_and_skip_disabled_or_destroyed_renderers()
    {
        Camera low = null!, high = null!;
        SpriteRenderer gone = null!, hidden = null!;
        using var host = Hosts.WithScene(() =>
        {
            // The high camera is created first, so creation order alone would give the wrong
            // result.
            high = RenderHosts.MakeCamera(new Vector3(0, 0, -10));
            high.depth = 5;
            // The mask has one bit per layer; bit 3 lets through only objects on layer 3.
            high.cullingMask = 1 << 3;
            low = RenderHosts.MakeCamera(new Vector3(0, 0, -10), tag: "Untagged");
            low.depth = -1;
            low.clearFlags = CameraClearFlags.Depth;
            MakeSprite("default-layer", Vector3.Zero);
            MakeSprite("layer3", Vector3.Zero, layer: 3);
            gone = MakeSprite("gone", Vector3.Zero);
            hidden = MakeSprite("hidden", Vector3.Zero);
        });
        GameObject.Destroy(gone.gameObject);
        hidden.enabled = false;
        var b = new RecordingGraphics(host.Context.Render);
        // Three clears are expected: the added black one, the low camera's with its colour flag
        // False, and the high camera's with both flags True.
        host.DrawFrame(b);
        // low camera first (everything), then the high one (layer 3 only)
        Assert.Equal(new[] { "default-layer", "layer3", "layer3" }, b.TextureNames());
        // the lowest camera only clears depth, so the screen is cleared black under it first
        Assert.Equal(new[] { "clear True True", "clear False True", "clear True True" },
            b.Events.Where(e => e.StartsWith("clear", StringComparison.Ordinal)).Select(e => string.Join(' ', e.Split(' ').Take(3))));
    }

    [Fact]
    public void Copies_of_a_template_draw_on_their_own_and_share_its_material_until_they_take_their_own()
    {
        SpriteRenderer template = null!;
        using var host = Hosts.WithScene(() =>
        {
            RenderHosts.MakeCamera(new Vector3(0, 0, -10));
            template = MakeSprite("t", Vector3.Zero);
            // Reading material here gives the template its own green copy before it is cloned, and
            // that copy is what the clone then shares.
            template.material.color = Color.green;
        });
        var copy = GameObject.Instantiate(template.gameObject).GetComponent<SpriteRenderer>()!;
        // With the template inactive, the single draw recorded below can only come from the clone.
        template.gameObject.SetActive(false);
        var b = new RecordingGraphics(host.Context.Render);
        host.DrawFrame(b);
        Assert.Equal(new[] { "t" }, b.TextureNames());
        Assert.Same(template.sharedMaterial, copy.sharedMaterial);
        // The clone takes its own material at this point, so the template stays green. The
        // recorded quad stays green as well, since it was drawn before the change.
        copy.material.color = Color.red;
        Assert.Equal(Color.green, template.sharedMaterial!.color);
        Assert.Equal(new Color32(0, 255, 0, 255), b.Draws[0].Quad.color);
    }

    [Fact]
    public void A_sprite_quad_sits_at_its_pivot_in_world_units_and_flips_its_picture()
    {
        SpriteRenderer r = null!;
        using var host = Hosts.WithScene(() =>
        {
            RenderHosts.MakeCamera(new Vector3(0, 0, -10));
            r = MakeSprite("s", new Vector3(2, 3, 0));
            r.color = new Color(1, 0, 0, 0.5f);
        });
        var b = new RecordingGraphics(host.Context.Render);
        host.DrawFrame(b);
        var q = b.Draws.Single().Quad;
        // The unit square around (2, 3) has p0 at its lower left and p2 at its upper right.
        Assert.Equal(new Vector3(1.5f, 2.5f, 0), q.p0);
        Assert.Equal(new Vector3(2.5f, 3.5f, 0), q.p2);
        Assert.Equal(Vector2.Zero, q.uv0);
        // Alpha 0.5 is 127.5 of 255 and rounds up to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), q.color);

        // Flipping mirrors the corner positions about the pivot and leaves the texture coordinates
        // as they are: p0 moves from x = 1.5 to 2.5 and still shows uv (0, 0).
        r.flipX = true;
        b.Draws.Clear();
        host.DrawFrame(b);
        q = b.Draws.Single().Quad;
        // the corner showing the picture's left edge is now on the right
        Assert.Equal(new Vector3(2.5f, 2.5f, 0), q.p0);
        Assert.Equal(Vector2.Zero, q.uv0);
    }

    [Fact]
    public void An_effect_material_draws_the_cameras_picture_to_the_screen_through_it()
    {
        Camera cam = null!;
        Material effect = null!;
        using var host = Hosts.WithScene(() =>
        {
            cam = RenderHosts.MakeCamera(new Vector3(0, 0, -10));
            MakeSprite("s", Vector3.Zero);
            effect = new Material(new Shader("Ripple", "#version 330\nvoid main(){}"));
            cam.effectMaterial = effect;
        });
        var b = new RecordingGraphics(host.Context.Render);
        host.DrawFrame(b);
        // The effect splits the frame in two: the sprite goes into a screen-sized render texture,
        // then one quad puts that texture on the screen with the effect material.
        var sprite = b.Draws[0];
        var pass = b.Draws[1];
        Assert.StartsWith("Camera picture", sprite.Pass, StringComparison.Ordinal);
        Assert.StartsWith("screen", pass.Pass, StringComparison.Ordinal);
        Assert.Same(effect, pass.Material);
        Assert.IsType<RenderTexture>(pass.Texture);
        Assert.Equal((1920, 1080), (pass.Texture!.width, pass.Texture.height));
        // The quad's first corner is (-1, -1), the lower left in normalised device coordinates, so
        // no camera placement enters into it.
        Assert.Equal(new Vector3(-1, -1, 0), pass.Quad.p0);
    }

    [Fact]
    public void Canvases_draw_after_cameras_in_sorting_order_and_groups_fade_their_children()
    {
        using var host = Hosts.WithScene(() =>
        {
            RenderHosts.MakeCamera(new Vector3(0, 0, -10));
            MakeSprite("world", Vector3.Zero);
            // The canvas with the higher order is built first, so the result must come from
            // sorting and not from creation.
            UiBuilder.Canvas("top", sortingOrder: 10, ui => UiBuilder.Image(ui, "top-image", Color.white));
            UiBuilder.Canvas("bottom", sortingOrder: 0, ui =>
            {
                var group = UiBuilder.Image(ui, "group-parent", Color.white);
                group.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
                // Its own alpha of 0.5 times the group's 0.5 gives 0.25, or 64 of 255; the group's
                // own white image gets 128.
                UiBuilder.Image(group.transform, "faded-child", new Color(1, 1, 1, 0.5f));
                // An inactive object adds no draw, so this name must be missing from the list.
                UiBuilder.Image(ui, "hidden", Color.white).gameObject.SetActive(false);
            });
        });
        var b = new RecordingGraphics(host.Context.Render);
        host.DrawFrame(b);
        Assert.Equal(new[] { "world", "group-parent", "faded-child", "top-image" }, b.TextureNames());
        // the group's alpha multiplies its own image and everything below it
        Assert.Equal(new byte[] { 255, 128, 64, 255 }, b.Draws.Select(d => d.Quad.color.a));
        // The first draw is the world sprite, which belongs to the camera; the canvas images go
        // straight to the screen.
        Assert.All(b.Draws.Skip(1), d => Assert.StartsWith("screen", d.Pass, StringComparison.Ordinal));
    }

    [Fact]
    public void Steady_text_is_rasterised_once_and_recolouring_does_not_rasterise_again()
    {
        Text t = null!;
        using var host = Hosts.WithScene(() => UiBuilder.Canvas("c", 0, ui =>
        {
            t = new GameObject("label", new RectTransform()).AddComponent<Text>(x => { x.text = "Score 10"; x.fontSize = 40; });
            t.transform.SetParent(ui, false);
        }));
        var b = new RecordingGraphics(host.Context.Render);
        host.DrawFrame(b);
        host.DrawFrame(b);
        // Colour travels with the quad and not in the rasterised texture, so this changes the
        // drawn colour but leaves the count at 1.
        t.color = Color.red;
        host.DrawFrame(b);
        Assert.Equal(1, t.rasterizeCount);
        Assert.Equal(new Color32(255, 0, 0, 255), b.Draws[^1].Quad.color);
        // New characters need new pixels, so the next frame rasterises a second time.
        t.text = "Score 11";
        host.DrawFrame(b);
        Assert.Equal(2, t.rasterizeCount);
        // the text texture has some ink and the rest is clear
        var px = ((Texture2D)b.Draws[^1].Texture!).GetPixels32();
        // Looks for nearly opaque and fully clear pixels only, so the check doesn't depend on
        // exact glyph shapes.
        Assert.Contains(px, p => p.a > 200);
        Assert.Contains(px, p => p.a == 0);
    }

    [Fact]
    public void Unloading_unused_assets_frees_only_the_gpu_copies_nothing_uses_and_destroy_frees_at_once()
    {
        SpriteRenderer kept = null!, dropped = null!;
        using var host = Hosts.WithScene(() =>
        {
            RenderHosts.MakeCamera(new Vector3(0, 0, -10));
            kept = MakeSprite("kept", Vector3.Zero);
            dropped = MakeSprite("dropped", Vector3.Zero);
        });
        var b = new RecordingGraphics(host.Context.Render);
        // A texture gets its GPU copy by being drawn, so one frame must run before there is
        // anything to release.
        host.DrawFrame(b);
        var keptTex = kept.sprite!.texture;
        // Holding the texture in a local doesn't count as use: it is still released once its
        // renderer is gone.
        var droppedTex = dropped.sprite!.texture;
        Assert.True(host.Context.Render.IsResident(droppedTex));

        GameObject.Destroy(dropped.gameObject);
        SceneManager.UnloadUnusedAssets();
        // Destruction and unloading are given three frames to take effect before they are checked,
        // unlike keptTex.Destroy below, whose release is checked at once.
        host.RunFrames(3);
        Assert.Contains(droppedTex, b.Released);
        Assert.DoesNotContain(keptTex, b.Released);
        Assert.False(host.Context.Render.IsResident(droppedTex));
        Assert.False(droppedTex.IsDestroyed); // the CPU copy stays usable

        keptTex.Destroy();
        Assert.Contains(keptTex, b.Released);
        b.Draws.Clear();
        host.DrawFrame(b);
        Assert.Empty(b.Draws); // a destroyed texture draws no more
    }
}

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UiBuilder
{
    /// <summary>
    /// Runs the children callback after the Canvas component is added, so whatever it parents to
    /// the transform is already under a canvas.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder, Action<Transform> children)
    {
        var go = new GameObject(name, new RectTransform());
        var c = go.AddComponent<Canvas>(x => x.sortingOrder = sortingOrder);
        children(go.transform);
        return c;
    }

    public static Image Image(Transform parent, string name, Color color, Vector2? position = null, Vector2? size = null)
    {
        var go = new GameObject(name, new RectTransform());
        // Parented before the position and size are set, and with false, so the local values are
        // kept rather than adjusted to hold the world position.
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = position ?? Vector2.Zero;
        rt.sizeDelta = size ?? new Vector2(100, 100);
        // each image shows a texture named after it, so draws can be told apart
        var sprite = Sprite.Create(new Texture2D(4, 4) { name = name });
        return go.AddComponent<Image>(i => { i.color = color; i.sprite = sprite; });
    }
}
