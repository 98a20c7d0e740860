using System.Numerics;
using Norv;
using Norv.Match2;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Game.Tests.Match2;

/// <summary>Settings of a test row of doors.</summary>
internal sealed class RowSettings
{
    public int doorCount = 7;
    /// <summary>One template per entry; null leaves an empty entry in the array.</summary>
    public MatchOccupant.Colour?[] colours =
    {
        MatchOccupant.Colour.Red, MatchOccupant.Colour.Yellow, MatchOccupant.Colour.Orange,
        MatchOccupant.Colour.Blue, MatchOccupant.Colour.Green, MatchOccupant.Colour.Purple,
    };
    public Match2Gameplay.RefreshMethod closeMode = Match2Gameplay.RefreshMethod.All;
    public float roundLength = 30f;
    public float curtainLag = 0.25f, curtainAppear = 0.5f, curtainRemove = 0.5f;
}

/// <summary>
/// A match-two row in a small build list: 0 "Menu" (the persistent services: curtain, input manager,
/// analytics manager), 1 "levelloader", 2 "Match2". Doors stand in a row at screen points
/// (200 + 220 i, 540) with touch areas of 160 × 300 pixels; the camera is shifted so that world x is
/// screen x + 100, which keeps the projection honest. The step is 1/64 s, so the round's durations are
/// whole numbers of frames.
/// </summary>
internal sealed class Match2Fixture : IDisposable
{
    public const double Dt = 1.0 / 64.0;
    public const int MenuIndex = 0, RoundIndex = 2;
    public static readonly Vector2 DoorSize = new(160, 300);

    public readonly HeadlessHost host;
    private readonly TempFolder _data = new();
    public readonly RowSettings settings;
    public Match2Gameplay game = null!;
    public AnimatedDoor[] doors = null!;
    public MatchOccupant[] templates = null!;
    public TransitionMaster curtain = null!;
    public GameplayAnalytics analytics = null!;
    public readonly List<string> curtainEvents = new();
    /// <summary>Game time at which the round began (its first frame).</summary>
    public float roundStart;
    private bool _servicesBuilt;

    public Match2Fixture(RowSettings? settings = null, int seed = 11, bool startInMenu = false)
    {
        this.settings = settings ?? new RowSettings();
        // No upload address: the analytics manager keeps its reports on disk.
        var dataDir = _data.Path;
        File.WriteAllText(Path.Combine(dataDir, "config.xml"), "<config><app>92</app><machine>113</machine><APIUrl></APIUrl></config>");
        host = HeadlessHost.Create(new SceneDescription[]
        {
            new DelegateScene("Menu", BuildMenu),
            new DelegateScene(LevelLoader.LoadingSceneName, () => new GameObject("loader").AddComponent<LevelLoader>()),
            new DelegateScene("Match2", BuildRound),
        }, seed, dataDir);
        host.DefaultStep = Dt;
        host.LoadScene(MenuIndex);
        host.Step();
        if (startInMenu) return;
        host.LoadScene(RoundIndex);
        host.Step();
        roundStart = Now;
    }

    private void BuildMenu()
    {
        new GameObject("menu");
        if (_servicesBuilt) return;
        _servicesBuilt = true;
        var services = new GameObject("services");
        services.AddComponent<PersistAcrossScenes>();
        curtain = services.AddComponent<TransitionMaster>(t =>
        {
            t.durationLag = settings.curtainLag;
            t.durationAppear = settings.curtainAppear;
            t.durationRemove = settings.curtainRemove;
        });
        services.AddComponent<InputManager>();
        services.AddComponent<AnalyticsManager>();
        curtain.OnTransitionBegin.AddListener(() => curtainEvents.Add("begin"));
        curtain.OnTransitionEnd.AddListener(() => curtainEvents.Add("end"));
    }

    private void BuildRound()
    {
        var s = settings;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = 540;
        });
        cam.transform.position = new Vector3(960 + 100, 540, -10);

        analytics = new GameObject("analytics").AddComponent<GameplayAnalytics>(a => a.gameName = "Match2");

        var list = new List<MatchOccupant>();
        var entries = new MatchOccupant?[s.colours.Length];
        for (int i = 0; i < s.colours.Length; i++)
        {
            if (s.colours[i] is not MatchOccupant.Colour colour) continue;
            var template = new GameObject("creature " + colour);
            var picture = template.AddComponent<Image>();
            entries[i] = template.AddComponent<MatchOccupant>(o => { o.colour = colour; o.sprite = picture; });
            template.SetActive(false);
            list.Add(entries[i]!);
        }
        templates = list.ToArray();

        var controller = DoorController();
        doors = new AnimatedDoor[s.doorCount];
        for (int i = 0; i < s.doorCount; i++)
        {
            var go = new GameObject("door" + i);
            go.transform.position = new Vector3(ScreenPoint(i) + new Vector2(100, 0), 0);
            go.AddComponent<BoxCollider2D>(c => c.size = DoorSize);
            go.AddComponent<Animator>(a => a.controller = controller);
            var holder = new GameObject("holder");
            holder.transform.SetParent(go.transform, false);
            var door = go.AddComponent<AnimatedDoor>(d =>
            {
                d.occupantPosition = holder.transform;
                d.selectedLayers = new[] { Layer(go, "selected") };
                d.correctLayers = new[] { Layer(go, "correct"), Layer(go, "correct glow") };
                d.incorrectLayers = new[] { Layer(go, "incorrect") };
            });
            doors[i] = door;
        }

        game = new GameObject("gameplay").AddComponent<Match2Gameplay>(g =>
        {
            g.matchPossibilities = entries;
            g.doors = doors.ToList();
            g.doorCloseMode = s.closeMode;
            g.stateDuration = s.roundLength;
        });
    }

    private static Image Layer(GameObject door, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(door.transform, false);
        return go.AddComponent<Image>();
    }

    /// <summary>Two triggers and two states, as a door's animation player has.</summary>
    public static PlaySurface.Engine.Animation.AnimatorController DoorController()
    {
        var c = new PlaySurface.Engine.Animation.AnimatorController("door");
        c.AddTrigger(AnimatedDoor.ShowTrigger).AddTrigger(AnimatedDoor.HideTrigger);
        var shut = c.AddState("Shut", new AnimationClip("hide", 0.5f));
        var open = c.AddState("Opened", new AnimationClip("show", 0.5f));
        shut.AddTransition(open).When(AnimatedDoor.ShowTrigger);
        open.AddTransition(shut).When(AnimatedDoor.HideTrigger);
        return c;
    }

    public static Vector2 ScreenPoint(int door) => new(200 + 220 * door, 540);

    /// <summary>A point in the gap between door <paramref name="door"/> and the next one.</summary>
    public static Vector2 GapAfter(int door) => ScreenPoint(door) + new Vector2(110, 0);

    public float Now => Time.time;
    public bool InRound => host.Context.Scenes.ActiveScene.buildIndex == RoundIndex && game.IsAlive;

    public void Step(int frames = 1) => host.RunFrames(frames);
    public void Run(double seconds) => host.RunSeconds(seconds);

    public void RunUntil(Func<bool> condition, string what, int maxFrames = 64 * 60)
        => Assert.True(host.RunUntil(condition, maxFrames), what);

    /// <summary>Runs until the doors are open and the round takes touches.</summary>
    public void RunToInput() => RunUntil(() => game.allowInput, "the round never took input");

    public void Tap(int door) => host.Tap(ScreenPoint(door));

    /// <summary>Taps two doors one after the other and runs until the attempt is made (input goes off).</summary>
    public void Pick(int a, int b)
    {
        Tap(a);
        Step(2);
        Tap(b);
        RunUntil(() => !game.allowInput, "the attempt was never made");
    }

    /// <summary>The doors of the current pair, in row order.</summary>
    public int[] PairDoors() => Enumerable.Range(0, doors.Length)
        .Where(i => doors[i].occupant is { } o && o.colour == game.matchColor).ToArray();

    public int[] OtherDoors() => Enumerable.Range(0, doors.Length).Except(PairDoors()).ToArray();

    public AnimatedDoor.State[] Looks() => doors.Select(d => d.state).ToArray();

    /// <summary>True when every door holds a creature and the colours form exactly one pair, the one named by matchColor.</summary>
    public bool DealHoldsOnePair(out string why)
    {
        var colours = doors.Select(d => d.occupant is { IsAlive: true } o ? o.colour : (MatchOccupant.Colour?)null).ToArray();
        why = string.Join(",", colours);
        if (colours.Any(c => c is null)) return false;
        var groups = colours.GroupBy(c => c!.Value).ToArray();
        var twice = groups.Where(g => g.Count() == 2).ToArray();
        return groups.All(g => g.Count() <= 2) && twice.Length == 1 && twice[0].Key == game.matchColor
               && groups.Length == templates.Length;
    }

    /// <summary>Log lines above information level (the round itself should write none).</summary>
    public LogEntry[] Problems() => host.Log.Entries.Where(e => e.Level != LogLevel.Info).ToArray();

    public static void SameColour(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-4f && MathF.Abs(expected.g - actual.g) < 1e-4f
                    && MathF.Abs(expected.b - actual.b) < 1e-4f && MathF.Abs(expected.a - actual.a) < 1e-4f,
            "expected " + expected + ", found " + actual);
    }

    public void Dispose()
    {
        host.Dispose();
        _data.Dispose();
    }
}
