/*
 * Puts the engine's main parts on one screen, with their places and colours taken from DemoLayout.
 * Build makes the main camera, then a canvas that BuildCanvas and BuildSound both fill, a sprite
 * in world space, a 3D stage with its own camera, and a second canvas of touch markers above the
 * first. The stage layer keeps the two cameras apart: the main one leaves it out and the stage one
 * draws nothing else. Pictures and sounds are made in code by the drawing methods and clip
 * properties.
 */
using System.Numerics;
using PlaySurface.Content.Art;
using PlaySurface.Content.Demo;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Audio.Synth;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;
using SkiaSharp;

namespace PlaySurface.Content;

/// <summary>
/// The engine at a glance (started with <c>--scene Demo</c>): a canvas with a plain image, a drawn picture and
/// texts, a sprite moved by an animator, a square moved by a tween routine, a lit sphere and a spinning cube
/// seen by a second, perspective camera, a looping sound with a lamp that shows it plays, and a disc at
/// every touch. <see cref="DemoLayout"/> says where each part is and in which colour.
/// <para>World units of the main camera are screen pixels (an orthographic camera over 1920 × 1080).</para>
/// </summary>
public sealed class DemoScene : SceneDescription
{
    public const string SceneName = "Demo";
    public override string Name => SceneName;

    public override void Build()
    {
        var main = new GameObject("Main Camera") { tag = "MainCamera" };
        // The orthographic size is half the view's height, so a centre at y 540 with size 540
        // shows y from 0 to 1080, and at 16:9 x runs from 0 to 1920. Moving the camera or changing
        // the size breaks the match between world units and pixels that the sliding sprite depends
        // on.
        main.transform.position = new Vector3(960, 540, -100);
        main.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = 540;
            c.backgroundColor = DemoLayout.Background.ToColor();
            // Every layer except the stage's: for a layer 8, 1 << 8 is 256 and the complement
            // clears just that bit. Without it the 2.4 unit sphere would also be drawn here, as a
            // speck about two pixels wide at the lower left corner.
            c.cullingMask = ~(1 << DemoLayout.StageLayer);
        });

        var canvas = UiKit.Canvas("DemoCanvas", 0);
        BuildCanvas(canvas);
        BuildSlidingSprite();
        BuildStage();
        var music = BuildSound(canvas);
        BuildTouchMarkers(music);
    }

    // ---- canvas: images, a drawn picture, texts, the tweened square ----

    private static void BuildCanvas(Canvas canvas)
    {
        var root = canvas.transform;
        var title = At(root, "Title", new Vector2(520, 1000), new Vector2(960, 110));
        UiKit.Text(title, "PlaySurface engine demo", 64);

        var panel = At(root, "Panel", DemoLayout.PanelRect.center, DemoLayout.PanelRect.size);
        // With no sprite given, the image is a plain rectangle in the colour passed.
        UiKit.Image(panel, null, DemoLayout.PanelColour.ToColor());
        UiKit.Text(At(root, "PanelLabel", new Vector2(DemoLayout.PanelRect.center.X, 555), new Vector2(360, 60)), "Image", 40);

        var picture = At(root, "Picture", DemoLayout.PictureRect.center, DemoLayout.PictureRect.size);
        // The picture is drawn at the rectangle's own size, one texture pixel to one canvas unit;
        // a fractional size is cut to whole pixels.
        int pw = (int)DemoLayout.PictureRect.width, ph = (int)DemoLayout.PictureRect.height;
        UiKit.Image(picture, ArtTextures.Sprite("demo-picture", pw, ph, c => DrawPicture(c, pw, ph)));
        UiKit.Text(At(root, "PictureLabel", new Vector2(DemoLayout.PictureRect.center.X, 555), new Vector2(360, 60)), "Picture", 40);

        // The track spans the path of the square's centre, so at each end half of the square
        // reaches past it.
        var track = At(root, "TweenTrack", new Vector2((DemoLayout.TweenFromX + DemoLayout.TweenToX) / 2, DemoLayout.TweenY),
            new Vector2(DemoLayout.TweenToX - DemoLayout.TweenFromX, 8));
        UiKit.Image(track, null, new Color(1, 1, 1, 0.18f));
        var box = At(root, "TweenBox", new Vector2(DemoLayout.TweenFromX, DemoLayout.TweenY), new Vector2(DemoLayout.TweenSize, DemoLayout.TweenSize));
        UiKit.Image(box, null, DemoLayout.TweenColour.ToColor());
        // The box carries the tween and is also its target. Both ends share TweenY, so the motion
        // is purely sideways, and the box is built at the "from" end.
        box.gameObject.AddComponent<PingPongTween>(t =>
        {
            t.target = box;
            t.from = new Vector2(DemoLayout.TweenFromX, DemoLayout.TweenY);
            t.to = new Vector2(DemoLayout.TweenToX, DemoLayout.TweenY);
            t.legSeconds = DemoLayout.TweenLegSeconds;
        });

        UiKit.Text(At(root, "Hint", new Vector2(560, 110), new Vector2(760, 80)), "Touch anywhere!", 52, new Color(1f, 0.95f, 0.6f));
    }

    /// <summary>A green card with a yellow sun in the middle and a white frame.</summary>
    private static void DrawPicture(SKCanvas c, int w, int h)
    {
        // The inset leaves room for the frame: a stroke 10 wide reaches 5 beyond the card's edge,
        // which ends 1 pixel inside the texture.
        var card = new SKRect(6, 6, w - 6, h - 6);
        using (var fill = ArtKit.Fill(DemoLayout.PictureCardColour.ToSkia())) c.DrawRoundRect(card, 36, 36, fill);
        using (var frame = ArtKit.Stroke(SKColors.White, 10)) c.DrawRoundRect(card, 36, 36, frame);
        float cx = w / 2f, cy = h / 2f, r = DemoLayout.PictureSunRadius;
        using (var rays = ArtKit.Stroke(DemoLayout.PictureSunColour.ToSkia(), 12))
        {
            for (int i = 0; i < 8; i++)
            {
                // Rays stand 45 degrees apart, each running from 14 to 38 pixels outside the sun's
                // edge. Skia's y axis points down, so i = 2 gives the ray below the sun.
                float a = i * MathF.PI / 4;
                c.DrawLine(cx + MathF.Cos(a) * (r + 14), cy + MathF.Sin(a) * (r + 14), cx + MathF.Cos(a) * (r + 38), cy + MathF.Sin(a) * (r + 38), rays);
            }
        }

        using (var sun = ArtKit.Fill(DemoLayout.PictureSunColour.ToSkia())) c.DrawCircle(cx, cy, r, sun);
    }

    // ---- a sprite moved by an animator ----

    private static void BuildSlidingSprite()
    {
        int s = (int)DemoLayout.SlideSize;
        // One pixel per world unit: the main camera's units are screen pixels.
        var sprite = ArtTextures.Sprite("demo-slider", s, s, c => DrawSlider(c, s), pixelsPerUnit: 1f);
        var go = new GameObject("Slider");
        // Matches the clip's first keys, which hold absolute positions, so the sprite does not
        // jump when the animation starts.
        go.transform.position = new Vector3(DemoLayout.SlideFromX, DemoLayout.SlideY, 0);
        go.AddComponent<SpriteRenderer>(r => r.sprite = sprite);

        // One loop is a trip out and back with a hop on each leg. For a length of 4 seconds, x
        // reaches the far side at 2, while y peaks at 1 and 3. First and last keys are equal on
        // each axis, so the loop closes without a jump.
        float l = DemoLayout.SlideSeconds, half = l / 2, y = DemoLayout.SlideY, hop = DemoLayout.SlideHop;
        var clip = new AnimationClip("slide", l, loop: true)
            .AnimatePosition("",
                new AnimationCurve(new Keyframe(0, DemoLayout.SlideFromX), new Keyframe(half, DemoLayout.SlideToX), new Keyframe(l, DemoLayout.SlideFromX)),
                new AnimationCurve(new Keyframe(0, y), new Keyframe(half / 2, y + hop), new Keyframe(half, y), new Keyframe(half * 1.5f, y + hop), new Keyframe(l, y)),
                new AnimationCurve(new Keyframe(0, 0), new Keyframe(l, 0)));
        var controller = new PlaySurface.Engine.Animation.AnimatorController("demo-slider");
        // The only state, with no transitions, so the looping clip is all this animator plays.
        controller.AddState("slide", clip);
        go.AddComponent<Animator>(a => a.controller = controller);
    }

    /// <summary>A rounded square with two eyes in its upper half; the lower half is one flat colour.</summary>
    private static void DrawSlider(SKCanvas c, int s)
    {
        var r = new SKRect(2, 2, s - 2, s - 2);
        using (var fill = ArtKit.Fill(DemoLayout.SlideColour.ToSkia())) c.DrawRoundRect(r, s * 0.22f, s * 0.22f, fill);
        using var eye = ArtKit.Fill(SKColors.White);
        using var pupil = ArtKit.Fill(new SKColor(0x20, 0x10, 0x30));
        // The eyes sit 0.18 s either side of the middle and end at 0.41 s from the top, which
        // keeps the lower half flat. Both pupils shift the same way, so the figure looks to the
        // right.
        foreach (var ex in new[] { s * 0.32f, s * 0.68f })
        {
            c.DrawCircle(ex, s * 0.3f, s * 0.11f, eye);
            c.DrawCircle(ex + s * 0.02f, s * 0.31f, s * 0.05f, pupil);
        }
    }

    // ---- 3D: a perspective camera in its own viewport, a light, a sphere and a cube ----

    private static void BuildStage()
    {
        var stage = DemoLayout.StageRect;
        var cam = new GameObject("StageCamera");
        cam.transform.position = new Vector3(0, 1.2f, -7f);
        // Must follow the position, since the rotation is worked out from it: from 1.2 up and 7
        // back, the camera tilts down by about 10 degrees.
        cam.transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>(c =>
        {
            c.orthographic = false;
            c.fieldOfView = 45f;
            c.depth = 1;
            // The viewport is given in fractions of the screen, so the pixel rectangle is divided
            // by 1920 × 1080: a width of 960 becomes 0.5.
            c.rect = new Rect(stage.x / 1920f, stage.y / 1080f, stage.width / 1920f, stage.height / 1080f);
            c.backgroundColor = DemoLayout.StageColour.ToColor();
            c.cullingMask = 1 << DemoLayout.StageLayer;
        });

        // Light from the upper left front, so the sphere's upper left is bright and its lower right in shade.
        var light = new GameObject("Light");
        light.transform.rotation = VectorMath.Euler(40, 30, 0);
        light.AddComponent<Light>(l => { l.color = Color.white; l.intensity = 1f; });
        // A shared static setting, not part of the light object; it keeps the side of the shapes
        // turned away from the light from going black.
        RenderSettings.ambientLight = new Color(0.22f, 0.22f, 0.26f, 1f);

        var sphere = Primitives.Create(PrimitiveType.Sphere, "Sphere");
        // The layer decides which camera sees the object: left at the default, it would vanish
        // from the stage and turn up in the main view. The cube needs the same.
        sphere.layer = DemoLayout.StageLayer;
        sphere.transform.position = new Vector3(-1.1f, 0, 0);
        sphere.transform.localScale = new Vector3(2.4f, 2.4f, 2.4f);
        sphere.GetComponent<MeshRenderer>()!.material.color = DemoLayout.SphereColour.ToColor();

        var cube = Primitives.Create(PrimitiveType.Cube, "Cube");
        cube.layer = DemoLayout.StageLayer;
        cube.transform.position = new Vector3(1.6f, 0, 0.5f);
        cube.transform.localScale = new Vector3(1.4f, 1.4f, 1.4f);
        cube.GetComponent<MeshRenderer>()!.material.color = DemoLayout.CubeColour.ToColor();
        cube.AddComponent<Spin>(s => s.degreesPerSecond = 40f);
    }

    // ---- sound ----

    private static AudioSource BuildSound(Canvas canvas)
    {
        var lampRt = At(canvas.transform, "SoundLamp", DemoLayout.SoundLampCentre, new Vector2(DemoLayout.SoundLampSize, DemoLayout.SoundLampSize));
        var lamp = UiKit.Image(lampRt, ArtTextures.Sprite("demo-disc", 128, 128, DrawDisc), DemoLayout.SoundOffColour.ToColor());
        UiKit.Text(At(canvas.transform, "SoundLabel", DemoLayout.SoundLampCentre + new Vector2(210, 0), new Vector2(320, 80)), "Sound", 48, align: TextAnchor.MiddleLeft);

        // Made before the lamp component, which needs the source to follow.
        var music = SoundKit.Source(new GameObject("DemoMusic"), DemoLoop, "Music", loop: true, playOnAwake: true, volume: 0.6f);
        lampRt.gameObject.AddComponent<SoundLamp>(l =>
        {
            l.source = music;
            l.lamp = lamp;
            l.on = DemoLayout.SoundOnColour.ToColor();
            l.off = DemoLayout.SoundOffColour.ToColor();
            // Taken from the tempo the loop is composed with, about 1.67 beats a second at 100 per
            // minute, so a change of DemoBpm reaches both sound and lamp.
            l.beatsPerSecond = (float)(DemoBpm / 60);
        });
        return music;
    }

    private const double DemoBpm = 100;

    /// <summary>A calm two-bar loop: bass, bells and a soft beat.</summary>
    public static AudioClip DemoLoop => SoundKit.Clip("demo-loop", () => new Song(DemoBpm, 2)
        .Add(Instrument.Bass, "C3 - G2 - A2 - F2 -", 1)
        .Add(Instrument.Bell with { Volume = 0.3f }, "C5 E5 G5 E5 A4 C5 E5 C5 | F4 A4 C5 A4 G4 B4 D5 B4", 0.5)
        .Add(Instrument.Kick with { Volume = 0.4f }, "x - - -", 0.5)
        .ToClip("demo-loop", 0.6f));

    /// <summary>
    /// A short sine rising from 660 to 990 Hz, a musical fifth (3 to 2), within 0.12 seconds.
    /// </summary>
    public static AudioClip Blip => SoundKit.Clip("demo-blip", () =>
        Tone.Sine(660, 0.12).SweepTo(990).WithEnvelope(Adsr.Percussive(0.002, 0.1)).WithVolume(0.6f).ToClip("demo-blip"));

    // ---- touch markers ----

    private static void BuildTouchMarkers(AudioSource music)
    {
        // Above the demo, below the curtain (100).
        var canvas = UiKit.Canvas("TouchMarkers", 50);
        var disc = ArtTextures.Sprite("demo-marker", 128, 128, DrawMarker);
        // All markers are built up front and share one sprite. Their anchor is the canvas's lower
        // left corner, so a marker's position counts from there.
        var markers = new RectTransform[24];
        for (int i = 0; i < markers.Length; i++)
        {
            var rt = UiKit.Rect(canvas.transform, "Marker" + i, Vector2.Zero, Vector2.Zero, new Vector2(DemoLayout.MarkerSize, DemoLayout.MarkerSize));
            UiKit.Image(rt, disc);
            markers[i] = rt;
        }
        var blip = SoundKit.Source(canvas.gameObject, Blip, "Effects");
        canvas.gameObject.AddComponent<TouchMarkers>(m =>
        {
            m.markers = markers;
            m.canvas = canvas;
            m.blip = blip;
            m.blipClip = Blip;
        });
        _ = music;
    }

    /// <summary>
    /// Drawn white so that the image's tint alone gives the colour, which lets one sprite serve for
    /// both lamp states.
    /// </summary>
    private static void DrawDisc(SKCanvas c)
    {
        using var white = ArtKit.Fill(SKColors.White);
        c.DrawCircle(64, 64, 62, white);
    }

    /// <summary>A flat disc in the marker colour with a white ring.</summary>
    private static void DrawMarker(SKCanvas c)
    {
        // The ring is a white disc of radius 63 under a coloured one of 52, which leaves a band 11
        // pixels wide; the order matters.
        using (var ring = ArtKit.Fill(SKColors.White)) c.DrawCircle(64, 64, 63, ring);
        using (var fill = ArtKit.Fill(DemoLayout.MarkerColour.ToSkia())) c.DrawCircle(64, 64, 52, fill);
    }

    /// <summary>
    /// Anchors to the lower left corner, so DemoLayout's screen pixels can be used as they are on a
    /// 1920 × 1080 canvas. The title, centred at x 520 and 960 wide, spans 40 to 1000.
    /// </summary>
    private static RectTransform At(Transform parent, string name, Vector2 screenCentre, Vector2 size)
        => UiKit.Rect(parent, name, Vector2.Zero, screenCentre, size);
}
