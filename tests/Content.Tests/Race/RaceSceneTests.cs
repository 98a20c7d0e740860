/*
 * Plays the race scene in a headless host, with one player and with four, from the scene's start
 * to the fall of the last runner, and checks the rules of building it apart from that. The long
 * run is steered by touches placed in the columns that RaceScene.ZoneFor hands out, the same
 * arithmetic the last test pins down with numbers. Time passes when the host is stepped, so a
 * touch has to be followed by a step before its effect can be read.
 */
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Content.Tests.Race;

public class RaceSceneTests
{
    private sealed class RaceOf(int players) : SceneDescription
    {
        public override string Name => RaceScene.SceneName;
        public override void Build() => RaceScene.BuildRace(RaceScene.TrackPoints(), players);
    }

    /// <summary>A swipe of 60 px up or down in the middle of player <paramref name="index"/>'s column.</summary>
    private static void Swipe(HeadlessHost host, int finger, int index, int players, bool up)
    {
        var zone = RaceScene.ZoneFor(index, players);
        var start = new Vector2(zone.center.X, 400);
        // The press and the 60 px move fall in separate frames, so the game sees a start and then
        // a distance. The lift has no step of its own and is seen in whichever frame the caller
        // runs next.
        host.BeginTouch(finger, start);
        host.Step();
        host.MoveTouch(finger, start + new Vector2(0, up ? 60 : -60));
        host.Step();
        host.EndTouch(finger);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_race_runs_from_the_scene_start_to_the_end_of_its_loop_with_swipes_in_every_lane(int players)
    {
        using var host = HeadlessHost.Create(new SceneDescription[] { new RaceOf(players) }, 4);
        host.LoadScene(0);
        var race = RaceController.instance!;
        var quick = GameObject.FindObjectOfType<RaceQuickStart>()!;
        // With looping on, another race could follow this one and upset the closing checks of one
        // race run, silent music and no spawn points.
        quick.loop = false;
        host.RunSeconds(2);
        Assert.Equal(players, race.LivingCharacterCount);
        Assert.True(race.IsRacing);
        var music = Lumet.AudioManager.instance!.music_gameplay!;
        Assert.True(music.isPlaying);
        Assert.Equal(0.4f, music.volume);

        // each player swipes up in its own column at the same moment: every runner jumps
        for (int i = 0; i < players; i++)
        {
            var zone = RaceScene.ZoneFor(i, players);
            host.BeginTouch(i + 1, new Vector2(zone.center.X, 400));
        }
        host.Step();
        // Y goes from 400 to 460 for each finger before the one shared step, so the swipes
        // complete in the same frame.
        for (int i = 0; i < players; i++) host.MoveTouch(i + 1, new Vector2(RaceScene.ZoneFor(i, players).center.X, 460));
        host.Step();
        for (int i = 0; i < players; i++)
        {
            Assert.Equal(Character.VerticalState.Jumping_Ascending, race.players[i]!.character!.verticalState);
            host.EndTouch(i + 1);
        }

        // then keep swiping now and then, up and down, until everybody is out
        int finger = 100;
        double t = 0;
        while (race.LivingCharacterCount > 0 && t < 600)
        {
            // finger++ is evaluated before the direction, so the sum uses the raised number. In
            // the first round of four that gives 101, 103, 105 and 107: 105 divides by three, so
            // the third player swipes down and the others up.
            for (int i = 0; i < players; i++) Swipe(host, finger++, i, players, (finger + i) % 3 != 0);
            host.RunSeconds(0.7);
            t += 0.7;
        }
        Assert.Equal(0, race.LivingCharacterCount);
        host.Step(); // the race loop sees the last death on its next frame
        Assert.True(host.Log.Contains("Game over!"));
        host.RunSeconds(1.5);
        // the theme fades with the run-out (the last runner fell up to 0.7 s ago)
        Assert.InRange(music.volume, 0.09f, 0.21f);
        host.RunSeconds(2);
        Assert.Equal(0f, music.volume);
        Assert.False(race.IsRacing);
        Assert.Null(race.obstacleDistributor!.spawnPoints);
        Assert.Equal(1, quick.RacesRun);
        Assert.All(race.players.Take(players), p => Assert.True(p!.distance > 20f));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_track_with_too_few_control_points_is_refused_when_the_scene_is_built()
    {
        var e = Assert.Throws<InvalidOperationException>(() => RaceScene.BuildRace(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, 2));
        Assert.Contains("at least 4 control points", e.Message);
    }

    [Fact]
    public void The_race_is_on_the_build_list_and_its_swipe_zones_split_the_screen()
    {
        Assert.Contains(Scenes.All(), s => s.Name == RaceScene.SceneName);
        Assert.Equal(new Rect(0, 0, 1920, 1080), RaceScene.ZoneFor(0, 1));
        // 1920 px split among four players gives columns of 480 px, laid out from the left without
        // gaps.
        Assert.Equal(new[] { 0f, 480f, 960f, 1440f }, Enumerable.Range(0, 4).Select(i => RaceScene.ZoneFor(i, 4).x));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(480f, RaceScene.ZoneFor(i, 4).width));
    }
}
