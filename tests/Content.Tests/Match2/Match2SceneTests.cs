/*
 * Plays the match-two room headless, from shut doors to the curtain that leads back to the menu,
 * and checks doors, creatures, sounds, hint, score, log and allocations. RoomRig loads scene 0
 * first so that the persistent services exist, then scene 2, and keeps hold of the gameplay
 * object. Tests that need open doors call RunToInput, then touch doors at the points ScreenOf
 * gives, and step the host until the expected state shows. Pair and Others read the current deal,
 * so they must be asked again once new creatures have come.
 */
using System.Numerics;
using Norv;
using Norv.Match2;
using PlaySurface.Content.Match2;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Tests.Match2;

/// <summary>The real match-two scene in a small build list: 0 a stand-in menu with the persistent services, 1 the loading scene, 2 the room.</summary>
internal sealed class RoomRig : IDisposable
{
    public readonly HeadlessHost host;
    private readonly TempFolder _data = new();
    public Match2Gameplay game = null!;
    /// <summary>
    /// Set by BuildMenu while scene 0 is built, so it is null until the constructor has loaded the
    /// menu. The object persists across scenes, so the reference still holds when the round returns
    /// to the menu.
    /// </summary>
    public TransitionMaster curtain = null!;
    private bool _services;

    /// <summary>
    /// The order matters: the config file is in the folder before the host is created on it, the
    /// services are built with the menu, and the room is loaded after them. Each LoadScene is
    /// followed by a step before the next stage relies on that scene.
    /// </summary>
    public RoomRig(int width = 1920, int height = 1080, int seed = 5)
    {
        _data.Write("config.xml", MachineFiles.Config());
        host = HeadlessHost.Create(new SceneDescription[]
        {
            new DelegateScene("_MainScene", BuildMenu),
            new LevelLoaderScene(),
            new Match2Scene(),
        }, seed, _data.Path, width: width, height: height);
        // 1/64 second has an exact binary value, so repeated steps add up without rounding drift.
        // Limits written as 64 * n therefore mean n seconds.
        host.DefaultStep = 1.0 / 64.0;
        host.LoadScene(0);
        host.Step();
        host.LoadScene(2);
        host.Step();
        game = Component.FindObjectOfType<Match2Gameplay>()!;
    }

    private void BuildMenu()
    {
        // Scene 0 is built again when the round ends. The services of the first build are still
        // alive then, so a second set would duplicate them and replace the curtain the test is
        // watching.
        if (_services) return;
        _services = true;
        var services = new GameObject("services");
        services.AddComponent<PersistAcrossScenes>();
        curtain = services.AddComponent<TransitionMaster>(t => { t.durationLag = 0.2f; t.durationAppear = 0.3f; t.durationRemove = 0.3f; });
        services.AddComponent<InputManager>();
        services.AddComponent<AnalyticsManager>();
        services.AddComponent<AudioManager>();
    }

    /// <summary>
    /// Projects the door through the room's main camera and drops the depth, so taps land on the
    /// door at whatever screen size the rig was given.
    /// </summary>
    public Vector2 ScreenOf(AnimatedDoor door)
    {
        var p = Camera.main!.WorldToScreenPoint(door.transform.position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Gives up after 640 steps, which is 10 seconds of game time. It returns at once if input is
    /// already allowed.
    /// </summary>
    public void RunToInput() => Assert.True(host.RunUntil(() => game.allowInput, 64 * 10), "the doors never opened for play");

    /// <summary>
    /// Call it only while input is allowed: the closing wait looks for allowInput to be false, so
    /// with shut doors it would pass without either tap having counted. The two frames between the
    /// taps keep them separate picks.
    /// </summary>
    public void Pick(AnimatedDoor a, AnimatedDoor b)
    {
        host.Tap(ScreenOf(a));
        host.RunFrames(2);
        host.Tap(ScreenOf(b));
        Assert.True(host.RunUntil(() => !game.allowInput, 8), "the second door was not taken");
    }

    /// <summary>
    /// Filters the doors by the colour dealt twice, giving two doors. The array is a snapshot of
    /// the doors, and after the next deal those same doors may hold other colours.
    /// </summary>
    public AnimatedDoor[] Pair() => game.doors.Where(d => d.occupant!.colour == game.matchColor).ToArray();
    public AnimatedDoor[] Others() => game.doors.Where(d => d.occupant!.colour != game.matchColor).ToArray();

    /// <summary>
    /// The horizontal scale of the leaf tells how far a door is open: 1 is shut,
    /// DoorAnimation.OpenWidth is fully open.
    /// </summary>
    public static float LeafWidth(AnimatedDoor d) => d.transform.Find("Leaf")!.localScale.X;

    public void Dispose()
    {
        // The host goes first because it was created on this folder.
        host.Dispose();
        _data.Dispose();
    }
}

public class Match2SceneTests
{
    [Fact]
    public void The_room_has_seven_doors_and_six_creatures_of_six_colours_and_reports_as_Match2()
    {
        using var rig = new RoomRig();
        var game = rig.game;
        Assert.Equal(Match2Scene.DoorCount, game.doors.Count);
        Assert.Equal(6, game.matchPossibilities.Length);
        Assert.Equal(6, game.matchPossibilities.Select(m => m!.colour).Distinct().Count());
        Assert.Equal(30f, game.stateDuration);
        Assert.Equal("Match2", Component.FindObjectOfType<GameplayAnalytics>()!.gameName);
        // Both Single calls are part of the check: a second report hour, or a second record for
        // the start, fails the test as surely as a wrong value does.
        Assert.Equal(1, AnalyticsManager.reportMap[AnalyticsManager.reportMap.Hours.Single()].Records.Single(r => r.action == "Match2 started").length);

        // Doors stand apart from each other in a row, their touch areas side by side without overlapping.
        var centres = game.doors.Select(rig.ScreenOf).ToArray();
        // Starting at 1 compares each door with its left neighbour. The strict comparison also
        // proves that the list runs from left to right.
        for (int i = 1; i < centres.Length; i++)
        {
            Assert.Equal(centres[0].Y, centres[i].Y, 0.01f);
            Assert.True(centres[i].X - centres[i - 1].X > game.doors[i].collider!.size.X);
        }
        Assert.All(game.doors, d => Assert.Equal(new[] { 2, 2, 2 }, new[] { d.selectedLayers.Length, d.correctLayers.Length, d.incorrectLayers.Length }));

        // Every deal shows all six colours, one of them twice.
        rig.RunToInput();
        var colours = game.doors.Select(d => d.occupant!.colour).ToArray();
        // Seven doors with six distinct colours leave exactly one colour doubled; the next check
        // proves that this one is matchColor.
        Assert.Equal(6, colours.Distinct().Count());
        Assert.Equal(2, colours.Count(c => c == game.matchColor));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Doors_swing_open_light_up_for_each_pick_and_the_round_sounds_along(int width, int height)
    {
        using var rig = new RoomRig(width, height);
        var game = rig.game;
        var sounds = Component.FindObjectOfType<Match2SoundCues>()!;
        Assert.True(sounds.music!.isPlaying);
        Assert.All(game.doors, d => Assert.Equal(1f, RoomRig.LeafWidth(d), 0.001f));

        rig.RunToInput();
        // An eighth of a second more lets leaves and animators come to rest before the width is
        // compared to within 0.001.
        rig.host.RunFrames(8);
        // The leaves stand open and the animators rest in their open state; the creatures stand in the doorways.
        Assert.All(game.doors, d =>
        {
            Assert.Equal(DoorAnimation.OpenWidth, RoomRig.LeafWidth(d), 0.001f);
            Assert.True(d.animator!.GetCurrentAnimatorStateInfo(0).IsName("Open"));
            Assert.Same(d.occupantPosition, d.occupant!.transform.parent);
        });

        // A right pair: the first door glows as picked, then both as right.
        var pair = rig.Pair();
        // Tapped by hand instead of through Pick, because the state between the two picks has to
        // be seen.
        rig.host.Tap(rig.ScreenOf(pair[0]));
        rig.host.RunFrames(2);
        Assert.Equal(AnimatedDoor.State.Selected, pair[0].state);
        Assert.All(pair[0].selectedLayers, i => Assert.True(i.enabled));
        Assert.True(sounds.pick!.isPlaying);
        rig.host.Tap(rig.ScreenOf(pair[1]));
        rig.host.RunFrames(2);
        Assert.All(pair, d => Assert.All(d.correctLayers, i => Assert.True(i.enabled)));
        Assert.All(pair, d => Assert.All(d.selectedLayers, i => Assert.False(i.enabled)));
        Assert.True(sounds.right!.isPlaying);

        // One pair found; the pair stays open while its creatures hop for joy, then the doors shut (a knock),
        // new creatures come, the doors open again (a creak).
        Assert.Equal("1", game.pairsFound!.GetComponentInChildren<Text>()!.text);
        float highest = 0;
        // Stops 0.1 seconds short of the hold, so the width check after the loop still finds the
        // pair open. The height is local to the doorway, and its maximum is kept because a hop may
        // be over by the last step.
        for (double t = 0; t < Match2Scene.RightPairHold - 0.1; t += 1.0 / 64)
        {
            rig.host.Step();
            highest = MathF.Max(highest, pair[0].occupant!.transform.localPosition.Y);
        }
        Assert.All(pair, d => Assert.Equal(DoorAnimation.OpenWidth, RoomRig.LeafWidth(d), 0.001f));
        Assert.True(highest > 40, "the creature hopped " + highest);
        // The first 0.1 seconds use up the rest of the hold, which leaves about 0.6 for the doors
        // to shut.
        rig.host.RunSeconds(0.7);
        Assert.All(game.doors, d => Assert.Equal(1f, RoomRig.LeafWidth(d), 0.001f));
        Assert.True(sounds.doorClose!.isPlaying);
        Assert.True(rig.host.RunUntil(() => game.doors[0].animState == AnimatedDoor.AnimationState.Opening, 64 * 2));
        // The sound is checked one step after the door state changes, which gives the cues a frame
        // to notice it.
        rig.host.Step();
        Assert.True(sounds.doorOpen!.isPlaying);
        rig.RunToInput();

        // A wrong pair glows red.
        var others = rig.Others();
        // Any two of the others differ in colour, since only matchColor is dealt twice, so this
        // pick is sure to be wrong. The doors are read after the new deal because the creatures
        // have changed.
        rig.Pick(others[0], others[1]);
        Assert.All(new[] { others[0], others[1] }, d => Assert.All(d.incorrectLayers, i => Assert.True(i.enabled)));
        Assert.True(sounds.wrong!.isPlaying);

        // The end of the round plays its tune, stops the music, shows the pairs found with stars and a banner,
        // and then the curtain takes the players to the menu.
        Assert.True(rig.host.RunUntil(() => game.gameplayEnding, 64 * 40));
        rig.host.Step();
        Assert.True(sounds.roundEnd!.isPlaying);
        Assert.False(sounds.music.isPlaying);
        Assert.True(rig.host.RunUntil(() => game.endScore!.gameObject.activeSelf, 64));
        // One right pair was found, and the wrong pick neither adds to the score nor takes from
        // it. A score of 1 is too low to light any of the three stars.
        Assert.Equal(1, game.endScore!.Score);
        Assert.False(game.pairsFound.gameObject.activeSelf);
        Assert.Equal(new[] { false, false, false }, game.endScore.filledStars.Select(i => i.enabled));
        rig.host.RunSeconds(game.endScoreDuration - 0.2);
        Assert.True(rig.curtain.IsOffScreen && SceneManager.GetActiveScene().buildIndex == 2, "the curtain came before the result was seen");
        // Waiting for the curtain to clear as well as for the scene covers the whole transition,
        // so the log check below includes the return to the menu.
        Assert.True(rig.host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0 && rig.curtain.IsOffScreen, 64 * 10));
        Assert.DoesNotContain(rig.host.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_hint_turns_the_pair_yellow_and_sparkles()
    {
        using var rig = new RoomRig();
        var sounds = Component.FindObjectOfType<Match2SoundCues>()!;
        rig.RunToInput();
        // Nobody picks a door here, so the hint has to start by itself within 5 seconds of play
        // opening.
        Assert.True(rig.host.RunUntil(() => rig.game.hintRoutines.Count > 0, 64 * 5));
        rig.host.Step();
        Assert.True(sounds.hint!.isPlaying);
        rig.host.RunSeconds(0.5);
        // Yellow is white without its blue part, so a tinted creature shows blue near 0 while the
        // others stay exactly white.
        Assert.All(rig.Pair(), d => Assert.True(d.occupant!.sprite!.color.b < 0.05f));
        Assert.All(rig.Others(), d => Assert.Equal(Color.white, d.occupant!.sprite!.color));
        // Sparkles come up with the tint, so the hint reads on yellow and orange creatures too.
        Assert.All(rig.Pair(), d => Assert.True(Sparkles(d).enabled && Sparkles(d).color.a > 0.9f));
        Assert.All(rig.Others(), d => Assert.False(Sparkles(d).enabled));
        rig.host.RunSeconds(2.5);
        Assert.All(rig.Pair(), d => Assert.False(Sparkles(d).enabled));
    }

    /// <summary>
    /// Throws if the creature has no halo, so a missing one fails the test instead of passing as a
    /// dark one.
    /// </summary>
    private static PlaySurface.Engine.Ui.Image Sparkles(AnimatedDoor d) => d.occupant!.GetComponent<HintHalo>()!.halo!;

    [Fact]
    public void The_open_room_with_fingers_on_it_allocates_nothing_per_frame()
    {
        using var rig = new RoomRig();
        // Pushes the hint far beyond the measured frames, so its work is not counted.
        rig.game.hintDuration = 1000f;
        rig.RunToInput();
        var lone = rig.Others()[0];
        // One finger holds a door and the other rests in the corner, so no second door is picked
        // and the room stays open. The 120 frames that follow let first-time allocations happen
        // before measuring.
        rig.host.BeginTouch(1, rig.ScreenOf(lone));
        rig.host.BeginTouch(2, new Vector2(50, 50));
        rig.host.RunFrames(120);
        Assert.Equal(AnimatedDoor.State.Selected, lone.state);

        // The counter covers this thread alone, the one that steps the host. The moving finger
        // cycles through x = 50 to 53, so the touch changes from frame to frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            rig.host.MoveTouch(2, new Vector2(50 + i % 4, 50));
            rig.host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Every_sound_of_the_room_is_a_real_sound_of_a_sensible_length()
    {
        using var host = HeadlessHost.Create(Array.Empty<SceneDescription>());
        foreach (var cue in Enum.GetValues<Match2Sounds.Cue>())
        {
            var clip = Match2Sounds.Clip(cue);
            var samples = new float[clip.samples];
            clip.GetData(samples);
            float peak = samples.Max(MathF.Abs);
            // The lower bound catches a silent or very faint clip, the upper one samples beyond
            // full scale.
            Assert.InRange(peak, 0.2f, 1f);
            if (cue == Match2Sounds.Cue.Music) Assert.InRange(clip.length, 10f, 40f);
            else Assert.InRange(clip.length, 0.1f, 1.5f);
            // Asking twice must give the same object, so a clip is rendered once and then reused.
            Assert.Same(clip, Match2Sounds.Clip(cue));
        }
    }
}
