using System.Numerics;
using PlaySurface.Content.Race;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Input;
using RaceFlow;

namespace PlaySurface.Content.Tests.Race;

public class RaceTitleTests
{
    private sealed class TitledRace : SceneDescription
    {
        public override string Name => RaceScene.SceneName;
        public override void Build() => RaceScene.BuildRace(RaceScene.TrackPoints(), 4, titled: true);
    }

    private static HeadlessHost Start()
    {
        var host = HeadlessHost.Create(new SceneDescription[] { new TitledRace() }, 6);
        host.LoadScene(0);
        host.RunFrames(2);
        return host;
    }

    private static StateController States => StateController.instance!;

    [Fact]
    public void Tapping_three_racers_bounces_that_button_and_races_three_at_once_after_the_glide_and_countdown()
    {
        using var host = Start();
        Assert.IsType<State_Title>(States.currentState);
        var title = (State_Title)States.state_title!;
        var button = RaceTitle.ButtonOffset(2) + new Vector2(960, 540);
        host.Tap(button);
        host.RunFrames(3);
        Assert.IsType<State_Gameplay>(States.currentState);
        var race = RaceController.instance!;
        Assert.Equal(3, race.playerCount);
        Assert.Equal("Bounce", title.buttonAnimators[2]!.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(1f, TransitionMask.instance!.img!.color.a);
        // a second tap is ignored
        host.Tap(RaceTitle.ButtonOffset(0) + new Vector2(960, 540));
        host.Step();
        Assert.Equal(3, race.playerCount);

        // fade in 0.25 s, camera glide 2 s, countdown 4 s: then "Go"
        host.RunSeconds(0.3);
        Assert.Equal(0f, TransitionMask.instance.img.color.a);
        host.RunSeconds(5.5);
        Assert.False(race.players[0]!.allowInput);
        host.RunSeconds(0.6);
        Assert.True(race.players[0]!.allowInput);
        Assert.Equal(3, race.LivingCharacterCount);
        Assert.Equal(new[] { 0f, 640f, 1280f }, race.players.Take(3).Select(p => p!.swipeZone!.area.x));
    }

    [Fact]
    public void Escape_aborts_from_the_race_and_from_the_title_through_an_opaque_mask_back_to_the_title()
    {
        using var host = Start();
        ((State_Title)States.state_title!).SelectedGameType(2);
        host.RunSeconds(8);
        var race = RaceController.instance!;
        Assert.True(race.IsRacing);
        host.PressKey(KeyCode.Escape);
        host.RunSeconds(0.1);
        Assert.InRange(TransitionMask.instance!.img!.color.a, 0.2f, 0.6f);
        host.RunSeconds(0.3);
        Assert.IsType<State_Title>(States.currentState);
        Assert.Equal(1f, TransitionMask.instance.img.color.a);
        Assert.False(race.IsRacing);
        Assert.Empty(race.ParticipatingPlayers);
        Assert.Null(race.obstacleDistributor!.spawnPoints);
        Assert.True(host.Log.Contains("Exit()"));

        // on the title, Escape leaves the title and enters it again
        var title = (State_Title)States.state_title!;
        host.PressKey(KeyCode.Escape);
        host.RunSeconds(0.4);
        Assert.IsType<State_Title>(States.currentState);
        Assert.True(title.allowInput);
    }

    [Fact]
    public void After_the_last_runner_falls_the_camera_glides_to_the_celebration_and_the_title_comes_back()
    {
        using var host = Start();
        ((State_Title)States.state_title!).SelectedGameType(1);
        host.RunSeconds(7);
        var race = RaceController.instance!;
        Assert.Equal(1, race.LivingCharacterCount);
        race.players[0]!.currentState = Player.State.Dead;
        host.RunSeconds(3.1 + 1 + 2.1);
        var glide = GameObject.FindObjectOfType<AdjustableHeightCamera>()!;
        Assert.Equal(RaceTitle.CelebrationCameraPosition, glide.transform.localPosition);
        host.RunSeconds(6.5);
        Assert.IsType<State_Title>(States.currentState);
    }
}
