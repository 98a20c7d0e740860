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
    public void After_the_last_runner_falls_the_card_flies_in_the_end_screen_steps_to_the_board_and_the_name_is_typed_on_the_keyboard()
    {
        using var host = Start();
        ((State_Title)States.state_title!).SelectedGameType(1);
        host.RunSeconds(7);
        var race = RaceController.instance!;
        var player = race.players[0]!;
        Assert.Equal(1, race.LivingCharacterCount);
        var card = player.scoreCard!;
        Assert.True(card.gameObject.activeInHierarchy);
        player.coins = 5;
        player.currentState = Player.State.Dead;
        host.RunSeconds(3.1 + 1 + 2.1);
        var glide = GameObject.FindObjectOfType<AdjustableHeightCamera>()!;
        Assert.Equal(RaceTitle.CelebrationCameraPosition, glide.transform.localPosition);

        // the lone racer's card rises from below and its figure wins
        host.RunFrames(6);
        Assert.True(card.gameObject.activeInHierarchy);
        Assert.InRange(card.Rect.anchoredPosition.Y, PlayerUIController.OffScreenY, -1f);
        Assert.True(host.RunUntil(() => player.spawnedCelebrant is not null, 120));
        Assert.Equal(0f, card.Rect.anchoredPosition.Y);
        Assert.Equal(1f, card.canvasGroup!.alpha);
        Assert.True(card.winnerBanner!.gameObject.activeSelf);

        // end screen: score, then (an empty table takes any score) the new high score, then the board
        var end = ((State_Gameplay)States.state_gameplay!).mobileGameOverHUD!;
        var animator = end.GetComponent<Animator>()!;
        Assert.True(host.RunUntil(() => end.activeInHierarchy, 120));
        host.RunFrames(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Score"));
        host.RunSeconds(RaceResults.TimeDelayBetweenScreens + 0.2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("NewHighscore"));
        Assert.True(GameObject.Find("NewHighscore")!.activeInHierarchy);
        host.RunSeconds(RaceResults.TimeDelayBetweenScreens);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Leaderboard"));
        Assert.True(GameObject.Find("Keyboard")!.activeInHierarchy);
        Assert.True(GameObject.Find("NewHighscoreHolder")!.activeInHierarchy);

        static void Press(string key) => GameObject.Find(key)!.GetComponent<PlaySurface.Engine.Ui.Button>()!.Press();
        var entry = GameObject.FindObjectOfType<DetermineNewLeaderboard>()!;
        Assert.Equal(NameEntry.Free, entry.enteredName);
        foreach (var k in "ABCD") Press("Key " + k);
        Assert.Equal("ABD", entry.enteredName);
        Press("Key Back");
        Assert.Equal("AB_", entry.enteredName);
        Press("Key E");
        int score = LeaderboardManager.RaceScore(player.distance, 5);
        Assert.True(score >= 500);

        // without a curtain to take it to the menu the race goes back to its title, with the entry kept
        Press("SaveAndContinue");
        host.RunSeconds(0.4);
        Assert.IsType<State_Title>(States.currentState);
        Assert.Equal(new HighscoreHolder(score, 0, "ABE"), LeaderboardManager.Instance!.GetHighscores(0)[0]);
        Assert.False(end.activeSelf);
    }

    [Fact]
    public void Four_racers_cards_fly_in_winner_first_then_the_others_together_ranked_by_coins()
    {
        using var host = Start();
        ((State_Title)States.state_title!).SelectedGameType(4);
        host.RunSeconds(7);
        var race = RaceController.instance!;
        int[] coins = { 3, 7, 7, 1 };
        for (int i = 0; i < 4; i++) { race.players[i]!.coins = coins[i]; race.players[i]!.currentState = Player.State.Dead; }
        host.RunSeconds(3 + 1 + 1.9);
        var cards = race.players.Select(p => p!.scoreCard!).ToArray();

        // the cards are set up hidden, then shown transparent, before the winner's rises
        Assert.True(host.RunUntil(() => cards.All(c => c.gameObject.activeInHierarchy && c.canvasGroup!.alpha == 0f), 60));
        Assert.True(host.RunUntil(() => cards[1].canvasGroup!.alpha == 1f, 60));
        Assert.All(new[] { 0, 2, 3 }, i => Assert.Equal(0f, cards[i].canvasGroup!.alpha));
        Assert.True(cards[1].winnerHead!.activeSelf && cards[1].winnerBanner!.gameObject.activeSelf);
        Assert.True(cards[2].loserHead!.activeSelf && !cards[2].winnerBanner!.gameObject.activeSelf);
        Assert.Same(cards[2].loserSealImages[0], cards[2].loserSeal!.sprite);
        Assert.Same(cards[0].loserSealImages[1], cards[0].loserSeal!.sprite);
        Assert.Same(cards[3].loserSealImages[2], cards[3].loserSeal!.sprite);
        Assert.All(race.players, p => Assert.Null(p!.spawnedCelebrant));

        // the winner lands and celebrates, then the three others rise side by side
        Assert.True(host.RunUntil(() => race.players[1]!.spawnedCelebrant is not null, 90));
        Assert.Equal(0f, cards[1].Rect.anchoredPosition.Y);
        host.RunFrames(3);
        Assert.All(new[] { 0, 2, 3 }, i => Assert.Equal(1f, cards[i].canvasGroup!.alpha));
        float y = cards[0].Rect.anchoredPosition.Y;
        Assert.InRange(y, PlayerUIController.OffScreenY, -1f);
        Assert.All(new[] { 2, 3 }, i => Assert.Equal(y, cards[i].Rect.anchoredPosition.Y));
        host.RunSeconds(1.1);
        Assert.All(cards, c => Assert.Equal(0f, c.Rect.anchoredPosition.Y));
        Assert.All(race.players, p => Assert.NotNull(p!.spawnedCelebrant));
        // the row lays the cards out in lane order, left to right
        for (int i = 1; i < 4; i++) Assert.True(cards[i].Rect.position.X > cards[i - 1].Rect.position.X);
    }
}
