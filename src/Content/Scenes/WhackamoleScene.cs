using System.Numerics;
using Norv;
using Norv.Utils;
using Norv.Whackamole;
using PlaySurface.Content.Art;
using PlaySurface.Content.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content;

/// <summary>
/// The whack-a-mole scene (build index 3): a meadow with six holes in two rows, eight creature kinds in
/// pools, the running score at the top and the end score with stars and a "Well done!" banner.
/// <para>World units are screen pixels (an orthographic camera over 1920 × 1080). Drawing order comes from
/// depth: the backdrop farthest, then per hole its back, the creature, the front lip and the hit effect,
/// the front row nearer than the back row.</para>
/// </summary>
public sealed class WhackamoleScene : SceneDescription
{
    public const string SceneName = "Whackamole";
    /// <summary>Operator setting for the round length in seconds.</summary>
    public const string RoundLengthKey = "whackamole.roundLength";
    public static float DefaultRoundLength => ContentSettings.WhackamoleRoundLength.Default;

    /// <summary>Hole centres (screen pixels, origin bottom left), back row first.</summary>
    public static readonly Vector2[] HolePositions =
    {
        new(420, 600), new(960, 600), new(1500, 600),
        new(420, 250), new(960, 250), new(1500, 250),
    };

    /// <summary>The creature's hit box, relative to where it stands in its hole.</summary>
    public static readonly Vector2 CreatureBoxSize = new(250, 300);
    public static readonly Vector2 CreatureBoxOffset = new(0, 140);

    /// <summary>Stars of the end score and the score that lights them all.</summary>
    public const int StarCount = EndScoreKit.StarCount;
    public const float MaxScore = 30f;

    // Where a creature stands: a little below the hole's centre line, so the front lip covers its feet.
    private const float StandBelowCentre = 35f;

    public override string Name => SceneName;

    public override void Build()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(960, 540, -100);
        camera.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = 540;
            c.nearClipPlane = 0.3f;
            c.farClipPlane = 1000f;
            c.backgroundColor = new Color(0.5f, 0.83f, 1f);
        });

        new GameObject("GameplayAnalytics").AddComponent<GameplayAnalytics>(a => a.gameName = SceneName);

        Sprite(null, "Meadow", WhackArt.Meadow(), new Vector3(960, 540, 90));

        var sounds = BuildSounds();

        // The running score first: a hit's scene-wide lookup must find it before the end score.
        var hud = UiKit.Canvas("Hud", 0);
        var (gameScore, _) = BuildRunningScore(hud);
        sounds.score = gameScore;

        var spawners = BuildBoard();
        var pools = BuildPools(sounds);
        var endScore = BuildEndScore(UiKit.Canvas("EndScoreCanvas", 1), sounds);

        float roundLength = ContentSettings.WhackamoleRoundLength.Value;
        new GameObject("WhackamoleGameplay").AddComponent<WhackamoleGameplay>(g =>
        {
            g.stateDuration = roundLength;
            g.occupantPools = pools;
            g.spawners = spawners;
            g.gameScore = gameScore;
            g.endScore = endScore;
            // Tenths of a second: the first pauses last 0.5 to 1.5 s and shorten with every creature.
            g.minSpawnDelay = 5f;
            g.maxSpawnDelay = 15f;
        });
    }

    // ---- board ----

    private static Spawner[] BuildBoard()
    {
        var board = new GameObject("Board");
        var spawners = new Spawner[HolePositions.Length];
        for (int i = 0; i < HolePositions.Length; i++)
        {
            int row = i < 3 ? 0 : 1;
            var hole = new GameObject("Hole" + (i + 1));
            hole.transform.SetParent(board.transform, false);
            hole.transform.localPosition = new Vector3(HolePositions[i], 50f - row * 10f);

            Sprite(hole.transform, "Back", WhackArt.HoleBack(), Vector3.Zero);
            var holder = new GameObject("Holder");
            holder.transform.SetParent(hole.transform, false);
            holder.transform.localPosition = new Vector3(0, -StandBelowCentre, -1f);
            Sprite(hole.transform, "Front", WhackArt.HoleFront(), new Vector3(0, 0, -2f));
            var fx = BuildHitEffect(hole.transform);

            spawners[i] = hole.AddComponent<Spawner>(s =>
            {
                s.occupantHolder = holder.transform;
                s.onClickEffects = new[] { fx };
            });
        }
        return spawners;
    }

    private static GameObject BuildHitEffect(Transform hole)
    {
        // The burst sits behind the creature, so its surprised face stays in view; the sparks fly in front.
        var fx = new GameObject("HitEffect");
        fx.transform.SetParent(hole, false);
        fx.transform.localPosition = new Vector3(0, 190f, -0.5f);
        var pop = Sprite(fx.transform, "Pop", WhackArt.Pop(), Vector3.Zero);
        var sparks = UiKit.Burst(fx.transform, "Sparks", new Vector3(0, -20f, -2.5f), p =>
        {
            p.texture = WhackArt.Spark();
            p.startColor = new Color(1f, 0.92f, 0.35f);
            p.startLifetime = 0.55f;
            p.startSpeed = 620f;
            p.speedVariation = 220f;
            p.startSize = 46f;
            p.endSize = 0.4f;
            p.gravityModifier = 90f;
            p.maxParticles = 64;
        });
        fx.AddComponent<HitBurst>(b => { b.sparks = sparks; b.pop = pop.transform; });
        // Off until the hole's creature is hit.
        fx.SetActive(false);
        return fx;
    }

    private static TemplatePool[] BuildPools(WhackSoundBoard sounds)
    {
        var controller = WhackClips.Creature(sounds);
        var templates = new GameObject("Templates");
        int kinds = Enum.GetValues<OccupantType>().Length;
        var pools = new TemplatePool[kinds];
        for (int k = 0; k < kinds; k++)
        {
            var kind = (CreatureArt.Kind)k;
            var template = BuildCreature(kind, (OccupantType)k, controller);
            template.transform.SetParent(templates.transform, false);
            pools[k] = new GameObject("Pool " + kind).AddComponent<TemplatePool>(p =>
            {
                p.templates = new[] { template };
                // Six holes: two of a kind up at once is plenty; the pool grows if ever needed.
                p.startSize = 2;
                p.canGrow = true;
            });
        }
        return pools;
    }

    private static GameObject BuildCreature(CreatureArt.Kind kind, OccupantType type, PlaySurface.Engine.Animation.AnimatorController controller)
    {
        var root = new GameObject(kind.ToString());
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        // Hidden until its "Intro" plays: the animator keeps this as the pose it returns to.
        body.transform.localScale = new Vector3(0.6f, 0.01f, 1f);
        Sprite(body.transform, "Face", WhackArt.Creature(kind, surprised: false), Vector3.Zero);
        var surprised = Sprite(body.transform, "Surprised", WhackArt.Creature(kind, surprised: true), new Vector3(0, 0, -0.1f));
        surprised.SetActive(false);
        var stars = Sprite(root.transform, "Stars", WhackArt.DizzyStars(), new Vector3(0, WhackArt.CreatureSize * 0.95f, -0.2f));
        stars.SetActive(false);

        root.AddComponent<BoxCollider2D>(c => { c.size = CreatureBoxSize; c.offset = CreatureBoxOffset; c.isTrigger = true; });
        var animator = root.AddComponent<Animator>(a => a.controller = controller);
        var anim = root.AddComponent<GameAnimatorController>(a => a.animator = animator);
        root.AddComponent<SpawnOccupant>(o => { o.type = type; o.animController = anim; });
        root.SetActive(false);
        return root;
    }

    // ---- score ----

    private static (ScoreCounter counter, Text text) BuildRunningScore(Canvas hud)
    {
        // Hung from its top edge, 10 px below the screen's: its bounce grows downwards and stays in view.
        var panel = Ui("ScorePanel", hud.transform, new Vector2(0, 530), new Vector2(440, 150));
        panel.pivot = new Vector2(0.5f, 1f);
        panel.gameObject.AddComponent<Image>(i => i.sprite = WhackArt.ScorePanel());
        var text = Label(panel, "ScoreText", new Vector2(50, 0), new Vector2(300, 130), 96);
        var counter = panel.gameObject.AddComponent<ScoreCounter>(c => { c.scoreTransform = panel; c.bounceScale = 1.3f; });
        counter.OnScoreChanged.AddListener(s => text.text = s);
        return (counter, text);
    }

    private static ScorePresentation BuildEndScore(Canvas canvas, WhackSoundBoard sounds)
        => EndScoreKit.Build(canvas, MaxScore, WhackArt.ScorePlate(), WhackArt.Star(true), WhackArt.Star(false), sounds.Fanfare,
            plate => Label(plate, "FinalScore", Vector2.Zero, new Vector2(340, 150), 110));

    // ---- sounds ----

    private static WhackSoundBoard BuildSounds()
    {
        var go = new GameObject("Sounds");
        var effects = go.AddComponent<AudioSource>();
        var music = new GameObject("Music");
        music.transform.SetParent(go.transform, false);
        var loop = music.AddComponent<AudioSource>(s => { s.clip = WhackAudio.Music; s.loop = true; s.playOnAwake = true; s.volume = 0.55f; });
        return go.AddComponent<WhackSoundBoard>(b =>
        {
            b.effects = effects;
            b.music = loop;
            b.up = WhackAudio.Up;
            b.down = WhackAudio.Down;
            b.hit = WhackAudio.Hit;
            b.tick = WhackAudio.Tick;
            b.fanfare = WhackAudio.Fanfare;
        });
    }

    // ---- small builders ----

    private static GameObject Sprite(Transform? parent, string name, Sprite sprite, Vector3 localPosition)
        => UiKit.SpriteObject(parent, name, sprite, localPosition);

    private static RectTransform Ui(string name, Transform parent, Vector2 position, Vector2 size) => EndScoreKit.Ui(name, parent, position, size);

    private static Text Label(RectTransform parent, string name, Vector2 position, Vector2 size, int fontSize)
        => EndScoreKit.Label(parent, name, position, size, fontSize);
}
