/*
 * Builds in code the scene a race needs and hands its parts to the tests. The constructor makes a
 * headless host with one scene, whose build callback is Build, and loads it, so Race, Track and
 * Pools are set when it returns. A test then calls SetUp to choose how many of the four players
 * race, and steps Host itself or through RunUntil. Disposing the rig disposes the host, so tests
 * hold it in a using declaration.
 */
using System.Numerics;
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Splines;
using PlaySurface.Game.Tests.Framework;

namespace PlaySurface.Game.Tests.Race;

/// <summary>
/// A small race: a straight-sided loop of straight lines (so distances are exact), four players with plain
/// runners (a box each, no animation), the seven pools with plain templates, and the touch controller.
/// </summary>
internal sealed class RaceRig : IDisposable
{
    public HeadlessHost Host { get; }
    /// <summary>
    /// Set by Build during the scene load in the constructor, as are Track and Pools; hence the
    /// null-forgiving start value.
    /// </summary>
    public RaceController Race { get; private set; } = null!;
    public SplineComponent Track { get; private set; } = null!;
    public Ombry.PoolMaster Pools { get; private set; } = null!;

    /// <summary>A 600 m rectangle whose corners sit at 0, 100, 300, 400 m: no bend near the first rows.</summary>
    public static readonly Vector3[] LongLoop = { new(0, 0, 0), new(0, 0, 100), new(0, 0, 300), new(-100, 0, 300), new(-100, 0, 0) };

    /// <summary>
    /// Without points the track is LongLoop. The seed goes to the host and has a fixed default, so
    /// tests need not pass one to share the same setup.
    /// </summary>
    public RaceRig(Vector3[]? points = null, int seed = 5)
    {
        var pts = points ?? LongLoop;
        Host = HeadlessHost.Create(new SceneDescription[] { new DelegateScene("Race", () => Build(pts)) }, seed);
        Host.LoadScene(0);
    }

    public Player Player(int i) => Race.players[i]!;
    /// <summary>
    /// Takes a zero-based index, like Player. A character exists only for a player who was set up
    /// to race: after SetUp(2), index 2 has none.
    /// </summary>
    public Character Runner(int i) => Race.players[i]!.character!;
    public void Dispose() => Host.Dispose();

    /// <summary>
    /// The order follows what each part needs: templates come before the pools and players that
    /// refer to them, and the RaceController comes last because it is handed the track, both
    /// distributors and the players.
    /// </summary>
    private void Build(Vector3[] points)
    {
        new GameObject("Touch").AddComponent<TouchInputController>();
        var trackGo = new GameObject("Track");
        // Closed, so the last point joins back to the first, and linear, so a distance along the
        // track is the plain sum of its straight sides.
        Track = trackGo.AddComponent<SplineComponent>(s => { s.closed = true; s.interpolation = SplineInterpolation.Linear; s.SetControlPoints(points); });

        var templates = new GameObject("Templates");
        // The templates hang under an inactive parent, which keeps the models themselves out of
        // the running race.
        templates.SetActive(false);
        var t = templates.transform;
        var holder = new GameObject("Pools");
        Ombry.TemplatePool Pool(string name, GameObject template)
        {
            var go = new GameObject(name);
            go.transform.SetParent(holder.transform, false);
            return go.AddComponent<Ombry.TemplatePool>(p => p.template = template);
        }
        // The pool's field, its object name and the item type do not always share a word:
        // snailPool holds Escargot obstacles of type Elk, and wingPool holds CannedBeans pickups.
        // Choose a pool by its field.
        Pools = holder.AddComponent<Ombry.PoolMaster>(m =>
        {
            m.coinPool = Pool("coins", PickupTemplate(t, Pickup.Type.Coin));
            m.shoesPool = Pool("skis", PickupTemplate(t, Pickup.Type.SnowSkis));
            m.wingPool = Pool("wings", PickupTemplate(t, Pickup.Type.CannedBeans));
            m.bottlePool = Pool("bottles", PickupTemplate(t, Pickup.Type.WaterBottle));
            m.snailPool = Pool("snails", ObstacleTemplate<Escargot>(t, ObstacleItem.ObstacleType.Elk));
            m.snowballPool = Pool("donuts", ObstacleTemplate<Donut>(t, ObstacleItem.ObstacleType.Snowball));
            m.crackPool = Pool("cracks", ObstacleTemplate<TrippingObstacle>(t, ObstacleItem.ObstacleType.Pit));
        });

        var raceGo = new GameObject("RaceController");
        var obstacles = raceGo.AddComponent<ObstacleDistributionSystem>();
        var pickups = raceGo.AddComponent<PickupDistributionSystem>(p => p.minBufferDistance = 4f);
        raceGo.AddComponent<PickupScheduler>();
        // Four players are always built, however many will race; SetUp decides how many take part.
        var players = new Player?[4];
        for (int i = 0; i < 4; i++)
        {
            var runner = RunnerTemplate(t, i);
            // Zones 480 wide stand side by side at x = 0, 480, 960 and 1440, and so cover a 1920
            // by 1080 screen without overlap. They start inactive.
            var zone = new GameObject("Zone " + i).AddComponent<SwipeZone>(z => z.area = new Rect(480 * i, 0, 480, 1080));
            zone.gameObject.SetActive(false);
            players[i] = new GameObject("Player " + (i + 1)).AddComponent<Player>(p =>
            {
                p.characterTemplate = runner;
                p.swipeZone = zone;
                p.minPowerupSpawnThreshold = 0f;
            });
        }
        Race = raceGo.AddComponent<RaceController>(r =>
        {
            r.track = Track;
            r.obstacleDistributor = obstacles;
            r.pickupDistributor = pickups;
            r.players = players;
        });
    }

    private static GameObject RunnerTemplate(Transform parent, int i)
    {
        var go = new GameObject("Runner " + i);
        go.transform.SetParent(parent, false);
        go.AddComponent<Rigidbody>();
        // The box spans heights 0.06 to 0.66, and an obstacle's box spans 0 to 0.4. A runner on
        // the ground therefore hits it, and one in the air must rise more than 0.34 to clear it.
        // Changing either box changes which jumps succeed.
        var box = go.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.center = new Vector3(0, 0.36f, 0); b.size = new Vector3(0.42f, 0.6f, 0.36f); });
        go.AddComponent<Character>(c => { c.hitbox = box; c.jumpDuration = 0.8f; c.springDuration = 1.2f; c.ascensionSpeed = 1.5f; c.diveSpeed = 2.6f; });
        return go;
    }

    private static GameObject PickupTemplate(Transform parent, Pickup.Type type)
    {
        var go = new GameObject(type.ToString()) { tag = Pickup.Tag };
        go.transform.SetParent(parent, false);
        // Tag and collider sit on the same object here. Obstacles keep that pairing too, but on a
        // child.
        var hit = go.AddComponent<SphereCollider>(s => { s.isTrigger = true; s.radius = 0.22f; });
        go.AddComponent<Pickup>(p => p.type = type);
        go.AddComponent<Ombry.PoolableObject>(p => p.hitbox = hit);
        return go;
    }

    /// <summary>
    /// The type parameter picks the behaviour; shape and size are the same for the three kinds, so
    /// tests can swap them without new distances.
    /// </summary>
    private static GameObject ObstacleTemplate<T>(Transform parent, ObstacleItem.ObstacleType type) where T : ObstacleBehaviour, new()
    {
        var go = new GameObject(type.ToString());
        go.transform.SetParent(parent, false);
        // The tag goes on the child because that is the object carrying the collider; the
        // behaviour and the poolable part stay on the parent.
        var hitGo = new GameObject("Hitbox") { tag = ObstacleItem.Tag };
        hitGo.transform.SetParent(go.transform, false);
        var box = hitGo.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.center = new Vector3(0, 0.2f, 0); b.size = new Vector3(0.6f, 0.4f, 0.4f); });
        hitGo.AddComponent<ObstacleItem>(o => { o.hitbox = box; o.type = type; });
        var behaviour = go.AddComponent<T>();
        // T is known here only as an ObstacleBehaviour, so the Escargot's own hitbox field has to
        // be reached through a type test.
        if (behaviour is Escargot e) e.hitbox = box;
        // Added last because it refers to both the box and the behaviour made above.
        go.AddComponent<Ombry.PoolableObject>(p => { p.hitbox = box; p.obstacleBehaviour = behaviour; });
        return go;
    }

    /// <summary>Sets up a race for <paramref name="count"/> players as the race scene does, and (optionally) starts the race loop.</summary>
    public void SetUp(int count, bool start = true, bool immortal = false)
    {
        RaceQuickStart.SetUp(Race, count);
        // Has to follow the call above, which determines who participates, and comes before the
        // start so that the first frame already sees both flags.
        foreach (var p in Race.ParticipatingPlayers) { p.allowInput = true; p.isImmortal = immortal; }
        // Without a start the runners stand in their lanes, which lets a test check placement or
        // keys with no forward movement.
        if (start) Race.StartRace();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, double dt = 1.0 / 60)
    {
        double t = 0;
        while (!condition())
        {
            // The condition is tested before the first step and again before giving up. Time is
            // simulated, and a frame may overrun the limit: with a maximum of 1 and dt of 0.4,
            // three steps (1.2 s) run before this throws.
            if (t > maxSeconds) throw new Xunit.Sdk.XunitException("condition not met within " + maxSeconds + " s");
            Host.Step(dt);
            t += dt;
        }
    }
}
