/*
 * Checks where obstacle places are laid along the track, when they fill and empty, which kinds
 * they draw, and how the snail moves. SetUp makes the distributor create the places, listed row by
 * row with one place per player, and the tests read them from spawnPoints or from each player's
 * own list. Timing is tested by setting positionOnpath and unitsPerSecond by hand on a race that
 * isn't started, then stepping the host. Tests that put an obstacle into a place themselves take
 * it from the rig's pools.
 */
using System.Numerics;
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Race;

public class ObstacleTests
{
    [Fact]
    public void Rows_give_every_player_one_place_5_m_apart_in_a_random_order_starting_26_m_in()
    {
        // Collects the player order of the first row for each seed; the set holds more than one
        // entry only if the order depends on the seed.
        var firstRows = new HashSet<string>();
        for (int seed = 1; seed <= 6; seed++)
        {
            using var rig = new RaceRig(seed: seed);
            rig.SetUp(4, start: false);
            var points = rig.Race.obstacleDistributor!.spawnPoints!;
            var row = points.Take(4).ToArray();
            Assert.Equal(new[] { 26f, 31f, 36f, 41f }, row.Select(p => p.positionOnSpline));
            Assert.Equal(new[] { "Spawn Point 0", "Spawn Point 1", "Spawn Point 2", "Spawn Point 3" }, row.Select(p => p.name));
            Assert.Equal(4, row.Select(p => p.targetPlayer).Distinct().Count());
            firstRows.Add(string.Join(",", row.Select(p => p.targetPlayer!.PlayerIndex)));
            // each player: one place a row, in ascending order; rows stop before the end of the lap
            int rows = points.Count / 4;
            foreach (var p in rig.Race.ParticipatingPlayers)
            {
                Assert.Equal(rows, p.obstacleSpawnPoints.Count);
                // Pairs each place with the one after it, so equal positions fail as well as
                // descending ones.
                Assert.True(p.obstacleSpawnPoints.Zip(p.obstacleSpawnPoints.Skip(1)).All(x => x.First.positionOnSpline < x.Second.positionOnSpline));
            }
            Assert.True(points.Max(p => p.positionOnSpline) < rig.Race.TrackLength);
            // no row starts in the 30 m round a bend (control points at 0, 100, 300 and 400 m)
            for (int r = 0; r < rows; r++)
            {
                float start = points[r * 4].positionOnSpline;
                // The bounds are strict and only a row's first place is tested: near the bend at
                // 100 m a row may start at 85 or 115 m, but not at 86 or 114.
                Assert.DoesNotContain(new[] { 0f, 100f, 300f, 400f }, bend => start > bend - 15 && start < bend + 15);
            }
        }
        Assert.True(firstRows.Count > 1, "the order of players in a row should vary");
    }

    [Fact]
    public void A_bend_at_40_m_pushes_the_first_row_on_in_2_m_steps_to_56_m()
    {
        // The bend at 40 m bars starts between 25 and 55 m. From 26 m, 14 steps of 2 m reach 54,
        // still barred, and the 15th reaches 56.
        var loop = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 40), new Vector3(0, 0, 200), new Vector3(-100, 0, 200), new Vector3(-100, 0, 0) };
        using var rig = new RaceRig(loop);
        rig.SetUp(4, start: false);
        Assert.Equal(new[] { 56f, 61f, 66f, 71f }, rig.Race.obstacleDistributor!.spawnPoints!.Take(4).Select(p => p.positionOnSpline));
    }

    [Fact]
    public void A_track_of_56_m_or_less_gets_no_rows()
    {
        // Four sides of 14 m make a lap of exactly 56 m, the upper limit of the case.
        var small = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 14), new Vector3(14, 0, 14), new Vector3(14, 0, 0) };
        using var rig = new RaceRig(small);
        rig.SetUp(2, start: false);
        Assert.Empty(rig.Race.obstacleDistributor!.spawnPoints!);
        Assert.True(rig.Host.Log.Contains("too short", LogLevel.Warning));
    }

    [Fact]
    public void An_obstacle_appears_ten_seconds_of_running_ahead_and_goes_5_m_after()
    {
        using var rig = new RaceRig();
        rig.SetUp(1, start: false);
        rig.Race.unitsPerSecond = 10f;
        // A place beyond 150 m keeps the first tested position, 100.5 m before it, on the positive
        // side of the start line.
        var point = rig.Race.obstacleDistributor!.spawnPoints!.First(p => p.positionOnSpline > 150);
        float at = point.positionOnSpline;
        // At 10 units a second, ten seconds are 100 m. The positions lie half a metre either side
        // of the two limits, 100 m before the place and 5 m past it, and must be visited in
        // running order.
        foreach (var (position, expected) in new[] { (at - 100.5f, false), (at - 99.5f, true), (at + 4.5f, true), (at + 5.5f, false) })
        {
            rig.Race.positionOnpath = position;
            rig.Host.Step();
            Assert.Equal(expected, point.currentState == TriggerState.PlayerInside);
        }
        // spawned on approach (or left empty next to a donut), returned on departure
        Assert.False(point.HasObstacle);
    }

    [Fact]
    public void No_donut_in_the_first_100_m_and_none_within_10_m_after_a_donut_in_a_nearby_lane()
    {
        using var rig = new RaceRig(seed: 9);
        rig.SetUp(4, start: false);
        var points = rig.Race.obstacleDistributor!.spawnPoints!;
        var kinds = new Dictionary<string, int>();
        // The kind is drawn at random, so many rounds are needed for the counts to mean anything.
        // Each place is emptied again before its next draw, and a draw may leave it empty, hence
        // the null check.
        for (int round = 0; round < 30; round++)
        {
            foreach (var p in points.Where(p => p.positionOnSpline < 100))
            {
                p.SpawnObstacle();
                if (p.spawnedObstacle is { } o) kinds[o.obstacleBehaviour!.GetType().Name] = kinds.GetValueOrDefault(o.obstacleBehaviour!.GetType().Name) + 1;
                p.RemoveObstacle();
            }
        }

        Assert.False(kinds.ContainsKey(nameof(Donut)));
        // Expects about two tripping obstacles for each snail, with a wide band for chance: 100
        // snails would allow 140 to 280. The lookup throws if either kind never appeared.
        Assert.InRange(kinds[nameof(TrippingObstacle)], kinds[nameof(Escargot)] * 1.4, kinds[nameof(Escargot)] * 2.8);

        // a donut in the lane next door 5 m back blocks this place; one 3 lanes away doesn't
        var row = points.Skip(8).Take(4).OrderBy(p => p.positionOnSpline).ToArray();
        var donut = rig.Pools.snowballPool!.Get()!;
        row[0].spawnedObstacle = donut;
        // Which lanes the two places belong to depends on the shuffle, so the expectation is
        // worked out here: lanes up to 2 apart block, and lanes 0 and 3 don't.
        bool near = ObstacleSpawnPoint.DistanceBetweenPlayerIndices(row[0].targetPlayer!.PlayerIndex, row[1].targetPlayer!.PlayerIndex) <= 2;
        Assert.Equal(near, row[1].HasDonutInRange(10));
        Assert.False(row[2].HasDonutInRange(10)); // 10 m back: out of range
        Assert.False(points[0].HasDonutInRange(10));
    }

    [Fact]
    public void Spline_distance_helpers_go_forward_round_the_loop()
    {
        // The arguments are lap length, from and to. Going from 590 to 0 crosses the line: 600 -
        // 590 + 0 = 10.
        Assert.Equal(10f, ObstacleSpawnPoint.DistanceBetweenSplinePositions(600, 590, 0));
        Assert.Equal(5f, ObstacleSpawnPoint.DistanceBetweenSplinePositions(600, 26, 31));
        Assert.True(ObstacleSpawnPoint.PlayerIndexInRange(2, 1));
        Assert.True(ObstacleSpawnPoint.PlayerIndexInRange(0, 1));
        Assert.False(ObstacleSpawnPoint.PlayerIndexInRange(3, 1));
    }

    [Fact]
    public void A_snail_spawns_ten_seconds_ahead_crawls_in_for_6_5_s_and_then_waits_3_5_s()
    {
        using var rig = new RaceRig();
        rig.SetUp(1, start: false);
        var point = rig.Race.obstacleDistributor!.spawnPoints![2];
        // Keeps the place from filling or emptying itself as the race position changes, so the
        // snail put in by hand stays.
        point.allowUpdate = false;
        const float speed = 4f;
        rig.Race.unitsPerSecond = speed;
        // Ten seconds at 4 units a second is 40 m before the place, the distance at which a snail
        // normally spawns.
        rig.Race.positionOnpath = point.positionOnSpline - speed * 10f;
        var snail = rig.Pools.snailPool!.Get()!;
        point.spawnedObstacle = snail;
        var e = (Escargot)snail.obstacleBehaviour!;
        // The snail is given its place before OnSpawn, since its crawl ends at that place.
        e.spawnPoint = point;
        e.OnSpawn();
        var end = rig.Race.GetVectorPositionOnTrack(point.positionOnSpline, 0);
        float t = 0;
        const float dt = 0.01f;
        float arrived = -1;
        while (t < 10f)
        {
            rig.Host.Step(dt);
            t += dt;
            rig.Race.positionOnpath += speed * dt;
            // Records only the first step at which the snail is within a millimetre of its goal;
            // -1 means not there yet.
            if (arrived < 0 && Vector3.Distance(snail.transform.position, end) < 1e-3f) arrived = t;
        }
        Assert.InRange(arrived, 6.5f - 0.05f, 6.5f + 0.05f);
        // After 10 s the runner has covered the 40 m and stands at the place, so arriving at 6.5 s
        // leaves the snail 3.5 s of waiting.
        Assert.InRange(point.positionOnSpline - rig.Race.positionOnpath, -0.1f, 0.1f);
    }

    [Fact]
    public void A_snail_hit_makes_the_snail_travel_with_the_egg_while_the_clash_plays()
    {
        using var rig = new RaceRig();
        rig.SetUp(1);
        rig.Host.RunFrames(3);
        var snail = rig.Pools.snailPool!.Get()!;
        var e = (Escargot)snail.obstacleBehaviour!;
        e.spawnPoint = rig.Race.obstacleDistributor!.spawnPoints![0];
        var c = rig.Runner(0);
        // without a clash clip the snail lets go after a frame; it has left its place for the egg's
        e.PlayerCollision(c);
        Assert.False(e.hitbox!.enabled);
        Assert.Equal(c.transform.position, snail.transform.position);
    }
}
