using System.Numerics;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;
using SkiaSharp;

namespace PlaySurface.Content;

/// <summary>
/// The menu's own motion, so it draws children in from across a room: the sky and hills stay, while the sun
/// turns, the clouds drift by, the flowers sway in the breeze and "Touch to play!" pulses under the cards.
/// At the first frame it looks as the still backdrop did.
/// </summary>
public static class MenuLifeKit
{
    public const int CloudWidth = 400, CloudHeight = 220, FlowerTexture = 80, SunTexture = 440;
    private const float CloudRef = 100f, FlowerRef = 20f, SunRef = 108f;

    /// <summary>The backdrop in layers under <paramref name="parent"/> (a 1920 × 1080 canvas), and what moves them.</summary>
    public static MenuLife BuildBackdrop(Transform parent)
    {
        const int w = 1920, h = 1080;
        var backdrop = UiKit.Stretch(parent, "Backdrop");
        UiKit.Image(backdrop, ArtTextures.Sprite("menu-backdrop-land", w, h, c => SceneArt.MenuBackdrop(c, w, h, parts: SceneArt.MenuParts.SkyAndHills)));
        var layout = SceneArt.MenuLayout(w, h);

        var sunRt = UiKit.Rect(parent, "Sun", Vector2.Zero, ToUi(layout.sun.x, layout.sun.y, h), new Vector2(SunTexture, SunTexture) * (layout.sun.r / SunRef));
        UiKit.Image(sunRt, ArtTextures.Sprite("menu-sun", SunTexture, SunTexture, c => SceneArt.Sun(c, SunTexture / 2f, SunTexture / 2f, SunRef)), raycastTarget: false);

        // the cloud's centre in its picture, and so its pivot (measured from the bottom left)
        const float cx = 190, cy = 108;
        var cloudSprite = ArtTextures.Sprite("menu-cloud", CloudWidth, CloudHeight, c => SceneArt.Cloud(c, cx, cy, CloudRef));
        var clouds = new RectTransform[layout.clouds.Length];
        for (int i = 0; i < clouds.Length; i++)
        {
            var (x, y, r) = layout.clouds[i];
            clouds[i] = UiKit.Rect(parent, "Cloud " + i, Vector2.Zero, ToUi(x, y, h), new Vector2(CloudWidth, CloudHeight) * (r / CloudRef),
                pivot: new Vector2(cx / CloudWidth, 1f - cy / CloudHeight));
            UiKit.Image(clouds[i], cloudSprite, raycastTarget: false);
        }

        var flowerSprites = new Sprite[5];
        for (int k = 0; k < 5; k++)
        {
            int kind = k;
            flowerSprites[k] = ArtTextures.Sprite("menu-flower-" + k, FlowerTexture, FlowerTexture, c => SceneArt.Flower(c, FlowerTexture / 2f, FlowerTexture / 2f, FlowerRef, kind));
        }
        var flowers = new RectTransform[layout.flowers.Length];
        for (int i = 0; i < flowers.Length; i++)
        {
            var (x, y, r, kind) = layout.flowers[i];
            float size = FlowerTexture * r / FlowerRef;
            // hinged below the head, as on a stem, so a turn reads as a sway
            var pivot = new Vector2(0.5f, -0.6f);
            var at = ToUi(x, y, h) + new Vector2(0, (pivot.Y - 0.5f) * size);
            flowers[i] = UiKit.Rect(parent, "Flower " + i, Vector2.Zero, at, new Vector2(size, size), pivot);
            UiKit.Image(flowers[i], flowerSprites[kind], raycastTarget: false);
        }

        return backdrop.gameObject.AddComponent<MenuLife>(l =>
        {
            l.sun = sunRt;
            l.clouds = clouds;
            l.flowers = flowers;
            l.width = w;
        });
    }

    /// <summary>"Touch to play!" at the bottom of the screen, pulsing; added to the menu's life.</summary>
    public static void BuildPrompt(Transform parent, MenuLife life)
    {
        var rt = UiKit.Rect(parent, "TouchToPlay", new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(760, 96));
        life.prompt = UiKit.Image(rt, ArtTextures.Sprite("menu-touch-to-play", 760, 96,
            c => SceneArt.Title(c, 760, 96, "Touch to play!", SKColors.White, new SKColor(0x3A, 0x8F, 0xE8))), raycastTarget: false);
    }

    private static Vector2 ToUi(float x, float y, float h) => new(x, h - y);

    /// <summary>"shake": a quick, gentle no-no for a card that is not ready yet.</summary>
    public static AnimationClip ShakeClip() => new AnimationClip("shake", 0.45f)
        .AnimateRotationZ("", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.07f, -4), new Keyframe(0.17f, 4), new Keyframe(0.27f, -3), new Keyframe(0.37f, 1.5f), new Keyframe(0.45f, 0)));
}
