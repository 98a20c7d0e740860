/*
 * Builds the whole runner race in code: track, surfaces, scenery, runners, HUD, item pools, sounds
 * and camera. Build reads the number of players and calls BuildRace, which makes the spline first,
 * because surfaces, scenery and the race are placed along it. The RaceController then receives the
 * track, the surfaces and the players, and the camera is set up once the race can tell where it
 * starts. Finally either the title or RaceQuickStart is added to set the race going. Templates for
 * runners and items sit under inactive parents, and four players are built whatever the count.
 */
using System.Numerics;
using Norv;
using PlaySurface.Content.Art;
using PlaySurface.Content.Race;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Splines;
using PlaySurface.Engine.Ui;
using SkiaSharp;
using Pool = Ombry.TemplatePool;

namespace PlaySurface.Content;

/// <summary>
/// The runner race: up to four egg runners side by side on a winding snowy loop, past snails, donuts and
/// cracks, collecting coins and power-ups, lap after lap until all are out. The scene starts racing at
/// once with the operator's number of players ("race.players", 1 to 4; default 4). Each player swipes in
/// its own column of the screen; the desk keys 1–4 (up) and Q, W, E, R (down) work too.
/// </summary>
public sealed class RaceScene : SceneDescription
{
    public const string SceneName = "Race";
    public const string PlayerCountKey = "race.players";
    /// <summary>
    /// Used when the title opens first: zones and HUD panels are laid out for four until the
    /// children have chosen.
    /// </summary>
    public const int DefaultPlayerCount = 4;
    /// <summary>Fewer control points leave no closed loop to race round.</summary>
    public const int MinimumControlPoints = 4;

    /// <summary>
    /// Indexed by player, 0 to 3. BuildPlayers reads four entries, and the scenery borrows some for
    /// its snowmen and poles.
    /// </summary>
    public static readonly Color[] PlayerColours =
    {
        RaceArt.C(0xFF, 0x5A, 0x6E), RaceArt.C(0x3D, 0xA5, 0xFF), RaceArt.C(0xFF, 0xC8, 0x2E), RaceArt.C(0x5C, 0xD6, 0x6A),
    };
    /// <summary>
    /// Pale versions in the same order as PlayerColours, so lane i matches runner i.
    /// </summary>
    private static readonly Color[] LaneColours =
    {
        RaceArt.C(0xFF, 0xD9, 0xDF), RaceArt.C(0xD3, 0xEA, 0xFF), RaceArt.C(0xFF, 0xF0, 0xC4), RaceArt.C(0xD8, 0xF5, 0xDA),
    };

    public override string Name => SceneName;

    /// <summary>The loop: eight bends, about 500 m round, alternately wide and tight.</summary>
    public static Vector3[] TrackPoints()
    {
        // The first point is not repeated at the end, since BuildRace marks the spline as closed.
        var points = new Vector3[8];
        for (int i = 0; i < points.Length; i++)
        {
            // Eight points give steps of 45 degrees round the circle.
            float a = i * MathF.PI * 2 / points.Length;
            // Even points lie at radius 85, odd ones at 59. Point 0 is (85, 0, 0) and point 1
            // about (41.7, 0, 41.7); the jump between the two radii makes the bends.
            float r = 72f + (i % 2 == 0 ? 13f : -13f);
            points[i] = new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a));
        }
        return points;
    }

    /// <summary>With "race.players" at 1 to 4 the scene races at once with that many players; at 0 (the default) it opens on the title.</summary>
    public override void Build()
    {
        // A value below 1 takes the title branch, so BuildRace gets a count of at least 1 from
        // here; BuildHud divides by it.
        int players = (int)ContentSettings.RacePlayers.Value;
        if (players >= 1) BuildRace(TrackPoints(), players);
        else BuildRace(TrackPoints(), DefaultPlayerCount, titled: true);
    }

    /// <summary>
    /// Builds the whole race on the given track: racing at once for <paramref name="playerCount"/> players, or, when
    /// <paramref name="titled"/>, from the title where the children choose how many race (the swipe zones are laid out
    /// for the count chosen when the race is set up).
    /// </summary>
    public static RaceController BuildRace(Vector3[] trackPoints, int playerCount, bool titled = false)
    {
        // Checked before the first object is created, so a track that is too short leaves no
        // half-built scene behind.
        if (trackPoints.Length < MinimumControlPoints)
            throw new InvalidOperationException("The race track needs at least " + MinimumControlPoints + " control points; it has " + trackPoints.Length + ".");

        new GameObject("GameplayAnalytics").AddComponent<Norv.GameplayAnalytics>(a => a.gameName = SceneName);
        new GameObject("TouchInputController").AddComponent<TouchInputController>(t => t.hideCursor = true);
        var audio = BuildAudio();

        var trackGo = new GameObject("Track");
        var track = trackGo.AddComponent<SplineComponent>(s => { s.closed = true; s.SetControlPoints(trackPoints); });

        var light = new GameObject("Sun");
        light.transform.rotation = VectorMath.Euler(55, -35, 0);
        light.AddComponent<Light>(l => { l.color = new Color(1f, 0.97f, 0.9f); l.intensity = 0.75f; });
        // Ambient light is a global render setting and not an object of this scene.
        RenderSettings.ambientLight = new Color(0.52f, 0.56f, 0.68f);

        BuildWorld(track);
        var surfaces = BuildTrackSurfaces(track);
        BuildPools();

        var raceGo = new GameObject("RaceController");
        // The distributors, scheduler and pool manager share the controller's object, so they move
        // with the race, as do the things that follow race.transform.
        var obstacles = raceGo.AddComponent<ObstacleDistributionSystem>();
        var pickups = raceGo.AddComponent<PickupDistributionSystem>(p => p.minBufferDistance = 4f);
        raceGo.AddComponent<PickupScheduler>();
        raceGo.AddComponent<ObstaclePoolManager>();
        var race = raceGo.AddComponent<RaceController>(r =>
        {
            r.track = track;
            // Index n - 1 holds the surface for n players.
            r.trackMesh = surfaces;
            r.obstacleDistributor = obstacles;
            r.pickupDistributor = pickups;
            r.startingDistanceOnTrack = 0f;
        });
        // The four surfaces lie on the same spline and overlap, so they start hidden and the one
        // for the chosen count can be shown alone.
        race.SetAllTrackMeshInactive();

        var canvas = UiKit.Canvas("RaceHud", 0);
        BuildPlayers(race, canvas, playerCount);
        BuildScenery(track);
        // Needs the race with its track, because it places the race at the start and jumps the
        // camera there.
        var (camera, glide) = BuildCamera(race);

        if (titled)
        {
            new GameObject("RaceAnalytics").AddComponent<Lumet.CorvelGameplayAnalytics>(a => a.gameName = SceneName);
            RaceTitle.Build(race, audio, camera, glide, canvas);
        }
        else
        {
            // Without a title this component holds what is needed to begin: the race, the player
            // count and the sounds.
            new GameObject("RaceQuickStart").AddComponent<RaceQuickStart>(q => { q.race = race; q.playerCount = playerCount; q.audio = audio; });
        }

        return race;
    }

    // ---- the world ----

    private static void BuildWorld(SplineComponent track)
    {
        var root = new GameObject("World").transform;
        // Slightly below zero, where the track surface lies, so that the two do not flicker
        // through each other.
        var ground = new MeshBuilder().Disc(new Vector3(0, -0.03f, 0), Vector3.UnitY, 420f, RaceArt.Snow, 64, RaceArt.SnowShade).Build("Ground");
        RaceArt.Part(root, "Ground", ground);
        // A fixed seed gives the same landscape on each run. The draws are taken in sequence, so
        // adding one shifts everything placed after it.
        var rng = new Random(11);
        for (int i = 0; i < 26; i++)
        {
            // Hills stand about 13.8 degrees apart with up to 0.2 radians (11.5 degrees) added, so
            // they look irregular but keep their order round the ring.
            float a = i * MathF.PI * 2 / 26 + (float)rng.NextDouble() * 0.2f;
            // Between 190 and 310 from the middle: well outside the loop's outer control points at
            // 85 and inside the ground disc of 420.
            float d = 190f + (float)rng.NextDouble() * 120f;
            var hill = RaceArt.Part(root, "Hill " + i, RaceArt.Hill(30f + (float)rng.NextDouble() * 40f, 14f + (float)rng.NextDouble() * 30f));
            // Sunk by 2 so the hill's rim does not show above the ground.
            hill.transform.position = new Vector3(MathF.Cos(a) * d, -2f, MathF.Sin(a) * d);
        }
        // a copse in the middle of the loop
        var centreTree = RaceArt.PineTree(9f, 1);
        for (int i = 0; i < 18; i++)
        {
            var t = RaceArt.Part(root, "Copse " + i, centreTree);
            // At most 30 from the middle, clear of the track, whose nearest control points are at
            // 59.
            float a = (float)rng.NextDouble() * MathF.PI * 2, d = (float)rng.NextDouble() * 30f;
            t.transform.position = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            t.transform.localScale = new Vector3(0.7f + (float)rng.NextDouble() * 0.6f);
        }
    }

    /// <summary>One surface per player count: a lane for each player in its colour, white lines between and striped kerbs.</summary>
    private static GameObject?[] BuildTrackSurfaces(SplineComponent track)
    {
        var root = new GameObject("TrackSurfaces").transform;
        var surfaces = new GameObject?[4];
        // Lane width, kerb width and line width, in the same units as the track.
        const float spacing = 0.9f, kerb = 0.35f, line = 0.04f;
        float length = track.Length;
        // About one cross-section per unit of length, rounded up: a track of 500.3 gets 501 steps.
        int samples = (int)MathF.Ceiling(length / 1f);
        for (int n = 1; n <= 4; n++)
        {
            var b = new MeshBuilder();
            // The lanes are centred on the spline. For three players the half width is 1.35, and
            // the lanes begin at -1.35, -0.45 and 0.45.
            float half = spacing * n * 0.5f;
            for (int lane = 0; lane < n; lane++)
            {
                float x0 = -half + spacing * lane, x1 = x0 + spacing;
                // Declared inside the loop, so each lambda keeps the colour of its own lane.
                var colour = LaneColours[lane];
                Ribbon(b, track, samples, x0, x1, 0f, _ => colour);
                // White lines are raised by 0.004 and kerbs by 0.01 so they do not flicker against
                // the lanes. The first lane is skipped because its left edge carries the kerb. The
                // line is white for two steps and lane-coloured for two.
                if (lane > 0) Ribbon(b, track, samples, x0 - line / 2, x0 + line / 2, 0.004f, i => i % 4 < 2 ? Color.white : colour);
            }
            // The kerbs lie outside the lanes, one on each side, striped red and white in steps of
            // two.
            Ribbon(b, track, samples, -half - kerb, -half, 0.01f, i => i % 4 < 2 ? RaceArt.C(0xFF, 0x4D, 0x6D) : Color.white);
            Ribbon(b, track, samples, half, half + kerb, 0.01f, i => i % 4 < 2 ? RaceArt.C(0xFF, 0x4D, 0x6D) : Color.white);
            surfaces[n - 1] = RaceArt.Part(root, "Track for " + n, b.Build("Track " + n));
        }
        return surfaces;
    }

    /// <summary>
    /// Adds a strip that follows the track between the side offsets x0 and x1 at height y. It walks
    /// the spline by distance, so steps are equally long in tight and wide bends, and colour is
    /// asked by step number.
    /// </summary>
    private static void Ribbon(MeshBuilder b, SplineComponent track, int samples, float x0, float x1, float y, Func<int, Color> colour)
    {
        var left = new List<Vector3>(samples + 1);
        var right = new List<Vector3>(samples + 1);
        float length = track.Length;
        // Runs to samples inclusive, which gives samples + 1 pairs of points; the last lies at the
        // full length, where the closed loop meets its start, so no gap is left.
        for (int i = 0; i <= samples; i++)
        {
            track.GetPoseAtDistance(length * i / samples, out var p, out var r);
            // The offset is turned by the track's own rotation, which keeps the strip square to
            // the direction of travel in bends.
            left.Add(p + Vector3.Transform(new Vector3(x0, y, 0), r));
            right.Add(p + Vector3.Transform(new Vector3(x1, y, 0), r));
        }
        b.Strip(left, right, colour);
    }

    /// <summary>Trees, snowmen, rocks and marker poles beside the track, kept clear of the lanes by <see cref="SplineAdjacentObject"/>.</summary>
    private static void BuildScenery(SplineComponent track)
    {
        var root = new GameObject("Scenery").transform;
        var trees = new[] { RaceArt.PineTree(3.2f, 2), RaceArt.PineTree(4.2f, 3), RaceArt.PineTree(2.6f, 4) };
        var rocks = new[] { RaceArt.Rock(5), RaceArt.Rock(6) };
        var snowmen = new[] { RaceArt.Snowman(PlayerColours[0]), RaceArt.Snowman(PlayerColours[1]), RaceArt.Snowman(PlayerColours[3]) };
        var poles = new[] { RaceArt.MarkerPole(PlayerColours[1]), RaceArt.MarkerPole(PlayerColours[2]) };
        // A generator of its own, so changes to the hills or the copse do not move the scenery.
        var rng = new Random(21);
        float length = track.Length;
        int index = 0;
        // One stop every 5.5 units with a prop on both sides; on a loop of 500 that makes about 90
        // stops and 180 props.
        for (float d = 3f; d < length; d += 5.5f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                double roll = rng.NextDouble();
                Mesh mesh;
                // The turn is drawn before the kind is chosen. Poles and snowmen replace it with a
                // fixed angle that depends on the side, while rocks and trees keep the random one.
                float offset, turn = (float)rng.NextDouble() * 360f;
                // The limits add up: 12 % poles, 8 % snowmen, 15 % rocks and the remaining 65 %
                // trees. Poles stand close to the track at 0.6, the larger things further out.
                if (roll < 0.12) { mesh = poles[index % poles.Length]; offset = 0.6f; turn = side > 0 ? 180f : 0f; }
                else if (roll < 0.2) { mesh = snowmen[index % snowmen.Length]; offset = 2.5f + (float)rng.NextDouble() * 2f; turn = side > 0 ? -90f : 90f; }
                else if (roll < 0.35) { mesh = rocks[index % rocks.Length]; offset = 1.8f + (float)rng.NextDouble() * 4f; }
                else { mesh = trees[index % trees.Length]; offset = 2.5f + (float)rng.NextDouble() * 9f; }
                // The mesh above was picked with the old index; the increment here counts props of
                // all kinds, so the variants do not simply alternate within one kind.
                var go = RaceArt.Part(root, mesh.name + " " + index++, mesh);
                // At most 3 further on, less than the 5.5 between stops, so two neighbours on one
                // side keep at least 2.5 between them along the track.
                float at = d + (float)rng.NextDouble() * 3f;
                go.AddComponent<SplineAdjacentObject>(s =>
                {
                    s.targetSpline = track;
                    s.positionOnSpline = at;
                    // Side is -1 or 1, so the offset points away from the track on either side.
                    s.xOffsetFromSpline = side * offset;
                    s.rotationOffset = turn;
                });
            }
        }
    }

    /// <summary>A rig trailing the field; its camera glides between set local positions and keeps the runners in view.</summary>
    private static (Camera camera, RaceFlow.AdjustableHeightCamera glide) BuildCamera(RaceController race)
    {
        // Rig and camera are two objects on purpose: FollowCamera moves the rig behind the race,
        // while the glide component works on the camera's local position inside it. On one object
        // the two would overwrite each other.
        var rig = new GameObject("CameraRig");
        var follow = rig.AddComponent<FollowCamera>(f =>
        {
            f.followTarget = race.transform;
            // Above and behind the target; lookOffset aims 5.5 ahead of it, so more of the coming
            // track is in view than of the track behind.
            f.offset = new Vector3(0, 2.3f, -3.9f);
            f.lookOffset = new Vector3(0, 0, 5.5f);
            f.speed = 5f;
        });
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.SetParent(rig.transform, false);
        var camera = cam.AddComponent<Camera>(c =>
        {
            c.orthographic = false;
            c.fieldOfView = 50f;
            c.nearClipPlane = 0.2f;
            c.farClipPlane = 600f;
            c.backgroundColor = RaceArt.C(0x9F, 0xD8, 0xFF);
        });
        var glide = cam.AddComponent<RaceFlow.AdjustableHeightCamera>();
        cam.AddComponent<LookAtField>(l => l.field = race.transform);
        race.followCamera = follow;
        // The race must stand at its start before the camera snaps to it; in the other order the
        // camera would snap to the old place and then drift over.
        race.ResetPosition();
        follow.Snap();

        var snow = new GameObject("Snow");
        var emitter = snow.AddComponent<ParticleEmitter>(e =>
        {
            // The emitter does not start by itself; SnowFall below gets it together with the
            // camera to snow around.
            e.playOnAwake = false;
            e.startColor = Color.white;
            e.endColor = new Color(1, 1, 1, 0.2f);
            e.startLifetime = 3.5f;
            e.startSpeed = 0.4f;
            e.startSize = 0.07f;
            e.endSize = 1f;
            e.gravityModifier = 0.04f;
            e.maxParticles = 600;
        });
        snow.AddComponent<SnowFall>(s => { s.emitter = emitter; s.around = cam.transform; });
        return (camera, glide);
    }

    // ---- players and their runners ----

    private static void BuildPlayers(RaceController race, Canvas canvas, int playerCount)
    {
        var templates = new GameObject("Templates");
        // The inactive parent keeps the runner, celebrant and hat templates from running or
        // showing, though they are not switched off themselves.
        templates.SetActive(false);
        var hats = BuildHats(templates.transform);
        var players = new Player?[4];
        // Four players are made even for a smaller count, since the title can still change it;
        // playerCount affects just the layout of zones and panels.
        for (int i = 0; i < 4; i++)
        {
            var colour = PlayerColours[i];
            var template = BuildRunner(templates.transform, i, colour, hats);
            var zone = new GameObject("SwipeZone " + (i + 1)).AddComponent<SwipeZone>(z => z.area = ZoneFor(i, playerCount));
            // Zones start off, so swipes do nothing until the race is set up for its players.
            zone.gameObject.SetActive(false);
            var hud = BuildHud(canvas, i, playerCount, colour);
            players[i] = new GameObject("Player " + (i + 1)).AddComponent<Player>(p =>
            {
                p.characterTemplate = template;
                p.celebrantTemplate = BuildCelebrant(templates.transform, i, hats);
                p.characterColour = colour;
                // A faint glow of the runner's own colour: 12 % of each channel, so a full channel
                // of 1 gives 0.12.
                p.characterEmission = new Color(colour.r * 0.12f, colour.g * 0.12f, colour.b * 0.12f);
                p.swipeZone = zone;
                p.hud = hud;
                p.minPowerupSpawnThreshold = 12f;
            });
        }
        race.players = players;
        // A fifth zone over the whole 1920 × 1080 screen, beside the four columns. It starts
        // inactive too; if it were on together with them, one swipe would fall into two zones.
        var single = new GameObject("MobileTouchZone").AddComponent<SwipeZone>(z => z.area = new Rect(0, 0, 1920, 1080));
        single.gameObject.SetActive(false);
        race.mobileTouchZone = single;
    }

    /// <summary>Player <paramref name="index"/>'s column of the screen: the whole screen for one player, equal columns left to right for more.</summary>
    public static Rect ZoneFor(int index, int playerCount) => SwipeZone.Column(index, playerCount);

    /// <summary>
    /// The hats are made once and the same array goes to runners and celebrants, so a hat index
    /// means the same hat on both.
    /// </summary>
    private static GameObject[] BuildHats(Transform templates)
    {
        var meshes = new[]
        {
            RaceArt.PartyHat(RaceArt.C(0xB3, 0x6B, 0xFF), RaceArt.C(0xFF, 0xF0, 0x5C)),
            RaceArt.Beanie(RaceArt.C(0xFF, 0x8A, 0x3D)),
            RaceArt.TopHat(),
            RaceArt.Crown(),
        };
        var hats = new GameObject[meshes.Length];
        for (int i = 0; i < meshes.Length; i++) hats[i] = RaceArt.Part(templates, meshes[i].name, meshes[i]);
        return hats;
    }

    /// <summary>The figure that cheers (or sulks) after the race: the egg with its face, shoes and a hat of its own.</summary>
    internal static GameObject BuildCelebrant(Transform templates, int index, GameObject[] hats)
    {
        // Has the runner's shell, face and shoes but no hitbox, particles or number, because it
        // does not take part in the race.
        var root = new GameObject("Celebrant " + (index + 1));
        root.transform.SetParent(templates, false);
        var body = RaceArt.Empty(root.transform, "Body");
        var shell = RaceArt.Part(body.transform, "Shell", RaceArt.EggShell());
        RaceArt.Part(body.transform, "Face", RaceArt.Face());
        var shoe = RaceArt.Shoe(RaceArt.C(0xFF, 0x4D, 0x6D));
        RaceArt.Part(body.transform, "ShoeL", shoe, null, new Vector3(-0.11f, 0, 0));
        RaceArt.Part(body.transform, "ShoeR", shoe, null, new Vector3(0.11f, 0, 0));
        var hat = RaceArt.Empty(body.transform, "HatTop", new Vector3(0, 0.74f, 0)).transform;
        // Hangs on the root and not on Body, so moving the body leaves the shadow on the ground.
        RaceArt.Part(root.transform, "Shadow", RaceArt.BlobShadow(0.32f), RaceArt.Unlit(WhiteTexture()));
        root.AddComponent<Animator>(a => a.controller = RaceClips.Celebrant());
        root.AddComponent<Celebrant>(c =>
        {
            c.bodyMeshRenderers = new[] { shell.GetComponent<MeshRenderer>() };
            c.accessoryLocators = new Transform?[] { hat };
            c.accessoryTemplates = hats;
        });
        return root;
    }

    /// <summary>
    /// Builds the template for one runner: everything that moves with the egg hangs on Body, while
    /// shadow, particles, collider and components belong to the root. Parts that show a state, such
    /// as skis, wings and cracks, are built in advance and switched by Character, which receives
    /// them at the end.
    /// </summary>
    internal static GameObject BuildRunner(Transform templates, int index, Color colour, GameObject[] hats)
    {
        var root = new GameObject("Runner " + (index + 1));
        root.transform.SetParent(templates, false);
        var body = RaceArt.Empty(root.transform, "Body");
        var shell = RaceArt.Part(body.transform, "Shell", RaceArt.EggShell());
        RaceArt.Part(body.transform, "Face", RaceArt.Face());
        // The number sits on the runner's back, at negative z, because the camera trails the field
        // and sees the runners from behind.
        var badge = RaceArt.Part(body.transform, "Badge", Mesh.Quad(), RaceArt.Unlit(RaceArt.NumberBadge(index + 1, colour)), new Vector3(0, 0.46f, -0.262f));
        badge.transform.localScale = new Vector3(0.24f, 0.24f, 1f);

        // the feet move in the run clip; shoes and skis are two pairs of feet, one of them shown
        var shoeMesh = RaceArt.Shoe(RaceArt.C(0xFF, 0x4D, 0x6D));
        var normalShoes = RaceArt.Empty(body.transform, "NormalShoes");
        RaceArt.Part(normalShoes.transform, "ShoeL", shoeMesh, null, new Vector3(-0.11f, 0, 0));
        RaceArt.Part(normalShoes.transform, "ShoeR", shoeMesh, null, new Vector3(0.11f, 0, 0));
        var skiMesh = RaceArt.Ski();
        var springShoes = RaceArt.Empty(body.transform, "SpringShoes");
        RaceArt.Part(springShoes.transform, "SkiL", skiMesh, null, new Vector3(-0.11f, 0, 0));
        RaceArt.Part(springShoes.transform, "SkiR", skiMesh, null, new Vector3(0.11f, 0, 0));
        // The skis start hidden so that the normal shoes are the one pair shown.
        springShoes.SetActive(false);

        var wingMesh = RaceArt.Wing();
        var wings = RaceArt.Empty(body.transform, "Wings", new Vector3(0, 0.5f, -0.2f));
        RaceArt.Part(wings.transform, "WingL", wingMesh, null, new Vector3(0.12f, 0, 0));
        var wingR = RaceArt.Part(wings.transform, "WingR", wingMesh, null, new Vector3(-0.12f, 0, 0));
        // The same wing mesh serves both sides; the right one is given half a turn about the
        // vertical axis.
        wingR.transform.localRotation = VectorMath.Euler(0, 180, 0);
        wings.SetActive(false);

        // The index falls as damage grows: 2 whole, 1 cracked, 0 broken. The whole state is an
        // empty object, so index 2 has something to switch although nothing is drawn for it.
        var damage = new GameObject?[3];
        damage[2] = RaceArt.Empty(body.transform, "Whole");
        // The second argument depends on the runner's index, so the four shells do not share the
        // same one.
        damage[1] = RaceArt.Part(body.transform, "Cracked", RaceArt.Cracks(3, 10 + index));
        damage[0] = RaceArt.Part(body.transform, "Broken", RaceArt.Cracks(8, 20 + index));

        var locators = new Transform?[]
        {
            RaceArt.Empty(body.transform, "HatTop", new Vector3(0, 0.74f, 0)).transform,
            RaceArt.Empty(body.transform, "HatTilted", new Vector3(0.05f, 0.73f, 0)).transform,
        };
        // Tilted by 14 degrees, and moved slightly sideways above, to give a second way to wear
        // the hat.
        locators[1]!.localRotation = VectorMath.Euler(0, 0, -14);

        var shadow = RaceArt.Part(root.transform, "Shadow", RaceArt.BlobShadow(0.32f), RaceArt.Unlit(WhiteTexture()));
        shadow.AddComponent<BlobShadow>();

        // The emitters are made silent and handed to Character. The ski trail, wing sparkles and
        // invulnerability sparks get an emission rate of their own; the others keep the
        // component's default.
        var footL = Emitter(root.transform, "DustL", new Vector3(-0.1f, 0.03f, -0.05f), new Color(0.9f, 0.94f, 1f, 0.9f), 0.12f, 0.5f, 0.8f, 1.8f);
        var footR = Emitter(root.transform, "DustR", new Vector3(0.1f, 0.03f, -0.05f), new Color(0.9f, 0.94f, 1f, 0.9f), 0.12f, 0.5f, 0.8f, 1.8f);
        var trail = Emitter(root.transform, "SkiTrail", new Vector3(0, 0.03f, -0.25f), Color.white, 0.1f, 0.6f, 1.2f, 1.5f);
        trail.emissionRate = 40f;
        // The positive gravity overrides the helper's upward drift, so the snow falls back after
        // the burst; the coin sparks do the same more gently.
        var snowBurst = Emitter(root.transform, "Snowsplosion", new Vector3(0, 0.4f, 0), Color.white, 0.09f, 0.8f, 3.2f, 0.7f, gravity: 0.35f);
        var fart = Emitter(root.transform, "WingSparkles", new Vector3(0, 0.3f, -0.3f), RaceArt.C(0xC8, 0xFF, 0xB0), 0.1f, 0.6f, 0.6f, 1.4f);
        fart.emissionRate = 30f;
        var hearts = Emitter(root.transform, "Hearts", new Vector3(0, 0.8f, 0), RaceArt.C(0xFF, 0x5C, 0x8A), 0.14f, 0.9f, 1.6f, 1.2f);
        var coinSparks = Emitter(root.transform, "CoinSparks", new Vector3(0, 0.7f, 0.1f), RaceArt.Gold, 0.08f, 0.5f, 2.2f, 0.8f, gravity: 0.2f);
        var invulnerable = Emitter(root.transform, "Invulnerable", new Vector3(0, 0.4f, 0), Color.white, 0.08f, 0.6f, 0.8f, 1f);
        invulnerable.emissionRate = 20f;

        // The body belongs to the runner; the pickup and obstacle templates have trigger colliders
        // but no Rigidbody.
        root.AddComponent<Rigidbody>();
        // Covers heights 0.06 to 0.66, which leaves the hat out. At 0.42 wide it has 0.24 to spare
        // on either side of a 0.9 lane, so a runner in the middle of a lane does not touch the
        // next one.
        var hitbox = root.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.center = new Vector3(0, 0.36f, 0); b.size = new Vector3(0.42f, 0.6f, 0.36f); });
        var anim = root.AddComponent<Animator>(a => a.controller = RaceClips.Runner());
        root.AddComponent<Character>(c =>
        {
            c.hitbox = hitbox;
            c.anim = anim;
            c.bodyMeshRenderers = new[] { shell.GetComponent<MeshRenderer>() };
            c.damageMesh = damage;
            c.accessoryLocators = locators;
            c.accessoryTemplates = hats;
            c.normalShoes = normalShoes;
            c.springShoes = springShoes;
            c.wings = wings;
            c.footClouds = new[] { footL, footR };
            c.skiTrail = trail;
            c.snowsplosion = snowBurst;
            c.fartParticles = fart;
            c.heartParticleSystem = hearts;
            c.coinParticleSystem = coinSparks;
            c.invulnerabilityParticleSystem = invulnerable;
            c.jumpDuration = 0.75f;
            c.springDuration = 1.05f;
            c.ascensionSpeed = 1.6f;
            c.diveSpeed = 2.4f;
        });
        return root;
    }

    /// <summary>
    /// Reads the current engine context at the time of the call, so the templates can be built only
    /// while an engine with a renderer is running.
    /// </summary>
    private static Texture2D WhiteTexture() => EngineContext.Current.Render.WhiteTexture;

    /// <summary>
    /// Shared settings for a runner's particles. They fade to clear white, vary in speed by 40 % of
    /// the given value (0.8 gives 0.32) and, with the default negative gravity, drift slightly
    /// upwards.
    /// </summary>
    private static ParticleEmitter Emitter(Transform parent, string name, Vector3 position, Color colour, float size, float life, float speed, float endSize, float gravity = -0.05f)
    {
        var go = RaceArt.Empty(parent, name, position);
        return go.AddComponent<ParticleEmitter>(e =>
        {
            // Without this, dust, hearts and sparks would appear as soon as a runner is created.
            e.playOnAwake = false;
            e.startColor = colour;
            e.endColor = new Color(1, 1, 1, 0);
            e.startSize = size;
            e.endSize = endSize;
            e.startLifetime = life;
            e.startSpeed = speed;
            e.speedVariation = speed * 0.4f;
            e.spreadAngle = 160f;
            e.gravityModifier = gravity;
            e.maxParticles = 120;
        });
    }

    private static PlayerHUD BuildHud(Canvas canvas, int index, int playerCount, Color colour)
    {
        float columnWidth = 1920f / playerCount;
        // The middle of the player's column, measured from the screen's centre. For four players
        // the columns are 480 wide, so player 0 is at -720 and player 3 at 720. Min keeps a player
        // beyond the count in the last column: with one player the four panels share x = 0, which
        // does no harm while the spare ones stay hidden.
        float x = columnWidth * (Math.Min(index, playerCount - 1) + 0.5f) - 960f;
        var panel = UiKit.Rect(canvas.transform, "Hud " + (index + 1), new Vector2(0.5f, 1f), new Vector2(x, -78), new Vector2(360, 120));
        // Scales the colour's 0 to 1 channels to the 0 to 255 that the drawing library expects.
        var c = new SKColor((byte)(colour.r * 255), (byte)(colour.g * 255), (byte)(colour.b * 255));
        // The key holds the index but not the player count, as the count changes the panel's place
        // and not its picture.
        UiKit.Image(panel, ArtTextures.Sprite("race-hud-" + index, 360, 120, canvas2 =>
        {
            ArtKit.Panel(canvas2, new SKRect(6, 6, 354, 114), 30, ArtKit.Lighter(c, 0.25f), c);
            using var gold = ArtKit.Fill(new SKColor(0xFF, 0xC8, 0x2E));
            using var rim = ArtKit.Stroke(new SKColor(0xE0, 0x92, 0x10), 5);
            canvas2.DrawCircle(58, 60, 30, gold);
            canvas2.DrawCircle(58, 60, 30, rim);
            ArtKit.Label(canvas2, (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 58, 60, 34, new SKColor(0xE0, 0x92, 0x10));
        }));
        var coins = UiKit.Text(UiKit.Rect(panel, "Coins", new Vector2(0.5f, 0.5f), new Vector2(60, 18), new Vector2(220, 60)), "00,000", 46);
        var distance = UiKit.Text(UiKit.Rect(panel, "Distance", new Vector2(0.5f, 0.5f), new Vector2(60, -30), new Vector2(220, 40)), "00,000 m", 30);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var hud = panel.gameObject.AddComponent<PlayerHUD>(h => { h.coinLabel = coins; h.distanceLabel = distance; h.group = group; });
        // Hidden until its player takes part; the CanvasGroup goes to PlayerHUD along with the two
        // labels.
        panel.gameObject.SetActive(false);
        return hud;
    }

    // ---- pools ----

    private static void BuildPools()
    {
        var holder = new GameObject("Pools");
        var templates = new GameObject("PoolTemplates");
        // As with the runners, the inactive parent keeps the item templates out of the race.
        templates.SetActive(false);
        // Pool is the alias for Ombry.TemplatePool declared above, which takes a single template.
        Pool MakePool(string name, GameObject template)
        {
            var go = new GameObject(name);
            go.transform.SetParent(holder.transform, false);
            return go.AddComponent<Pool>(p => p.template = template);
        }
        var t = templates.transform;
        holder.AddComponent<Ombry.PoolMaster>(m =>
        {
            // Coins have a smaller catch radius than the power-ups (0.22 against 0.38) and no
            // bubble.
            m.coinPool = MakePool("Coins", PickupTemplate(t, "Coin", Pickup.Type.Coin, RaceArt.Coin(), 0.22f, bubble: false));
            m.shoesPool = MakePool("Skis", PickupTemplate(t, "Skis", Pickup.Type.SnowSkis, RaceArt.SkisPickup(), 0.38f, bubble: true));
            // The wings use the type CannedBeans. Code that tests the pickup type must use that
            // name, whatever the model looks like.
            m.wingPool = MakePool("Wings", PickupTemplate(t, "Wings", Pickup.Type.CannedBeans, RaceArt.WingsPickup(), 0.38f, bubble: true));
            m.bottlePool = MakePool("Bottles", PickupTemplate(t, "Bottle", Pickup.Type.WaterBottle, RaceArt.BottlePickup(), 0.38f, bubble: true));
            m.snailPool = MakePool("Snails", SnailTemplate(t));
            // The donuts fill snowballPool, and their obstacle type is Snowball as well; likewise
            // the snail's type is Elk and the crack's is Pit.
            m.snowballPool = MakePool("Donuts", DonutTemplate(t));
            m.crackPool = MakePool("Cracks", CrackTemplate(t));
        });
    }

    private static GameObject PickupTemplate(Transform parent, string name, Pickup.Type type, Mesh mesh, float radius, bool bubble)
    {
        var root = RaceArt.Empty(parent, name);
        // The tag sits on the same object as the collider, so whatever a runner touches can be
        // recognised directly. Obstacles carry theirs on the Hitbox child for the same reason.
        root.tag = Pickup.Tag;
        var model = RaceArt.Part(root.transform, "Model", mesh);
        // Spinning and bobbing act on the model alone, so the collider on the root stays where it
        // was placed.
        model.AddComponent<SpinAndBob>(s => { s.degreesPerSecond = type == Pickup.Type.Coin ? 160f : 70f; s.bobHeight = bubble ? 0.08f : 0.03f; });
        if (bubble) RaceArt.Part(root.transform, "Bubble", RaceArt.Bubble());
        var hit = root.AddComponent<SphereCollider>(s => { s.isTrigger = true; s.radius = radius; });
        root.AddComponent<Pickup>(p => p.type = type);
        root.AddComponent<Ombry.PoolableObject>(p => p.hitbox = hit);
        return root;
    }

    /// <summary>
    /// The common base of the three obstacles: an empty root with a tagged Hitbox child holding the
    /// trigger box and the ObstacleItem. The box is also returned, because each template passes it
    /// on to its PoolableObject.
    /// </summary>
    private static GameObject ObstacleRoot(Transform parent, string name, ObstacleItem.ObstacleType type, Vector3 boxCentre, Vector3 boxSize, out BoxCollider box)
    {
        var root = RaceArt.Empty(parent, name);
        var hitGo = RaceArt.Empty(root.transform, "Hitbox");
        hitGo.tag = ObstacleItem.Tag;
        // Kept in a local first, since C# does not let a lambda use an out parameter and the next
        // line needs the box in one.
        var collider = hitGo.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.center = boxCentre; b.size = boxSize; });
        hitGo.AddComponent<ObstacleItem>(i => { i.hitbox = collider; i.type = type; });
        box = collider;
        return root;
    }

    private static GameObject SnailTemplate(Transform parent)
    {
        var root = ObstacleRoot(parent, "Snail", ObstacleItem.ObstacleType.Elk, new Vector3(0, 0.34f, 0), new Vector3(0.6f, 0.68f, 0.75f), out var box);
        // the snail looks back along the track, towards the runner coming
        var model = RaceArt.Empty(root.transform, "Model");
        model.transform.localRotation = VectorMath.Euler(0, 180, 0);
        // The scale applies to the model only; the hitbox is its sibling and keeps the size given
        // above.
        model.transform.localScale = new Vector3(1.3f);
        RaceArt.Part(model.transform, "Body", RaceArt.SnailBody());
        RaceArt.Part(model.transform, "Shell", RaceArt.SnailShell());
        var snow = RaceArt.Part(root.transform, "Snowsheet", RaceArt.SnowMound());
        // The alert mark floats above the snail on an animator of its own, so it can play
        // independently of the body's clip.
        var alert = RaceArt.Empty(root.transform, "Awareness", new Vector3(0, 1.15f, 0));
        RaceArt.Part(alert.transform, "Mark", RaceArt.AlertMark());
        var awareness = alert.AddComponent<Animator>(a => a.controller = RaceClips.Awareness());
        var anim = root.AddComponent<Animator>(a => a.controller = RaceClips.Snail());
        var audio = root.AddComponent<AudioSource>(s => { s.playOnAwake = false; s.outputAudioMixerGroup = SoundKit.Group("Effects"); });
        var snail = root.AddComponent<Escargot>(e =>
        {
            // Escargot drives both animators, the voice and the snow sheet, so a part added to the
            // snail has to be passed in here as well.
            e.anim = anim; e.awarenessAnimator = awareness; e.audioSource = audio; e.hitbox = box; e.snowsheet = snow; e.movesIntoPosition = true;
        });
        root.AddComponent<Ombry.PoolableObject>(p => { p.hitbox = box; p.anim = anim; p.obstacleBehaviour = snail; });
        return root;
    }

    private static GameObject DonutTemplate(Transform parent)
    {
        // The box is as wide as the snail's roughly but thin, 0.32 along the track, and reaches
        // from 0.025 to 0.775 in height.
        var root = ObstacleRoot(parent, "Donut", ObstacleItem.ObstacleType.Snowball, new Vector3(0, 0.4f, 0), new Vector3(0.7f, 0.75f, 0.32f), out var box);
        var model = RaceArt.Empty(root.transform, "Model", new Vector3(0, 0.4f, 0));
        RaceArt.Part(model.transform, "Dough", RaceArt.Donut());
        var anim = root.AddComponent<Animator>(a => a.controller = RaceClips.Donut());
        var donut = root.AddComponent<Donut>(d => d.anim = anim);
        root.AddComponent<Ombry.PoolableObject>(p => { p.hitbox = box; p.anim = anim; p.obstacleBehaviour = donut; });
        return root;
    }

    private static GameObject CrackTemplate(Transform parent)
    {
        // A low box that ends about 0.245 above the ground, so a runner has to be well off the
        // ground by the time it gets there, but no higher.
        var root = ObstacleRoot(parent, "Crack", ObstacleItem.ObstacleType.Pit, new Vector3(0, 0.12f, 0), new Vector3(0.7f, 0.25f, 0.36f), out var box);
        RaceArt.Part(root.transform, "Model", RaceArt.Crack());
        var crack = root.AddComponent<TrippingObstacle>();
        // A crack does not move, so it has no animator and the anim field stays unset.
        root.AddComponent<Ombry.PoolableObject>(p => { p.hitbox = box; p.obstacleBehaviour = crack; });
        return root;
    }

    // ---- sound ----

    /// <summary>The race's sound manager: one source per effect, the race theme, and three snail voices.</summary>
    private static Lumet.AudioManager BuildAudio()
    {
        var go = new GameObject("RaceAudio");
        // Each call adds another source to the same object, so different effects can sound at once
        // without stopping one another.
        AudioSource Fx(AudioClip clip) => SoundKit.Source(go, clip, "Effects");
        return go.AddComponent<Lumet.AudioManager>(a =>
        {
            a.sfx_coin = Fx(RaceSounds.Coin);
            a.sfx_pickup = Fx(RaceSounds.Pickup);
            a.sfx_boing = Fx(RaceSounds.Boing);
            a.sfx_snail = Fx(RaceSounds.Snail);
            a.sfx_donut = Fx(RaceSounds.Donut);
            a.sfx_crack = Fx(RaceSounds.Crack);
            // Two sizes of the same shell sound, chosen by the large flag.
            a.sfx_crack_small = Fx(RaceSounds.ShellCrack(large: false));
            a.sfx_crack_large = Fx(RaceSounds.ShellCrack(large: true));
            a.sfx_death = Fx(RaceSounds.Death);
            a.music_gameplay = SoundKit.Source(go, RaceSounds.Theme, "Music", loop: true, volume: 0.4f);
            // The title theme is set up at volume 0, so it stays silent until something raises it;
            // the gameplay theme is set to 0.4, below the effects.
            a.music_title = SoundKit.Source(go, RaceSounds.TitleTheme, "Music", loop: true, volume: 0f);
            a.vo_countdown = Fx(RaceSounds.Countdown);
            a.sfx_fanfare = Fx(RaceSounds.Fanfare);
            a.sfx_button_select = Fx(RaceSounds.Button);
            a.snailScreamClips = new AudioClip?[] { RaceSounds.Scream(0), RaceSounds.Scream(1), RaceSounds.Scream(2) };
        });
    }
}
