/*
 * Plays whole whack-a-mole rounds on the board built by RoundFixture and checks them from outside,
 * through spawner status, creature state, score, usage tables and curtain events. A test usually
 * calls RunToRoundStart, advances simulated time by amounts chosen just before or after a clip or
 * timer ends, and sends touches at hole positions. With the default settings only the first
 * creature spawns by itself, because the next wait is 100 s; further ones are put in with Place.
 * The default clip lengths are 0.35 s intro, 2 s idle, 0.3 s outro and 0.5 s hit, and the run
 * times below are sums of these.
 */
using System.Numerics;
using Norv;
using Norv.Whackamole;
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Whackamole;

public class WhackamoleRoundTests
{
    [Fact]
    public void Round_waits_a_second_and_the_curtain_then_places_the_first_creature_at_once()
    {
        using var f = new RoundFixture();
        f.host.Step();
        Assert.False(f.game.allowInput);
        Assert.Equal(0, f.Occupied);
        Assert.Equal(0, f.score.Score);
        Assert.Equal("0", f.scoreTexts[^1]);

        // A curtain still on its way out holds the start past the first second.
        f.curtain.CurrentState = TransitionMaster.State.Exiting;
        // Longer than the one-second wait, so from here on only the curtain's state can be holding
        // the round back.
        f.Run(1.5);
        Assert.False(f.game.allowInput);
        f.curtain.CurrentState = TransitionMaster.State.OffScreen;
        f.host.Step();
        Assert.True(f.game.allowInput);
        Assert.Equal(30f, f.game.stateDuration);
        Assert.Equal(1, f.Occupied);
        // One kind has been drawn, once; which one depends on the seed, so the test filters out
        // the zeros instead of naming an index.
        Assert.Equal(new[] { 1 }, f.game.occupantUsageTable.Where(v => v > 0));
    }

    [Fact]
    public void Life_of_a_creature_intro_is_safe_then_a_hit_scores_plays_hit_and_frees_the_hole()
    {
        using var f = new RoundFixture();
        f.RunToRoundStart();
        int h = f.FirstOccupied;
        // The reference is kept because the spawner's occupant becomes null once the creature
        // leaves, while the pooled object is still inspected afterwards.
        var c = f.spawners[h].occupant!;
        Assert.Equal("Intro", f.StateOf(c));
        Assert.False(f.effects[h].activeSelf);

        f.Touch(f.Hole(h));
        Assert.Equal(0, f.score.Score);
        // Still 0.15 s short of the intro's end, so this touch is ignored like the one at its
        // first frame.
        f.Run(0.2);
        f.Touch(f.Hole(h));
        Assert.Equal(0, f.score.Score);

        f.Run(0.2); // intro (0.35 s) is over
        Assert.True(c.interactive);
        f.Touch(f.Hole(h) + new Vector2(150, 0)); // outside the 200 px box
        Assert.Equal(0, f.score.Score);
        // The box is 200 px wide and centred on the hole, so it reaches 100 px each way and a 90
        // px offset on both axes is still inside. The box sits on the creature's root while the
        // clips move only its child "body", so the hit area does not travel with the animation.
        f.Touch(f.Hole(h) + new Vector2(90, -90));
        Assert.Equal(1, f.score.Score);
        Assert.Equal("1", f.scoreTexts[^1]);
        Assert.Equal("Hit", f.StateOf(c));
        Assert.False(c.interactive);
        Assert.False(c.collider!.enabled);
        Assert.True(f.effects[h].activeSelf);
        // The hit also drops the click listeners. A pooled creature that kept them could report to
        // a hole it has already left.
        Assert.Equal(0, c.OnClick.ListenerCount);

        f.Touch(f.Hole(h)); // a second tap on a creature already hit
        Assert.Equal(1, f.score.Score);

        // The hole stays taken for the whole 0.5 s hit clip: occupied at 0.45 s, free by 0.55 s.
        f.Run(0.45);
        Assert.Equal(Spawner.Status.Occupied, f.spawners[h].currentStatus);
        f.Run(0.1);
        Assert.Equal(Spawner.Status.Unoccupied, f.spawners[h].currentStatus);
        Assert.Null(f.spawners[h].occupant);
        Assert.False(c.gameObject.activeSelf);
        // A returned creature is deactivated, parked far below the board and listed as inactive in
        // its pool, ready for reuse.
        Assert.Equal(new Vector3(0, -9999, 0), c.transform.position);
        Assert.Contains(c, c.pool!.inActiveList);
        // The effect stays on for the rest of the scene.
        f.Run(2);
        Assert.True(f.effects[h].activeSelf);
    }

    [Fact]
    public void Untouched_creature_sinks_after_its_idle_time_and_a_touch_during_the_outro_turns_it_into_a_hit()
    {
        using var f = new RoundFixture();
        f.RunToRoundStart();
        int h = f.FirstOccupied;
        var c = f.spawners[h].occupant!;
        // Intro plus idle plus 0.02 s lands just inside the outro, during which the creature can
        // still be hit.
        f.Run(0.35 + 2.0 + 0.02);
        Assert.Equal("Outro", f.StateOf(c));
        Assert.True(c.interactive);

        f.Run(0.1);
        f.Touch(f.Hole(h));
        Assert.Equal(1, f.score.Score);
        Assert.Equal("Hit", f.StateOf(c));
        // The outro would have ended 0.3 s after it began; the hit keeps the creature for its own 0.5 s.
        f.Run(0.3);
        Assert.Equal(Spawner.Status.Occupied, f.spawners[h].currentStatus);
        f.Run(0.25);
        Assert.Equal(Spawner.Status.Unoccupied, f.spawners[h].currentStatus);
    }

    [Fact]
    public void Untouched_creature_leaves_its_hole_when_the_outro_ends()
    {
        using var f = new RoundFixture();
        f.RunToRoundStart();
        int h = f.FirstOccupied;
        // Stops 0.02 s before the outro is due to end at 2.65 s; the next run goes 0.03 s beyond
        // it.
        f.Run(0.35 + 2.0 + 0.28);
        Assert.Equal(Spawner.Status.Occupied, f.spawners[h].currentStatus);
        f.Run(0.05);
        Assert.Equal(Spawner.Status.Unoccupied, f.spawners[h].currentStatus);
        Assert.Equal(0, f.score.Score);
    }

    [Fact]
    public void A_hit_while_idle_is_not_cut_short_by_the_idle_timer()
    {
        using var f = new RoundFixture();
        f.RunToRoundStart();
        int h = f.FirstOccupied;
        var c = f.spawners[h].occupant!;
        f.Run(0.35 + 1.8); // 0.2 s before the idle timer would start the outro
        f.Touch(f.Hole(h));
        // The idle timer would have fired 0.2 s ago. Had it still been running, the state would
        // now be Outro and not Hit.
        f.Run(0.4);
        Assert.Equal("Hit", f.StateOf(c));
        f.Run(0.15);
        Assert.Equal(Spawner.Status.Unoccupied, f.spawners[h].currentStatus);
    }

    [Fact]
    public void A_recycled_creature_that_left_by_its_outro_cannot_be_hit_during_its_next_intro()
    {
        // One kind, one pooled copy and no growth force the pool to hand out the same object
        // again, which is what lets the test look at state left over from its previous life.
        using var f = new RoundFixture(new RoundSettings { kinds = 1, poolStartSize = 1, poolCanGrow = false });
        f.RunToRoundStart();
        int h = f.FirstOccupied;
        var c = f.spawners[h].occupant!;
        f.Run(0.35 + 2.0 + 0.35); // up, idle, sunk and back in the pool, still marked hittable
        Assert.Equal(0, f.Occupied);

        int other = (h + 1) % 3;
        // Placing it must start a new intro and make it unhittable again, whatever the last life
        // left behind; otherwise the touch below would score on a creature that is still rising.
        Assert.Same(c, f.Place(other));
        Assert.Equal("Intro", f.StateOf(c));
        f.Touch(f.Hole(other));
        Assert.Equal(0, f.score.Score);
    }

    [Fact]
    public void One_touch_on_two_overlapping_hittable_creatures_scores_two()
    {
        // The first two centres are 60 px apart horizontally and 20 px vertically, so their 200 px
        // boxes overlap. The touch at (530, 410) is 30 px and 10 px from both centres, and the
        // third hole is far outside it.
        var settings = new RoundSettings { holes = new[] { new Vector2(500, 400), new Vector2(560, 420), new Vector2(1400, 400) } };
        using var f = new RoundFixture(settings);
        f.RunToRoundStart();
        for (int i = 0; i < 3; i++)
            if (f.spawners[i].currentStatus == Spawner.Status.Unoccupied) f.Place(i, i % 2);
        f.Run(0.4);
        f.Touch(new Vector2(530, 410));
        Assert.Equal(2, f.score.Score);
        // Take(2) cuts the expected list to the two hits; the third creature is checked by its
        // interactive flag on the next line.
        Assert.Equal(new[] { "Hit", "Hit", "Intro" }.Take(2), f.spawners.Take(2).Select(s => f.StateOf(s.occupant!)));
        Assert.True(f.spawners[2].occupant!.interactive);
        // One text event per point, and a single bounce for both.
        Assert.Equal(new[] { "1", "2" }, f.scoreTexts.Skip(f.scoreTexts.Count - 2));
    }

    [Fact]
    public void Two_fingers_landing_in_one_frame_test_only_the_first()
    {
        using var f = new RoundFixture();
        f.RunToRoundStart();
        for (int i = 0; i < 3; i++)
            if (f.spawners[i].currentStatus == Spawner.Status.Unoccupied) f.Place(i);
        f.Run(0.4);
        // Real touches through the input manager, which reports the first new touch of a frame.
        f.host.BeginTouch(1, f.Hole(2));
        f.host.BeginTouch(2, f.Hole(0));
        f.host.Step();
        Assert.Equal(1, f.score.Score);
        Assert.Equal("Hit", f.StateOf(f.spawners[2].occupant!));
        Assert.True(f.spawners[0].occupant!.interactive);

        // The second finger is no new touch any more; a fresh one on that creature scores.
        f.host.Step();
        Assert.Equal(1, f.score.Score);
        f.host.BeginTouch(3, f.Hole(0));
        f.host.Step();
        Assert.Equal(2, f.score.Score);
    }

    [Fact]
    public void Spawns_are_balanced_over_holes_and_kinds_and_a_busy_hole_costs_a_pass_without_shrinking_the_delay()
    {
        // Pauses of 0.1 s; creatures stay long enough that the board fills up.
        var settings = new RoundSettings { minSpawnDelay = 1f, maxSpawnDelay = 1f, idle = 10f, kinds = 2 };
        // Delays are in tenths of a second, so 1 means 0.1 s. The 10 s idle time keeps the
        // creatures in place, and after three placements no hole is free.
        using var f = new RoundFixture(settings);
        f.RunToRoundStart();
        Assert.Equal(1, f.Occupied);
        f.Run(0.11);
        f.Run(0.1);
        Assert.Equal(3, f.Occupied);
        Assert.Equal(new[] { 1, 1, 1 }, f.game.spawnersUsageTable);
        Assert.Equal(3, f.game.occupantUsageTable.Sum());
        // Three draws over two kinds can only split two to one, a difference of 1, if the least
        // used kind is taken each time.
        Assert.InRange(f.game.occupantUsageTable.Max() - f.game.occupantUsageTable.Min(), 0, 1);
        // Each of the three placements multiplies the maximum delay by 0.9: 1, 0.9, 0.81, 0.729.
        Assert.Equal(1f * 0.9f * 0.9f * 0.9f, f.game.maxSpawnDelay, 5);
        Assert.False(f.host.Log.Contains(WhackamoleGameplay.NoSpawnIndexWarning));

        // Every hole is busy now: the next pass counts its pick, says so at debug level (it happens often), and leaves the delay alone.
        float delay = f.game.maxSpawnDelay;
        f.Run(0.15);
        Assert.True(f.host.Log.Contains(WhackamoleGameplay.NoSpawnIndexWarning, LogLevel.Debug));
        // The hole is picked and counted before its status matters, but a kind is drawn only for a
        // free hole. A pass on a full board therefore raises the hole total to 4 and leaves the
        // kind total at 3.
        Assert.Equal(4, f.game.spawnersUsageTable.Sum());
        Assert.Equal(3, f.game.occupantUsageTable.Sum());
        Assert.Equal(delay, f.game.maxSpawnDelay);
    }

    [Fact]
    public void Kinds_come_from_their_pools_in_least_used_order_and_a_returned_copy_is_reused_first()
    {
        var settings = new RoundSettings { kinds = 3, holes = new[] { new Vector2(300, 300) } };
        using var f = new RoundFixture(settings);
        f.RunToRoundStart();
        var first = f.spawners[0].occupant!;
        // This touch falls in the intro and does nothing; the one after 0.4 s is the hit that
        // sends the creature back to its pool.
        f.Touch(f.Hole(0));
        f.Run(0.4);
        f.Touch(f.Hole(0));
        f.Run(0.55);
        Assert.Equal(0, f.Occupied);
        // The round's own spawner now waits 100 s: place by hand, drawing kinds as the round does.
        var kinds = new List<OccupantType> { first.type };
        for (int i = 0; i < 5; i++)
        {
            // Drawing from the game's own table carries on from the round's first pick, so the
            // five draws here make six in total. When the first kind comes up again, its pool must
            // return the very object that was hit earlier.
            int k = f.game.GetBalancedIndex(f.game.occupantUsageTable);
            var c = f.Place(0, k);
            kinds.Add(c.type);
            if (c.type == first.type) Assert.Same(first, c);
            // Frees the only hole before the next placement.
            f.spawners[0].RemoveOccupant();
        }
        // Six picks over three kinds: every kind twice.
        Assert.Equal(new[] { 2, 2, 2 }, kinds.GroupBy(k => k).Select(g => g.Count()).OrderBy(n => n));
    }

    [Fact]
    public void When_time_is_up_touches_are_ignored_no_creature_rises_and_the_end_score_leads_back_to_the_menu()
    {
        var settings = new RoundSettings { roundLength = 3f, minSpawnDelay = 2f, maxSpawnDelay = 2f, idle = 1.5f, maxScore = 4f };
        using var f = new RoundFixture(settings);
        f.RunToRoundStart();
        int hits = 0;
        // Play stops 0.6 s before the end so that creatures can still be up when time runs out;
        // those are the ones checked for being switched off.
        while (f.game.timeLeft > 0.6f)
        {
            for (int i = 0; i < 3; i++)
            {
                var o = f.spawners[i].occupant;
                // A hit clears interactive at once and the holes lie too far apart for one touch
                // to reach two creatures, so hits grows by exactly one per point.
                if (o is not null && o.interactive) { f.Touch(f.Hole(i)); hits++; }
            }
            f.host.Step();
        }
        Assert.True(hits >= 2, "expected a few hits, got " + hits);
        Assert.Equal(hits, f.score.Score);

        Assert.True(f.host.RunUntil(() => !f.game.allowInput, 120));
        int final = f.score.Score;
        // Picks are counted even for busy holes, so an unchanged sum later shows that the spawn
        // routine has stopped altogether, not just failed to find a hole.
        int spawned = f.game.spawnersUsageTable.Sum();
        var stillUp = f.spawners.Where(s => s.occupant is not null).Select(s => s.occupant!).ToList();
        Assert.All(stillUp, o => Assert.False(o.interactive));
        for (int i = 0; i < 3; i++) f.Touch(f.Hole(i));
        Assert.Equal(final, f.score.Score);

        // The running score gives way to the end score one second after time-up; at 0.9 s the swap
        // has not happened yet.
        f.Run(0.9);
        Assert.Equal(spawned, f.game.spawnersUsageTable.Sum());
        Assert.True(f.score.gameObject.activeSelf);
        Assert.False(f.endScore!.gameObject.activeSelf);
        // Creatures that were up have finished their animations and left.
        f.Run(2.5);
        Assert.Equal(0, f.Occupied);
        Assert.Equal(final, f.score.Score);
        Assert.False(f.score.gameObject.activeSelf);
        Assert.True(f.endScore.gameObject.activeSelf);
        Assert.Equal(final, f.endScore.Score);
        // With four stars and a maxScore of 4, each point is worth one star.
        Assert.Equal(f.stars.Select((_, i) => final / 4f >= (i + 1) / 4f), f.stars.Select(s => s.enabled));
        Assert.Empty(f.curtainEvents);

        // Four seconds of end score after it appeared (1 s after time-up), then the curtain.
        Assert.True(f.host.RunUntil(() => f.curtainEvents.Count > 0, 200));
        // Scene 0 is the menu. The curtain is then followed until it has left the screen, so that
        // both events are in the list and a repeated request would show up as an extra one.
        Assert.True(f.host.RunUntil(() => f.host.Context.Scenes.ActiveScene.buildIndex == 0, 600));
        Assert.True(f.host.RunUntil(() => f.curtain.IsOffScreen, 600));
        Assert.Equal(new[] { "begin", "end" }, f.curtainEvents);
    }

    [Fact]
    public void End_score_shows_four_seconds_after_it_appears()
    {
        using var f = new RoundFixture(new RoundSettings { roundLength = 1f });
        f.RunToRoundStart();
        Assert.True(f.host.RunUntil(() => f.endScore!.gameObject.activeSelf, 300));
        // Brackets the four seconds: no curtain at 3.95 s, one by 4.05 s.
        f.Run(3.95);
        Assert.Empty(f.curtainEvents);
        f.Run(0.1);
        Assert.Equal(new[] { "begin" }, f.curtainEvents);
    }

    [Fact]
    public void Without_an_end_score_the_menu_is_requested_a_second_after_time_is_up()
    {
        using var f = new RoundFixture(new RoundSettings { roundLength = 1f, withEndScore = false });
        f.RunToRoundStart();
        Assert.True(f.host.RunUntil(() => !f.game.allowInput, 120));
        // There is no end score to show, so its four seconds are skipped: nothing at 0.95 s, the
        // request by 1.05 s. The running score is hidden all the same.
        f.Run(0.95);
        Assert.Empty(f.curtainEvents);
        f.Run(0.1);
        Assert.Equal(new[] { "begin" }, f.curtainEvents);
        Assert.False(f.score.gameObject.activeSelf);
    }

    /// <summary>
    /// The round starts at about 1 s, its time runs out at about 2.5 s and the end score appears at
    /// about 3.5 s, so the three moments fall into three different phases.
    /// </summary>
    [Theory]
    [InlineData(0.3)] // before the round starts
    [InlineData(1.6)] // mid-round
    [InlineData(4.0)] // during the end score
    public void Every_routine_of_the_round_stops_when_a_transition_begins(double at)
    {
        var settings = new RoundSettings { roundLength = 1.5f, minSpawnDelay = 1f, maxSpawnDelay = 1f, idle = 0.2f, curtainLag = 3f };
        using var f = new RoundFixture(settings);
        f.Run(at);
        f.curtain.TransitionToScene(0); // as the home button or the idle timeout would
        Assert.Equal(new[] { "begin" }, f.curtainEvents);
        // Values are captured right after the transition begins. Started at 1.6 s, a routine left
        // running would count down, spawn and show the end score within the 2.9 s that follow, and
        // so change at least one of them.
        float timeLeft = f.game.timeLeft;
        int picks = f.game.spawnersUsageTable.Sum();
        bool endShown = f.endScore!.gameObject.activeSelf;

        f.Run(2.9); // inside the curtain's lag: the scene is still there
        Assert.True(f.InRound);
        Assert.Equal(timeLeft, f.game.timeLeft);
        Assert.Equal(picks, f.game.spawnersUsageTable.Sum());
        Assert.False(f.game.allowInput); // touches under the incoming curtain count for nothing
        Assert.Equal(endShown, f.endScore.gameObject.activeSelf);
        // No second request from the round itself.
        Assert.False(f.host.Log.Contains("Attempting to transition while transitioning"));
    }
}
