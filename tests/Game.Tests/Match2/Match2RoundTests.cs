using System.Numerics;
using Norv;
using Norv.Match2;
using PlaySurface.Engine;
using static Norv.Match2.AnimatedDoor;

namespace PlaySurface.Game.Tests.Match2;

public class Match2RoundTests
{
    private static readonly AnimationState[] AllOpen = Enumerable.Repeat(AnimationState.Open, 7).ToArray();

    [Fact]
    public void A_round_of_scripted_touches_plays_through_to_the_menu()
    {
        using var f = new Match2Fixture();
        var game = f.game;

        // Before the first deal: no creatures, no input, whatever the fingers do.
        f.host.BeginTouch(1, Match2Fixture.ScreenPoint(0));
        f.Run(1.5);
        Assert.All(f.doors, d => Assert.Null(d.occupant));
        Assert.False(game.allowInput);
        f.host.EndTouch(1);

        // 1 s, 1 s pause, 0.5 s opening.
        f.RunToInput();
        Assert.Equal(f.roundStart + 2.5f, f.Now, 0.001f);
        Assert.True(f.DealHoldsOnePair(out var deal), deal);
        Assert.Equal(AllOpen, f.doors.Select(d => d.animState));

        // Touches between doors change nothing.
        for (int i = 0; i < 6; i++) f.host.Tap(Match2Fixture.GapAfter(i));
        f.Step(4);
        Assert.All(f.Looks(), l => Assert.Equal(State.Default, l));

        // A finger resting on one door for many frames selects it once.
        var pair = f.PairDoors();
        f.host.BeginTouch(2, Match2Fixture.ScreenPoint(pair[0]));
        f.Step(40);
        Assert.Equal(new[] { f.doors[pair[0]] }, game.selectedDoors);
        Assert.Equal(State.Selected, f.doors[pair[0]].state);

        // The second door of the pair, with the first finger still down, and a third door in the same frame.
        int third = f.OtherDoors()[0];
        f.host.BeginTouch(3, Match2Fixture.ScreenPoint(pair[1]));
        f.host.BeginTouch(4, Match2Fixture.ScreenPoint(third));
        f.Step(2);
        Assert.Equal(State.Correct, f.doors[pair[0]].state);
        Assert.Equal(State.Correct, f.doors[pair[1]].state);
        Assert.Equal(State.Default, f.doors[third].state);
        Assert.False(game.allowInput);
        Assert.All(f.doors, d => Assert.Equal(AnimationState.Closing, d.animState));
        f.host.EndTouch(2); f.host.EndTouch(3); f.host.EndTouch(4);
        float picked = f.Now;

        // Taps while the doors close and pause are ignored; Close puts every look back to Default.
        for (int i = 0; i < 7; i++) f.Tap(i);
        f.Run(0.6);
        Assert.All(f.doors, d => Assert.Equal(AnimationState.Close, d.animState));
        Assert.All(f.Looks(), l => Assert.Equal(State.Default, l));
        Assert.Empty(game.selectedDoors);

        // The next deal comes 1.5 s after the pick and takes touches 0.5 s later.
        var before = f.doors.Select(d => d.occupant).ToArray();
        f.RunToInput();
        Assert.Equal(picked + 2.0f, f.Now, 0.001f);
        Assert.All(before, o => Assert.False(o!.IsAlive));
        Assert.True(f.DealHoldsOnePair(out deal), deal);

        // A wrong pair: both doors light up as incorrect, and the round goes on alike.
        var others = f.OtherDoors();
        f.Pick(others[0], others[1]);
        Assert.Equal(State.Incorrect, f.doors[others[0]].state);
        Assert.Equal(State.Incorrect, f.doors[others[1]].state);
        f.RunToInput();
        Assert.True(f.DealHoldsOnePair(out deal), deal);

        // The round ends 30 s after the first deal began (at 1 s): every door closes, touches are ignored.
        f.RunUntil(() => game.gameplayEnding, "the round never ended");
        Assert.Equal(f.roundStart + 31f, f.Now, 0.001f);
        Assert.False(game.allowInput);
        Assert.All(f.doors, d => Assert.Equal(AnimationState.Closing, d.animState));
        f.Tap(0);
        f.Step(3);
        Assert.All(f.Looks(), l => Assert.Equal(State.Default, l));

        // Finish: the curtain starts towards the menu 0.5 s later and the round's routines are stopped.
        f.RunUntil(() => f.curtainEvents.Contains("begin"), "the round never finished");
        Assert.Equal(f.roundStart + 31.5f, f.Now, 0.001f);
        Assert.All(f.doors, d => Assert.Equal(AnimationState.Close, d.animState));
        f.Run(0.5);
        Assert.True(f.InRound);
        Assert.All(f.doors, d => Assert.Equal(AnimationState.Close, d.animState));
        f.RunUntil(() => SceneManager.GetActiveScene().buildIndex == Match2Fixture.MenuIndex && f.curtain.IsOffScreen, "no way back to the menu");
        Assert.Empty(f.Problems());
    }

    [Fact]
    public void Finish_logs_the_reports_records_the_play_time_and_takes_the_curtain_to_the_menu()
    {
        using var f = new Match2Fixture();
        f.RunUntil(() => f.curtainEvents.Contains("begin"), "the round never finished");
        float finishedAt = f.Now;

        // The reports went to the log before the play time was added, so the start is there and the durations are not.
        Assert.True(f.host.Log.Contains("Match2 started:", LogLevel.Info));
        Assert.False(f.host.Log.Contains("Match2_AVG_duration:"));

        var records = AnalyticsManager.reportMap[AnalyticsManager.reportMap.Hours.Single()].Records
            .ToDictionary(r => r.action);
        Assert.Equal(1, records["Match2_AVG_duration"].length);
        Assert.Equal(finishedAt, records["Match2_AVG_duration"].value, 0.05);
        Assert.Equal(finishedAt, records["Match2_SUM_duration"].value, 0.05);

        f.RunUntil(() => SceneManager.GetActiveScene().name == "Menu", "the curtain never reached the menu");
        // Unloading the scene adds the second sample, slightly larger.
        Assert.Equal(2, records["Match2_AVG_duration"].length);
        Assert.True(records["Match2_SUM_duration"].value > 2 * finishedAt);
    }

    [Fact]
    public void Lingering_choice_closes_the_picked_doors_one_and_a_half_seconds_after_the_others()
    {
        using var f = new Match2Fixture(new RowSettings { closeMode = Match2Gameplay.RefreshMethod.LingeringChoice });
        f.RunToInput();
        // Two doors of different colours, so both light up as incorrect.
        var pairDoors = f.PairDoors();
        var picked = new[] { 1, 4 };
        if (pairDoors.Contains(1) && pairDoors.Contains(4)) picked = new[] { 1, 5 };
        f.Tap(picked[0]);
        f.Step(2);
        f.Tap(picked[1]);
        f.RunUntil(() => !f.game.allowInput, "the second pick never came");

        // The others start closing in the frame of the pick; the picked two stay open with their highlight.
        float others = f.Now;
        var rest = Enumerable.Range(0, 7).Except(picked).ToArray();
        Assert.All(rest, i => Assert.Equal(AnimationState.Closing, f.doors[i].animState));
        Assert.All(picked, i => Assert.Equal(AnimationState.Open, f.doors[i].animState));

        var closingAt = new float?[7];
        var closedAt = new float?[7];
        float? dealAt = null, inputAt = null;
        var first = f.doors[0].occupant;
        for (int frame = 0; frame < 64 * 5 && inputAt is null; frame++)
        {
            f.Step();
            for (int i = 0; i < 7; i++)
            {
                if (closingAt[i] is null && f.doors[i].animState == AnimationState.Closing) closingAt[i] = f.Now;
                if (closedAt[i] is null && f.doors[i].animState == AnimationState.Close) closedAt[i] = f.Now;
            }
            if (picked.All(i => closingAt[i] is null)) Assert.All(picked, i => Assert.Equal(State.Incorrect, f.doors[i].state));
            if (dealAt is null && f.doors[0].occupant != first) dealAt = f.Now;
            if (f.game.allowInput) inputAt = f.Now;
        }

        Assert.All(picked, i => Assert.Equal(others + 1.5f, closingAt[i]!.Value, 0.001f));
        Assert.All(rest, i => Assert.Equal(others + 0.5f, closedAt[i]!.Value, 0.001f));
        Assert.All(picked, i => Assert.Equal(others + 2.0f, closedAt[i]!.Value, 0.001f));
        Assert.Equal(others + 3.0f, dealAt!.Value, 0.001f);
        Assert.Equal(others + 3.5f, inputAt!.Value, 0.001f);
    }

    [Fact]
    public void The_hint_flashes_exactly_the_pair_four_seconds_after_the_deal_and_a_second_pick_stops_it()
    {
        using var f = new Match2Fixture();
        f.RunUntil(() => f.doors[0].occupant is not null, "no deal");
        float dealtAt = f.Now;
        Assert.Equal(dealtAt + 4f, f.game.nextHint, 0.001f);
        var pair = f.PairDoors();
        Assert.Equal(2, pair.Length);

        // One door picked does not stop the hint from coming.
        f.RunToInput();
        int lone = f.OtherDoors()[0];
        f.Tap(lone);
        f.RunUntil(() => f.game.hintRoutines.Count > 0, "no hint");
        Assert.Equal(dealtAt + 4f, f.Now, 0.02f);
        Assert.Equal(2, f.game.hintRoutines.Count);
        Assert.Equal(0f, f.game.nextHint);

        // Half a second later the pair is yellow and everyone else is still white.
        f.Run(0.5);
        Assert.All(pair, i => Match2Fixture.SameColour(Color.yellow, f.doors[i].occupant!.sprite!.color));
        Assert.All(f.OtherDoors(), i => Assert.Equal(Color.white, f.doors[i].occupant!.sprite!.color));

        // Into the second flash, the second pick stops the flashing: no fade starts any more.
        f.Run(0.7);
        Assert.NotNull(f.doors[pair[0]].occupant!.lerpRoutine);
        f.Tap(pair[0]);
        f.Step(2);
        Assert.Empty(f.game.hintRoutines);
        var creature = f.doors[pair[0]].occupant!;
        f.Run(0.5);
        var frozen = creature.sprite!.color;
        f.Run(0.7);
        Assert.Equal(frozen, creature.sprite!.color);
    }

    [Fact]
    public void The_hint_comes_once_per_deal_and_not_after_the_pair_was_tried()
    {
        using var f = new Match2Fixture(new RowSettings { roundLength = 60f });
        f.RunToInput();
        var pair = f.PairDoors();
        var colours = new List<Color>();

        // Left alone, the pair flashes twice in 2.4 s and then rests; no second hint comes for the same deal.
        for (int i = 0; i < 64 * 12; i++)
        {
            f.Step();
            colours.Add(f.doors[pair[0]].occupant!.sprite!.color);
        }
        Assert.Equal(2, f.game.hintRoutines.Count);
        Assert.All(f.game.hintRoutines, r => Assert.False(r.IsRunning));
        Assert.Null(f.doors[pair[0]].occupant!.lerpRoutine);
        static bool Yellow(Color c) => MathF.Abs(c.b - Color.yellow.b) < 1e-4f;
        Assert.Equal(2, colours.Zip(colours.Skip(1)).Count(p => !Yellow(p.First) && Yellow(p.Second)));
        Match2Fixture.SameColour(Color.white, colours[^1]);

        // A new deal, and an attempt made at 3 s: the hint that was due at 4 s does not flash on closing doors.
        f.Pick(pair[0], pair[1]);
        f.RunToInput();
        f.Run(3);
        var others = f.OtherDoors();
        f.Pick(others[0], others[1]);
        f.Run(1.4);
        Assert.Empty(f.game.hintRoutines);
        Assert.All(f.doors, d => Assert.Equal(Color.white, d.occupant!.sprite!.color));
    }

    [Fact]
    public void A_round_that_ends_while_a_deal_opens_takes_no_more_touches()
    {
        // The round ends at start + 5 s; an attempt at start + 3.25 s has its next deal open from 4.75 s to 5.25 s.
        using var f = new Match2Fixture(new RowSettings { roundLength = 4f });
        f.RunUntil(() => f.Now >= f.roundStart + 3.2f, "no time");
        var others = f.OtherDoors();
        f.Pick(others[0], others[1]);
        f.RunUntil(() => f.game.gameplayEnding, "the round never ended");
        Assert.Equal(AnimationState.Closing, f.doors[0].animState);

        bool tookInput = false, picked = false;
        for (int frame = 0; frame < 40; frame++)
        {
            if (frame % 2 == 0) f.Tap(frame / 2 % 7);
            f.Step();
            tookInput |= f.game.allowInput;
            picked |= f.Looks().Any(l => l != State.Default);
        }
        Assert.False(tookInput);
        Assert.False(picked);
        Assert.Contains("begin", f.curtainEvents);
    }

    [Fact]
    public void A_round_started_under_a_curtain_waits_for_it_to_leave_before_the_first_deal()
    {
        using var f = new Match2Fixture(new RowSettings { curtainRemove = 3f }, startInMenu: true);
        f.curtain.TransitionToScene(Match2Fixture.RoundIndex);
        f.RunUntil(() => f.InRound, "the round scene never came");
        float arrived = f.Now;
        Assert.Equal(TransitionMaster.State.Exiting, f.curtain.CurrentState);

        f.Run(1.5);
        Assert.Equal(TransitionMaster.State.Exiting, f.curtain.CurrentState);
        Assert.All(f.doors, d => Assert.Null(d.occupant));

        f.RunUntil(() => f.curtain.IsOffScreen, "the curtain never left");
        float offAt = f.Now;
        Assert.True(offAt > arrived + 1f);
        f.RunToInput();
        // The pause and the opening follow once the curtain has gone.
        Assert.Equal(offAt + 1.5f, f.Now, 0.05f);
        Assert.True(f.DealHoldsOnePair(out var deal), deal);
    }

    [Fact]
    public void A_transition_begun_mid_attempt_stops_the_round_where_it_stands()
    {
        using var f = new Match2Fixture();
        f.RunToInput();
        f.Pick(0, 1);
        var creatures = f.doors.Select(d => d.occupant).ToArray();

        // The home button (or the idle timeout) starts the curtain while the doors are closing.
        f.curtain.TransitionToScene(Match2Fixture.MenuIndex);
        f.Run(0.7);
        Assert.True(f.InRound);
        Assert.Equal(creatures, f.doors.Select(d => d.occupant));
        Assert.All(f.doors, d => Assert.Equal(AnimationState.Closing, d.animState));
        Assert.False(f.game.allowInput);
        f.RunUntil(() => SceneManager.GetActiveScene().name == "Menu" && f.curtain.IsOffScreen, "no menu");
    }

    [Fact]
    public void Every_deal_of_six_colours_over_seven_doors_holds_exactly_one_pair()
    {
        using var f = new Match2Fixture();
        var pairs = new HashSet<MatchOccupant.Colour>();
        var pairPlaces = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            f.game.SpawnRandomMatches();
            Assert.True(f.DealHoldsOnePair(out var deal), deal);
            pairs.Add(f.game.matchColor);
            pairPlaces.Add(f.PairDoors()[0]);
        }
        f.Step();
        // Every template gets to be the pair, the pair turns up all along the row, and nothing is left behind.
        Assert.Equal(6, pairs.Count);
        Assert.Equal(6, pairPlaces.Count);
        Assert.Equal(7, Component.FindObjectsOfType<MatchOccupant>().Length);
    }

    [Fact]
    public void An_empty_template_entry_never_becomes_the_pair()
    {
        var settings = new RowSettings
        {
            colours = new MatchOccupant.Colour?[]
            {
                MatchOccupant.Colour.Red, null, MatchOccupant.Colour.Blue, MatchOccupant.Colour.Green,
                MatchOccupant.Colour.Pink, MatchOccupant.Colour.Brown, MatchOccupant.Colour.White,
            },
        };
        using var f = new Match2Fixture(settings);
        for (int i = 0; i < 100; i++)
        {
            f.game.SpawnRandomMatches();
            Assert.True(f.DealHoldsOnePair(out var deal), deal);
        }
        Assert.Empty(f.Problems());
    }
}

public class Match2BadInputTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Ten_restless_fingers_through_a_whole_round_and_its_transitions_break_nothing(int seed)
    {
        using var f = new Match2Fixture(new RowSettings { closeMode = seed == 2 ? Match2Gameplay.RefreshMethod.LingeringChoice : Match2Gameplay.RefreshMethod.All },
            seed, startInMenu: true);
        var rnd = new Random(seed);
        var down = new bool[10];
        Vector2 Anywhere() => rnd.Next(3) switch
        {
            0 => Match2Fixture.ScreenPoint(rnd.Next(7)) + new Vector2(rnd.Next(-80, 81), rnd.Next(-150, 151)),
            1 => Match2Fixture.GapAfter(rnd.Next(6)) + new Vector2(rnd.Next(-25, 26), 0),
            _ => new Vector2(rnd.Next(-50, 1970), rnd.Next(-50, 1130)),
        };

        f.curtain.TransitionToScene(Match2Fixture.RoundIndex);
        int deals = 0, attempts = 0;
        MatchOccupant? lastFirst = null;
        bool wasInput = false, sawRound = false;
        for (int frame = 0; frame < 64 * 45; frame++)
        {
            for (int id = 0; id < 10; id++)
            {
                double r = rnd.NextDouble();
                if (!down[id]) { if (r < 0.3) { f.host.BeginTouch(id, Anywhere()); down[id] = true; } }
                else if (r < 0.15) { f.host.EndTouch(id); down[id] = false; }
                else if (r < 0.2) { f.host.CancelTouch(id); down[id] = false; }
                else if (r < 0.5)
                {
                    f.host.MoveTouch(id, Anywhere());
                }
            }
            f.Step();
            if (!f.InRound) { if (sawRound) break; continue; }
            sawRound = true;

            var g = f.game;
            Assert.InRange(g.selectedDoors.Count, 0, 2);
            Assert.InRange(f.Looks().Count(l => l != AnimatedDoor.State.Default), 0, 2);
            if (f.doors[0].occupant is { } first && first != lastFirst)
            {
                lastFirst = first;
                deals++;
                Assert.True(f.DealHoldsOnePair(out var deal), deal);
            }
            if (wasInput && !g.allowInput && !g.gameplayEnding) attempts++;
            wasInput = g.allowInput;
        }

        // Many attempts were made, the round ran its time and the curtain brought everyone back to the menu.
        Assert.True(attempts >= 8, "only " + attempts + " attempts");
        // Every attempt brought a new deal, except one whose deal the end of the round skipped.
        Assert.InRange(deals, attempts, attempts + 1);
        f.RunUntil(() => SceneManager.GetActiveScene().name == "Menu" && f.curtain.IsOffScreen, "no way back to the menu");
        Assert.Empty(f.Problems());
    }
}

public class Match2AllocationTests
{
    [Fact]
    public void An_open_row_with_fingers_resting_on_it_allocates_nothing_per_frame()
    {
        using var f = new Match2Fixture();
        f.game.hintDuration = 1000f;          // no hint fades in the window measured
        f.RunToInput();
        int lone = f.OtherDoors()[0];
        f.host.BeginTouch(1, Match2Fixture.ScreenPoint(lone));
        f.host.BeginTouch(2, Match2Fixture.GapAfter(2));
        f.host.BeginTouch(3, new Vector2(1700, 100));
        f.Step(120);                           // warm up: lists grown, code jitted
        Assert.Equal(AnimatedDoor.State.Selected, f.doors[lone].state);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            f.host.MoveTouch(2, Match2Fixture.GapAfter(2) + new Vector2(i % 5, 0));
            f.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(f.game.allowInput);
        Assert.Equal(3, InputManager.Instance!.screenSpaceInputs.Count);
        Assert.Equal(0, allocated);
    }
}
