/*
 * Lays out the ambient effects in one scene and joins them by handing references from one builder
 * to the next. Build places the scenery in world space, then makes one canvas whose tint goes to
 * BuildWeather, and collects the girl, the coin controller and the particle triggers for
 * EffectsDemo. The butterflies get a pool of inactive templates. BuildCameraEffect comes last, as
 * it needs both the camera and the canvas: it puts the ripple on the camera and its label, map and
 * look buttons on the canvas.
 */
using System.Numerics;
using Norv.Effects;
using Norv.Utils;
using PlaySurface.Content.Art;
using PlaySurface.Content.Effects;
using PlaySurface.Content.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content;

/// <summary>
/// The ambient effects side by side, for operators and tests: a scrolling sky with drifting clouds over
/// hills and a pond, a girl walking to and fro, butterflies released by touches, coins flying to the
/// coin icon, sparkle bursts, day and dusk (key 2), and the camera ripple whose look the four buttons
/// along the bottom choose (the operator setting "effects.look", 0–3, picks the first one).
/// </summary>
public sealed class EffectsScene : SceneDescription
{
    public const string SceneName = "Effects";
    public const string LookKey = "effects.look";
    /// <summary>Operator setting: the click rings only on the pond (the mask objects), with the mask shown in the corner.</summary>
    public const string MaskKey = "effects.maskObjects";

    public static readonly Color DuskTint = new(0.32f, 0.18f, 0.5f, 0.5f);
    /// <summary>
    /// Zero alpha makes the full-screen tint image invisible by day, so dusk needs only a change of
    /// its colour.
    /// </summary>
    public static readonly Color DayTint = new(1f, 1f, 1f, 0f);

    public override string Name => SceneName;

    public override void Build()
    {
        var camera = UiKit.MainCamera(Color.FromBytes(0x7F, 0xD3, 0xFF));
        BuildSky();
        UiKit.SpriteObject(null, "Hills", EffectsArt.Hills(), new Vector3(0, 0, 10), 0);
        // The pond is one of the ripple mask's objects: tagged and on the mask layer.
        var pond = UiKit.SpriteObject(null, "Pond", EffectsArt.Pond(), EffectsArt.PondPosition + new Vector3(0, 0, 9), 1);
        pond.tag = TaggedShaders.MaskTag;
        pond.layer = TaggedShaders.NameToLayer("TransparentFX");
        for (int i = 0; i < 3; i++)
        {
            // The clouds start at x -8, -1 and 6 and heights 2.6, 3.5 and 2.6. Speeds of 0.5, 0.75
            // and 1 keep them from drifting as one block.
            var cloud = UiKit.SpriteObject(null, "Cloud" + (i + 1), EffectsArt.CloudSprite(), new Vector3(-8 + i * 7, 2.6f + (i % 2) * 0.9f, 0), 2);
            cloud.AddComponent<Paralax>(p => { p.xStart = 12f; p.speed = 0.5f + i * 0.25f; });
        }

        var canvas = UiKit.Canvas("Effects UI", 0);
        // Added to the canvas before the icon, label and buttons, so that these lie over the tint
        // and keep their own colours at dusk.
        var tint = UiKit.Image(UiKit.Stretch(canvas.transform, "DuskTint"), null, DayTint);
        BuildWeather(tint);
        var girl = BuildGirl();
        var clicks = BuildButterflies();
        _ = clicks;

        var coinIcon = UiKit.Rect(canvas.transform, "CoinIcon", new Vector2(1, 1), new Vector2(-90, -90), new Vector2(120, 120));
        UiKit.Image(coinIcon, EffectsArt.Coin());
        var coinTemplate = UiKit.SpriteObject(null, "Coin", EffectsArt.Coin(), Vector3.Zero, 30);
        // The template only serves as a model for the controller; left active, it would show as a
        // still coin at the origin.
        coinTemplate.SetActive(false);
        var coins = new GameObject("CoinEffects").AddComponent<TwoDimensionalEffectsController>(t =>
        {
            t.coinTemplate = coinTemplate;
            t.coinIcon = coinIcon;
        });

        // Zero gravity lets the sparkles fly straight, while the drops get -9 to bend their path.
        var sparkles = Emitter("Sparkles", new Vector3(0, 3, 0), new Color(1f, 0.95f, 0.5f), 5.5f, 0f);
        var drops = Emitter("PondDrops", new Vector3(4.8f, -3.6f, 0), new Color(0.75f, 0.92f, 1f), 4.5f, -9f);
        // Setting this after the component exists is early enough, because the emitter does not
        // play on awake.
        drops.spreadAngle = 70f;
        var burst = sparkles.gameObject.AddComponent<ShurikenBurst>(b => b.particles = sparkles);
        var splash = drops.gameObject.AddComponent<TriggerParticleEmission>(t => { t.particles = drops; t.quantity = 24; });
        new GameObject("EffectsDemo").AddComponent<EffectsDemo>(d => { d.coins = coins; d.walker = girl.transform; d.sparkles = burst; d.splash = splash; });

        BuildCameraEffect(camera, canvas);
    }

    private static void BuildSky()
    {
        var sky = Primitives.Create(PrimitiveType.Quad, "Sky");
        sky.transform.position = new Vector3(0, 0, 50);
        // Turned a quarter round, so the scroll along the picture's height drifts the clouds sideways.
        sky.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        // After the quarter turn the quad's local height lies along the screen's width, so 19.2 is
        // the width seen and 10.8 the height. Swapping them to look "right" would leave the sides
        // bare.
        sky.transform.localScale = new Vector3(10.8f, 19.2f, 1f);
        var r = sky.GetComponent<MeshRenderer>()!;
        // Unlit, since this scene has no light. The tile repeats twice along the long side, so
        // each copy covers 10.8 by 9.6 units.
        r.material = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = EffectsArt.SkyTile(), mainTextureScale = new Vector2(1f, 2f) };
        sky.AddComponent<ScrollingUVs>(s => s.scrollSpeed = 0.025f);
    }

    private static void BuildWeather(Image tint)
    {
        var go = new GameObject("Weather");
        var sun = UiKit.SpriteObject(go.transform, "Sun", EffectsArt.SunSprite(), new Vector3(6.8f, 3.6f, 20), -1);
        var moon = UiKit.SpriteObject(go.transform, "Moon", EffectsArt.MoonSprite(), new Vector3(-6.8f, -1.5f, 20), -1);
        _ = sun; _ = moon;
        // The clips' events need the weather component, which needs the animator, which needs the
        // clips. The lambdas break this circle: they capture the variable, not its present null,
        // and it is assigned below before a clip can play.
        WeatherSystem weather = null!;
        var ease = (float a, float b) => AnimationCurve.FromPoints(CurveInterpolation.Smooth, (0f, a), (2f, b));
        // The sun sinks from 3.6 to -1.5 while the moon rises over the same span; the null curve
        // leaves x alone. toDay starts where this clip ends, so the two can alternate without a
        // jump. The colour event at time 0 starts the tint along with the movement.
        var toDusk = new AnimationClip("toDusk", 2f)
            .AnimatePosition("Sun", null, ease(3.6f, -1.5f))
            .AnimatePosition("Moon", null, ease(-1.5f, 3.6f))
            .AddEvent(0f, _ => weather.SetColours(DuskTint));
        var toDay = new AnimationClip("toDay", 2f)
            .AnimatePosition("Sun", null, ease(-1.5f, 3.6f))
            .AnimatePosition("Moon", null, ease(3.6f, -1.5f))
            .AddEvent(0f, _ => weather.SetColours(DayTint));
        var controller = new PlaySurface.Engine.Animation.AnimatorController("Weather");
        // Has no clip, so sun and moon stay where they were placed, with the sun up. No
        // transitions join the three states, so code has to ask for a change by state name.
        controller.AddState("Idle");
        controller.AddState("toDusk", toDusk);
        controller.AddState("toDay", toDay);
        var animator = go.AddComponent<Animator>(a => a.controller = controller);
        var anim = go.AddComponent<GameAnimatorController>(a => a.animator = animator);
        weather = go.AddComponent<WeatherSystem>(w =>
        {
            w.anim = anim;
            w.spriteRenderers = new[] { tint };
            // The same 2 seconds as the clips; change them together to keep the tint in step with
            // sun and moon.
            w.time_ = 2f;
        });
    }

    private static GameObject BuildGirl()
    {
        var go = new GameObject("Girl");
        go.transform.position = new Vector3(-4.5f, -3.6f, 0);
        var body = UiKit.SpriteObject(go.transform, "Body", EffectsArt.Girl(), Vector3.Zero, 5);
        _ = body;
        // A horizontal scale of 1 or -1 mirrors the one drawing for the walk to the left. The bob
        // of 0.08 starts and ends at 0, so the half-second loop has no jump.
        var bob = (float dir) => new AnimationClip(dir > 0 ? "Right" : "Left", 0.5f, loop: true)
            .AnimateScale("Body", AnimationCurve.Constant(0, 0.5f, dir), null)
            .AnimatePosition("Body", null, AnimationCurve.FromPoints(CurveInterpolation.Smooth, (0f, 0f), (0.25f, 0.08f), (0.5f, 0f)));
        var c = new PlaySurface.Engine.Animation.AnimatorController("Girl");
        // The starting value 2 agrees with the Right state; 1 stands for Left. A start at 1 would
        // leave Right at once.
        c.AddInt("Dir", 2);
        var right = c.AddState("Right", bob(1));
        var left = c.AddState("Left", bob(-1));
        right.AddTransition(left).WhenEquals("Dir", 1);
        left.AddTransition(right).WhenEquals("Dir", 2);
        var animator = go.AddComponent<Animator>(a => a.controller = c);
        go.AddComponent<Girl2D>(g => { g.m_MoveDistance = 2.5f; g.m_Animator = animator; });
        return go;
    }

    private static ClickParticles BuildButterflies()
    {
        var templates = new GameObject("ButterflyTemplates");
        // One template for each wing colour, so a colour added to WingColours brings its own
        // butterfly without a change here.
        var kinds = new GameObject[EffectsArt.WingColours.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            var b = new GameObject("Butterfly" + (i + 1));
            b.transform.SetParent(templates.transform, false);
            var art = UiKit.SpriteObject(b.transform, "Wings", EffectsArt.Butterfly(i), Vector3.Zero, 40);
            // Flapping sits on the child that holds the picture and ButterflyParticle on the root,
            // so they work on separate transforms.
            art.AddComponent<Flap>();
            b.AddComponent<ButterflyParticle>();
            // Templates stay inactive, so that only butterflies taken from the pool are seen.
            b.SetActive(false);
            kinds[i] = b;
        }
        var pool = new GameObject("Butterflies").AddComponent<TemplatePool>(p =>
        {
            p.templates = kinds;
            p.startSize = 9;
            p.canGrow = true;
        });
        return new GameObject("ClickParticles").AddComponent<ClickParticles>(c => c.butterflyPool = pool);
    }

    private static ParticleEmitter Emitter(string name, Vector3 at, Color colour, float speed, float gravity)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go.AddComponent<ParticleEmitter>(p =>
        {
            // Nothing is emitted until a trigger component asks for it.
            p.playOnAwake = false;
            p.texture = WhackArt.Spark();
            p.startColor = colour;
            // Particles fade out by reaching zero alpha, turning towards white on the way.
            p.endColor = new Color(1f, 1f, 1f, 0f);
            p.startLifetime = 0.9f;
            p.startSpeed = speed;
            // The variation grows with the speed: 2.2 for the sparkles' 5.5.
            p.speedVariation = speed * 0.4f;
            p.startSize = 0.45f;
            p.endSize = 0.1f;
            p.gravityModifier = gravity;
            p.maxParticles = 128;
            p.sortingOrder = 35;
        });
    }

    private static void BuildCameraEffect(Camera camera, Canvas canvas)
    {
        var mats = new Material?[]
        {
            new Material(EffectShaders.Small()) { name = "Small Ripple" },
            new Material(EffectShaders.Heavy()) { name = "Heavy Ripple" },
            new Material(EffectShaders.Reflection()) { name = "Reflection Ripple" },
            new Material(EffectShaders.Area()) { name = "Area Ripple" },
        };
        // The overlay box naming the look: 320 × 25 at (screen width / 2 - 160, 10) from the top left.
        var box = UiKit.Rect(canvas.transform, "Overlay", new Vector2(0.5f, 1), new Vector2(0, -22.5f), new Vector2(320, 25));
        UiKit.Image(box, null, new Color(0.1f, 0.08f, 0.2f, 0.55f));
        var label = UiKit.Text(UiKit.Rect(box, "Text", UiKit.Centre, Vector2.Zero, new Vector2(320, 25)), "", 16);
        // Anchored at the upper left: a centre 74 in and a half size of 64 leave a margin of 10 on
        // both sides.
        var map = UiKit.Rect(canvas.transform, "InternalMap", new Vector2(0, 1), new Vector2(74, -74), new Vector2(128, 128));
        var mapImage = map.gameObject.AddComponent<RawImage>(i => i.raycastTarget = false);

        // Read once during the build; after that the buttons choose the look for this scene
        // without writing the setting.
        int first = EffectsSettings.Look.Value;
        var effect = camera.gameObject.AddComponent<CameraEffect>(e =>
        {
            e.m_Camera = camera;
            e.m_Mat = mats;
            e.m_RippleType = (CameraEffect.ERippleType)first;
            e.m_Ripple4.Mask = EffectsArt.PondMask();
            e.m_SdrRippleMask = EffectShaders.Mask();
            e.m_SdrGeneral = Shader.Find("Sprites/Default");
            // One setting both limits the ripple to the mask objects and shows the map in the
            // corner.
            e.m_EnableMaskObjects = e.m_ShowInternalMaps = EffectsSettings.MaskObjects.Value;
            e.overlayLabel = label;
            e.internalMapImage = mapImage;
        });

        var click = SoundKit.Source(canvas.gameObject, SoundKit.ButtonPress, "Effects");
        for (int i = 0; i < 4; i++)
        {
            // A copy for each pass: the click handler would otherwise share the loop variable,
            // which is 4 by the time a button is pressed.
            int look = i;
            // Centres fall at -495, -165, 165 and 495 from the middle, which leaves gaps of 30
            // between buttons 300 wide.
            var rt = UiKit.Rect(canvas.transform, "Look " + CameraEffect.LookNames[i], new Vector2(0.5f, 0), new Vector2((i - 1.5f) * 330, 80), new Vector2(300, 100));
            // The button is touched through this image, so it has to take raycasts.
            var image = UiKit.Image(rt, LookButton(CameraEffect.LookNames[i], i), raycastTarget: true);
            var button = rt.gameObject.AddComponent<Button>(b => b.targetGraphic = image);
            button.onClick.AddListener(() =>
            {
                effect.m_RippleType = (CameraEffect.ERippleType)look;
                click.PlayOneShot(SoundKit.ButtonPress);
            }, effect);
        }
    }

    /// <summary>
    /// Goes by the same index as LookNames and the ERippleType values, so a reordering must be made
    /// in all three.
    /// </summary>
    private static readonly SkiaSharp.SKColor[] LookColours =
    {
        new(0x5B, 0xC8, 0xF5), new(0x4F, 0x7B, 0xE8), new(0x8E, 0x6B, 0xE8), new(0x3F, 0xC0, 0x8A),
    };

    /// <summary>
    /// The index in the sprite's name gives each look its own picture. The label drops the common
    /// ending, so "Small Ripple" would read "Small".
    /// </summary>
    private static Sprite LookButton(string text, int i) => PlaySurface.Content.Art.ArtTextures.Sprite("effects.look." + i, 300, 100, c =>
    {
        PlaySurface.Content.Art.ArtKit.Panel(c, new SkiaSharp.SKRect(6, 6, 294, 90), 40, PlaySurface.Content.Art.ArtKit.Lighter(LookColours[i], 0.25f), LookColours[i]);
        PlaySurface.Content.Art.ArtKit.Label(c, text.Replace(" Ripple", ""), 150, 52, 40, SkiaSharp.SKColors.White, PlaySurface.Content.Art.ArtKit.Outline, 6);
    });
}
