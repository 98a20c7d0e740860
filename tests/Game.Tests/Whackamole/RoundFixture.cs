using System.Numerics;
using Norv;
using Norv.Utils;
using Norv.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Game.Tests.Whackamole;

/// <summary>Settings of a test board; the defaults give a round whose only spawn is the first one.</summary>
internal sealed class RoundSettings
{
    /// <summary>Hole centres in screen pixels; holes may overlap.</summary>
    public Vector2[] holes = { new(300, 300), new(700, 300), new(1100, 300) };
    public int kinds = 2;
    public int poolStartSize;
    public bool poolCanGrow = true;
    public float intro = 0.35f, outro = 0.3f, hit = 0.5f, idle = 2f;
    public float roundLength = 30f;
    /// <summary>Tenths of a second; the default makes the second spawn wait 100 s.</summary>
    public float minSpawnDelay = 1000f, maxSpawnDelay = 1000f;
    public bool withEndScore = true;
    public int stars = 4;
    public float maxScore = 10f;
    public float curtainLag = 0.5f, curtainAppear = 0.4f, curtainRemove = 0.4f;
}

/// <summary>
/// A whack-a-mole board in a small build list: 0 "Menu" (empty), 1 "levelloader", 2 "Round".
/// The curtain and the input manager persist, as the main scene's services do.
/// </summary>
internal sealed class RoundFixture : IDisposable
{
    public const int RoundIndex = 2;
    public readonly HeadlessHost host;
    public readonly RoundSettings settings;
    public WhackamoleGameplay game = null!;
    public Spawner[] spawners = null!;
    public TemplatePool[] pools = null!;
    public ScoreCounter score = null!;
    public ScorePresentation? endScore;
    public Image[] stars = Array.Empty<Image>();
    public GameObject[] effects = null!;
    public TransitionMaster curtain = null!;
    public InputManager input = null!;
    public readonly List<string> scoreTexts = new();
    public readonly List<string> curtainEvents = new();

    public RoundFixture(RoundSettings? settings = null, int seed = 7)
    {
        this.settings = settings ?? new RoundSettings();
        host = HeadlessHost.Create(new SceneDescription[]
        {
            new DelegateScene("Menu", () => new GameObject("menu")),
            new DelegateScene(LevelLoader.LoadingSceneName, () => new GameObject("loader").AddComponent<LevelLoader>()),
            new DelegateScene("Round", BuildRound),
        }, seed);
        host.LoadScene(RoundIndex);
    }

    private void BuildRound()
    {
        var s = settings;
        // World units are screen pixels.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(960, 540, -10);
        cam.AddComponent<Camera>(c => { c.orthographic = true; c.orthographicSize = 540; });

        var services = new GameObject("services");
        curtain = services.AddComponent<TransitionMaster>(t =>
        {
            t.durationLag = s.curtainLag;
            t.durationAppear = s.curtainAppear;
            t.durationRemove = s.curtainRemove;
        });
        services.AddComponent<PersistAcrossScenes>();
        input = services.AddComponent<InputManager>();
        curtain.OnTransitionBegin.AddListener(() => curtainEvents.Add("begin"));
        curtain.OnTransitionEnd.AddListener(() => curtainEvents.Add("end"));

        // The running score comes first, so a hit's scene-wide lookup finds it.
        var scoreObj = new GameObject("score");
        score = scoreObj.AddComponent<ScoreCounter>();
        score.OnScoreChanged.AddListener(scoreTexts.Add);

        spawners = new Spawner[s.holes.Length];
        effects = new GameObject[s.holes.Length];
        for (int i = 0; i < s.holes.Length; i++)
        {
            var hole = new GameObject("hole" + i);
            hole.transform.position = new Vector3(s.holes[i], 0f);
            var fx = new GameObject("fx" + i);
            fx.transform.SetParent(hole.transform, false);
            effects[i] = fx;
            int index = i;
            spawners[i] = hole.AddComponent<Spawner>(sp => sp.onClickEffects = new[] { effects[index] });
        }

        pools = new TemplatePool[s.kinds];
        for (int k = 0; k < s.kinds; k++)
        {
            var template = new GameObject("creature" + k);
            template.AddComponent<BoxCollider2D>(c => c.size = new Vector2(200, 200));
            var body = new GameObject("body");
            body.transform.SetParent(template.transform, false);
            var animator = template.AddComponent<Animator>(a => a.controller = CreatureController(s));
            template.AddComponent<Norv.Utils.GameAnimatorController>(a => a.animator = animator);
            int kind = k;
            template.AddComponent<SpawnOccupant>(o => { o.type = (OccupantType)kind; o.idleTime = s.idle; });
            template.SetActive(false);
            pools[k] = new GameObject("pool" + k).AddComponent<TemplatePool>(p =>
            {
                p.templates = new[] { template };
                p.startSize = s.poolStartSize;
                p.canGrow = s.poolCanGrow;
            });
        }

        if (s.withEndScore)
        {
            var end = new GameObject("endScore");
            stars = new Image[s.stars];
            for (int i = 0; i < s.stars; i++)
            {
                var star = new GameObject("star" + i);
                star.transform.SetParent(end.transform, false);
                stars[i] = star.AddComponent<Image>();
            }
            var starArray = stars;
            endScore = end.AddComponent<ScorePresentation>(p =>
            {
                p.filledStars = starArray;
                p.maxScore = s.maxScore;
                p.disableChildrenOnCreate = false;
            });
        }

        game = new GameObject("gameplay").AddComponent<WhackamoleGameplay>(g =>
        {
            g.occupantPools = pools;
            g.spawners = spawners;
            g.gameScore = score;
            g.endScore = endScore;
            g.minSpawnDelay = s.minSpawnDelay;
            g.maxSpawnDelay = s.maxSpawnDelay;
            g.stateDuration = s.roundLength;
        });
    }

    /// <summary>States with clips of the settings' lengths that move the creature's body, as the real ones do.</summary>
    public static PlaySurface.Engine.Animation.AnimatorController CreatureController(RoundSettings s)
    {
        var c = new PlaySurface.Engine.Animation.AnimatorController("creature");
        c.AddState("Hidden");
        c.AddState("Intro", new AnimationClip("Intro", s.intro).AnimatePosition("body", null, AnimationCurve.Linear(0, -200, s.intro, 0)));
        c.AddState("Outro", new AnimationClip("Outro", s.outro).AnimatePosition("body", null, AnimationCurve.Linear(0, 0, s.outro, -200)));
        c.AddState("Hit", new AnimationClip("Hit", s.hit).AnimateUniformScale("body", AnimationCurve.Linear(0, 1, s.hit, 0)));
        return c;
    }

    public bool InRound => host.Context.Scenes.ActiveScene.buildIndex == RoundIndex;

    /// <summary>Runs until the round accepts input (one second after the start, the curtain being off the screen).</summary>
    public void RunToRoundStart()
    {
        Assert.True(host.RunUntil(() => game.allowInput, 600), "the round never started");
        // Touches go through the camera: a world point one pixel right of the screen centre.
        Assert.Equal(new Vector3(961, 540, 0), Camera.main!.ScreenToWorldPoint(new Vector3(961, 540, 10)));
    }

    public void Run(double seconds) => host.RunSeconds(seconds);

    /// <summary>A new touch, as the input manager reports the first one of a frame.</summary>
    public void Touch(Vector2 point) => input.OnInputDown.Invoke(point);

    public int Occupied => spawners.Count(s => s.currentStatus == Spawner.Status.Occupied);

    public int FirstOccupied => Array.FindIndex(spawners, s => s.currentStatus == Spawner.Status.Occupied);

    /// <summary>Puts a creature from pool <paramref name="kind"/> into hole <paramref name="hole"/>.</summary>
    public SpawnOccupant Place(int hole, int kind = 0)
    {
        var c = (SpawnOccupant)pools[kind].Get()!;
        spawners[hole].SpawnOccupant(c);
        return c;
    }

    public Vector2 Hole(int i) => settings.holes[i];

    public string? StateOf(SpawnOccupant c) => c.animController?.animator?.GetCurrentAnimatorStateInfo(0).name;

    public void Dispose() => host.Dispose();
}
