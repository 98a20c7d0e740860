/*
 * Runs small races on a headless host and checks speed, laps, lanes, game over, keys and hits. A
 * test builds its own RaceRig, calls SetUp to place the runners and, unless start is false, begin
 * the race loop. It then advances time with Step, RunSeconds or RunFrames and reads the
 * controller's public fields or the host's log. The tests reach into the controller's state
 * directly (speed, player states, spawn points), so renaming or re-timing those fields shows up
 * here first.
 */
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Input;

namespace PlaySurface.Game.Tests.Race;

public class RaceControllerTests
{
    [Fact]
    public void Speed_ramps_from_4_to_16_over_two_minutes_and_holds()
    {
        using var rig = new RaceRig();
        rig.SetUp(4, immortal: true);
        rig.Host.Step(); // the loop's first step waits a frame
        rig.Host.Step();
        Assert.Equal(4f, rig.Race.unitsPerSecond, 1);
        // The ramp is linear: 12 m/s gained over 120 s is 0.1 m/s per second, so 60 s in the speed
        // is 4 + 6 = 10.
        rig.Host.RunSeconds(60, 0.05);
        Assert.Equal(10f, rig.Race.unitsPerSecond, 1);
        // The extra 0.2 s carries the clock past the end of the ramp, so from here on the speed is
        // compared exactly, with no tolerance.
        rig.Host.RunSeconds(60.2, 0.05);
        Assert.Equal(16f, rig.Race.unitsPerSecond);
        rig.Host.RunSeconds(20, 0.05);
        Assert.Equal(16f, rig.Race.unitsPerSecond);
        // A null handle shows that the ramp ended by itself and is not still running at the top
        // speed.
        Assert.Null(rig.Race.GameAccellerationRoutine);
    }

    [Fact]
    public void Each_lap_wraps_the_position_once_and_says_so()
    {
        // a 100 m square, raced by an immortal runner: at about 4–6 m/s, 50 s make two laps and a bit
        var square = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 25), new Vector3(25, 0, 25), new Vector3(25, 0, 0) };
        using var rig = new RaceRig(square);
        rig.SetUp(1, immortal: true);
        float max = 0;
        for (int i = 0; i < 50 * 60; i++)
        {
            rig.Host.Step();
            // Sampled after each step, so it catches the furthest point a frame leaves behind. The
            // upper bound below uses the top speed of 16 m/s, about 0.27 m per frame, which holds
            // whatever speed the runner has reached.
            max = MathF.Max(max, rig.Race.positionOnpath);
        }
        int laps = rig.Host.Log.Count("Passed finish line!");
        // The log line is the lap counter here. Two laps that each logged twice would give 4 and
        // fail.
        Assert.InRange(laps, 2, 3);
        // past the end by at most one frame's advance before it wraps
        Assert.InRange(max, 99f, 100f + 16f / 60f);
    }

    [Fact]
    public void Lanes_are_centred_and_scenery_keeps_clear_of_them()
    {
        using var rig = new RaceRig();
        rig.SetUp(4, start: false);
        var offsets = Enumerable.Range(0, 4).Select(i => rig.Runner(i).transform.localPosition.X).ToArray();
        // Four lanes 0.9 apart around the centre: lane i sits at (i - 1.5) * 0.9, so lane 0 is at
        // -1.35. Rounding keeps float noise out of the exact array comparison.
        Assert.Equal(new[] { -1.35f, -0.45f, 0.45f, 1.35f }, offsets.Select(o => MathF.Round(o, 3)));

        var tree = new GameObject("tree").AddComponent<SplineAdjacentObject>(s => { s.targetSpline = rig.Track; s.positionOnSpline = 50; s.xOffsetFromSpline = 2; });
        tree.ConfigureForRace();
        rig.Track.GetPoseAtDistance(50, out var centre, out var rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        // The dot product keeps the sideways part of the offset alone. 3.8 is the object's own 2
        // plus 1.8, which equals half the width of four 0.9 lanes.
        Assert.Equal(3.8f, Vector3.Dot(tree.transform.position - centre, right), 3);

        // The field of four is taken down before the second SetUp, which then lays out a single
        // lane at offset 0.
        rig.Race.DeActivatePlayers();
        rig.SetUp(1, start: false);
        Assert.Equal(0f, rig.Runner(0).transform.localPosition.X);
    }

    [Fact]
    public void Track_surfaces_show_the_one_for_the_player_count_and_ignore_counts_without_one()
    {
        using var rig = new RaceRig();
        var surfaces = Enumerable.Range(0, 4).Select(i => new GameObject("surface " + i)).ToArray();
        rig.Race.trackMesh = surfaces;
        // The argument is a player count, not an index: 1 shows entry 0 and 4 shows entry 3.
        rig.Race.SetActiveTrackMesh(1);
        Assert.Equal(new[] { true, false, false, false }, surfaces.Select(s => s.activeSelf));
        rig.Race.SetActiveTrackMesh(5);
        rig.Race.SetActiveTrackMesh(-1);
        Assert.Equal(new[] { true, false, false, false }, surfaces.Select(s => s.activeSelf));
        rig.Race.SetActiveTrackMesh(4);
        Assert.Equal(new[] { false, false, false, true }, surfaces.Select(s => s.activeSelf));
    }

    [Fact]
    public void When_the_last_runner_dies_the_field_coasts_three_seconds_then_clears_the_track()
    {
        using var rig = new RaceRig();
        rig.SetUp(2);
        rig.Host.RunSeconds(2);
        // The states are set by hand, so no collision is needed; the next step finds nobody left
        // alive.
        foreach (var p in rig.Race.ParticipatingPlayers) p.currentState = Player.State.Dead;
        rig.Host.Step();
        Assert.True(rig.Host.Log.Contains("Game over!"));
        float speedAtEnd = rig.Race.unitsPerSecond;
        rig.Host.RunSeconds(1.5);
        // The coast is a straight fall to zero over 3 s, so half the speed is left at 1.5 s. The
        // band allows for frame timing.
        Assert.InRange(rig.Race.unitsPerSecond, speedAtEnd * 0.4f, speedAtEnd * 0.6f);
        Assert.True(rig.Race.IsRacing);
        // Together 3.1 s have now passed, just over the coasting time, so the clean-up has run.
        rig.Host.RunSeconds(1.6);
        Assert.False(rig.Race.IsRacing);
        Assert.Equal(0f, rig.Race.unitsPerSecond);
        Assert.Null(rig.Race.obstacleDistributor!.spawnPoints);
        Assert.All(rig.Race.players, p => { Assert.Empty(p!.obstacleSpawnPoints); Assert.Empty(p.pickupSpawnPoints); });
        Assert.False(PickupScheduler.instance!.allowPickupsAtall);
    }

    [Fact]
    public void Desk_keys_reach_only_playing_runners_and_up_wins_over_down()
    {
        using var rig = new RaceRig();
        rig.SetUp(2, start: false);
        rig.Host.Step();
        rig.Host.SetKey(KeyCode.Alpha1, true);
        rig.Host.SetKey(KeyCode.Q, true);
        // Both keys of the first runner go down in the same frame, so the controller has to choose
        // between them.
        rig.Host.Step();
        rig.Host.SetKey(KeyCode.Alpha1, false);
        rig.Host.SetKey(KeyCode.Q, false);
        rig.Host.Step();
        Assert.Equal(Character.VerticalState.Jumping_Ascending, rig.Runner(0).verticalState);

        // a dead player's key, and player numbers beyond the lanes, do nothing
        rig.Player(1).currentState = Player.State.Dead;
        rig.Host.PressKey(KeyCode.Alpha2);
        rig.Host.Step();
        Assert.True(rig.Runner(1).IsGrounded);
        rig.Race.KeyboardInput(7, 1);
        rig.Race.KeyboardInput(-1, 1);
        rig.Host.PressKey(KeyCode.Alpha3); // player 3 isn't racing
        rig.Host.Step();
        Assert.Null(rig.Player(2).character);
    }

    [Fact]
    public void A_hiccup_frame_does_not_carry_a_runner_through_an_obstacle()
    {
        using var rig = new RaceRig();
        rig.SetUp(1);
        // These frames come first because the spawn points read below must already exist.
        rig.Host.RunFrames(3);
        // a crack straight ahead, 3 m on: one long frame at 16 m/s moves the field 5.3 m
        var crack = rig.Pools.crackPool!.Get()!;
        var point = rig.Race.obstacleDistributor!.spawnPoints![0];
        point.RemoveObstacle();
        point.allowUpdate = false;
        point.positionOnSpline = rig.Race.positionOnpath + 3f;
        point.spawnedObstacle = crack;
        ((ObstacleBehaviour)crack.obstacleBehaviour!).spawnPoint = point;
        ((ObstacleBehaviour)crack.obstacleBehaviour!).OnSpawn();
        rig.Race.unitsPerSecond = 16f;
        // Stopping the ramp keeps it from overwriting the 16 set just above during the long step.
        rig.Race.StopRoutine(rig.Race.GameAccellerationRoutine);
        // The runner ends up well beyond the crack, and the two boxes (0.36 and 0.4 deep) overlap
        // only within 0.38 m of each other. A check at the end position alone would miss the hit.
        rig.Host.Step(0.5);
        Assert.Equal(2, rig.Runner(0).Health);
        Assert.True(rig.Host.Log.Contains("Long frame", LogLevel.Warning));
    }
}
