/*
 * Takes the race with its title screen through whole sessions: the choice of player count or
 * character, the countdown, the race, the result cards, the name entry and the way back to the
 * title. Each test gets a fresh host from Start, acts through taps, keys or a direct call to
 * SelectedGameType, and reads the outcome from the shared instances of StateController,
 * RaceController and TransitionMask. Deaths are forced by writing a player's currentState, which
 * leaves the result sequence to play by itself. The waits add up the lengths of stages, so a
 * change to one stage's duration shifts the checks that come after it.
 */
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
    /// <summary>
    /// The scene is built with four seats; how many of them race is decided later, on the title.
    /// </summary>
    private sealed class TitledRace : SceneDescription
    {
        public override string Name => RaceScene.SceneName;
        public override void Build() => RaceScene.BuildRace(RaceScene.TrackPoints(), 4, titled: true);
    }

    /// <summary>
    /// Loads the titled race and runs two frames, after which the title state is current and can be
    /// tapped. The caller owns the host and has to dispose of it.
    /// </summary>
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
        // Button offsets count from the middle of the 1920 by 1080 screen, hence the added (960,
        // 540). The index is one less than the number of racers, so 2 means three racers.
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
        // Together with the 0.3 s before, this reaches about 5.8 s, short of the 6.25 s that fade,
        // glide and countdown add up to. The 0.6 s after it leads past that mark, so the two
        // checks enclose the "Go".
        host.RunSeconds(5.5);
        Assert.False(race.players[0]!.allowInput);
        host.RunSeconds(0.6);
        Assert.True(race.players[0]!.allowInput);
        Assert.Equal(3, race.LivingCharacterCount);
        // The screen is divided among the three who race, not the four seats: 1920 / 3 = 640.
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
        // A straight fade of 0.25 s would have reached 0.4 after 0.1 s; the range allows about
        // three frames either way.
        Assert.InRange(TransitionMask.instance!.img!.color.a, 0.2f, 0.6f);
        // By 0.4 s after the key the mask is opaque and the state has changed behind it, so the
        // race is cleared away out of sight.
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
        // The state has the same type before and after the key, so the type alone would not show
        // that the title takes input again.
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
        // The coins have to be in place before the death, because the results that follow it count
        // them; the same 5 goes into the expected score further down.
        player.coins = 5;
        player.currentState = Player.State.Dead;
        host.RunSeconds(3.1 + 1 + 2.1);
        var glide = GameObject.FindObjectOfType<AdjustableHeightCamera>()!;
        // The camera must have arrived before the card moves, so this position is compared exactly
        // and read first.
        Assert.Equal(RaceTitle.CelebrationCameraPosition, glide.transform.localPosition);

        // the lone racer's card rises from below and its figure wins
        host.RunFrames(6);
        Assert.True(card.gameObject.activeInHierarchy);
        // The card travels from OffScreenY up to 0. The upper bound of -1 makes sure that it is
        // caught on the way and has not landed yet.
        Assert.InRange(card.Rect.anchoredPosition.Y, PlayerUIController.OffScreenY, -1f);
        // The figure appears only once the card has landed, so waiting for it also gives the
        // moment at which Y is exactly 0 and the card fully opaque.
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
        // The extra 0.2 s puts the check just past the change of screen. The next wait is one
        // plain delay, so the margin carries over to the leaderboard check as well.
        host.RunSeconds(RaceResults.TimeDelayBetweenScreens + 0.2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("NewHighscore"));
        Assert.True(GameObject.Find("NewHighscore")!.activeInHierarchy);
        host.RunSeconds(RaceResults.TimeDelayBetweenScreens);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Leaderboard"));
        Assert.True(GameObject.Find("Keyboard")!.activeInHierarchy);
        Assert.True(GameObject.Find("NewHighscoreHolder")!.activeInHierarchy);

        // Presses a key's button component directly, found by the name of its object, so the test
        // does not depend on where the keyboard lies on the screen.
        static void Press(string key) => GameObject.Find(key)!.GetComponent<PlaySurface.Engine.Ui.Button>()!.Press();
        var entry = GameObject.FindObjectOfType<DetermineNewLeaderboard>()!;
        Assert.Equal(NameEntry.Free, entry.enteredName);
        // the newcomer's row shows the racer it played with
        Assert.Same(CharacterDataController.instance!.characters[0].imageUI, entry.newHighscoreHolderImage!.sprite);
        // The name holds three letters, and a further one replaces the last: A, B, C fill it and D
        // turns "ABC" into "ABD". Back then blanks the last place to "AB_", and E fills it again
        // to "ABE".
        foreach (var k in "ABCD") Press("Key " + k);
        Assert.Equal("ABD", entry.enteredName);
        Press("Key Back");
        Assert.Equal("AB_", entry.enteredName);
        Press("Key E");
        // The expected score comes from the game's own formula, fed with the distance run and the
        // five coins set above, and is compared with the stored entry below.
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
        // Players 1 and 2 tie at seven coins, and the one with the lower index wins. The ranking
        // is therefore 1, 2, 0, 3.
        int[] coins = { 3, 7, 7, 1 };
        for (int i = 0; i < 4; i++) { race.players[i]!.coins = coins[i]; race.players[i]!.currentState = Player.State.Dead; }
        // The wait of 5.9 s is a little shorter than the one in the lone racer's test, so that the
        // cards can still be caught before the winner's starts to rise.
        host.RunSeconds(3 + 1 + 1.9);
        var cards = race.players.Select(p => p!.scoreCard!).ToArray();

        // the cards are set up hidden, then shown transparent, before the winner's rises
        Assert.True(host.RunUntil(() => cards.All(c => c.gameObject.activeInHierarchy && c.canvasGroup!.alpha == 0f), 60));
        Assert.True(host.RunUntil(() => cards[1].canvasGroup!.alpha == 1f, 60));
        Assert.All(new[] { 0, 2, 3 }, i => Assert.Equal(0f, cards[i].canvasGroup!.alpha));
        Assert.True(cards[1].winnerHead!.activeSelf && cards[1].winnerBanner!.gameObject.activeSelf);
        Assert.True(cards[2].loserHead!.activeSelf && !cards[2].winnerBanner!.gameObject.activeSelf);
        // The seal follows the place among the losers: second place takes image 0, third image 1
        // and fourth image 2.
        Assert.Same(cards[2].loserSealImages[0], cards[2].loserSeal!.sprite);
        Assert.Same(cards[0].loserSealImages[1], cards[0].loserSeal!.sprite);
        Assert.Same(cards[3].loserSealImages[2], cards[3].loserSeal!.sprite);
        Assert.All(race.players, p => Assert.Null(p!.spawnedCelebrant));

        // the winner lands and celebrates, then the three others rise side by side
        Assert.True(host.RunUntil(() => race.players[1]!.spawnedCelebrant is not null, 90));
        Assert.Equal(0f, cards[1].Rect.anchoredPosition.Y);
        host.RunFrames(3);
        Assert.All(new[] { 0, 2, 3 }, i => Assert.Equal(1f, cards[i].canvasGroup!.alpha));
        // One loser's height serves as the measure for the other two. Exact equality holds only if
        // the three cards are moved in step within a frame.
        float y = cards[0].Rect.anchoredPosition.Y;
        Assert.InRange(y, PlayerUIController.OffScreenY, -1f);
        Assert.All(new[] { 2, 3 }, i => Assert.Equal(y, cards[i].Rect.anchoredPosition.Y));
        host.RunSeconds(1.1);
        Assert.All(cards, c => Assert.Equal(0f, c.Rect.anchoredPosition.Y));
        Assert.All(race.players, p => Assert.NotNull(p!.spawnedCelebrant));
        // the row lays the cards out in lane order, left to right
        for (int i = 1; i < 4; i++) Assert.True(cards[i].Rect.position.X > cards[i - 1].Rect.position.X);
    }

    [Fact]
    public void One_racer_picks_a_character_for_player_1_and_a_race_of_several_gives_player_1_back_its_own_runner_and_column()
    {
        using var host = Start();
        var title = (State_Title)States.state_title!;
        var race = RaceController.instance!;
        var p1 = race.players[0]!;
        // Player 1's own template, zone and colour are kept before anything is tapped, because
        // picking a character replaces them and the end of the test checks that they come back.
        var (ownTemplate, ownZone, ownColour) = (p1.characterTemplate, p1.swipeZone, p1.characterColour);

        host.Tap(RaceTitle.ButtonOffset(0) + new Vector2(960, 540));
        host.RunFrames(3);
        Assert.IsType<State_Title>(States.currentState);
        Assert.True(title.menuKZCanvas!.activeSelf);
        Assert.False(title.menuMobileCanvas!.activeSelf);
        // buttonAnimators points at the set of whichever menu is showing, so the bounce of a
        // tapped button is played on the right screen.
        Assert.Same(title.characterButtonAnimators, title.buttonAnimators);
        // back and forth: the player-count buttons return with their own wiggles
        title.ShowPlayerCountChoice();
        Assert.True(title.menuMobileCanvas.activeSelf && !title.menuKZCanvas.activeSelf);
        Assert.NotSame(title.characterButtonAnimators, title.buttonAnimators);
        host.Tap(RaceTitle.ButtonOffset(0) + new Vector2(960, 540));
        host.RunFrames(3);

        // The same screen positions serve both menus. With the character menu up, offset 1 picks
        // the second character and starts a race for one; on the first menu it would have meant
        // two racers.
        host.Tap(RaceTitle.ButtonOffset(1) + new Vector2(960, 540));
        host.RunFrames(3);
        Assert.IsType<State_Gameplay>(States.currentState);
        Assert.Equal(1, race.playerCount);
        var skye = CharacterDataController.instance!.characters[1];
        Assert.Equal(1, title.characterSelection!.selectedIndex);
        Assert.Equal("Bounce", title.characterButtonAnimators[1]!.GetCurrentAnimatorStateInfo(0).name);
        Assert.Same(skye.racingTemplate, p1.characterTemplate);
        // A lone racer swipes in the race's mobileTouchZone instead of the column that belongs to
        // player 1 among several.
        Assert.Same(race.mobileTouchZone, p1.swipeZone);
        Assert.Equal(RaceTitleScreens.Characters[1].colour, p1.character!.characterColour);
        Assert.Same(skye.imageUI, p1.scoreCard!.winnerHead!.GetComponent<PlaySurface.Engine.Ui.Image>()!.sprite);

        // after an abort the title opens on the player-count buttons; two racers: player 1 is itself again
        host.PressKey(KeyCode.Escape);
        host.RunSeconds(0.5);
        Assert.IsType<State_Title>(States.currentState);
        Assert.True(title.menuMobileCanvas.activeSelf && !title.menuKZCanvas.activeSelf);
        Assert.NotSame(title.characterButtonAnimators, title.buttonAnimators);
        // Two racers split the screen into halves of 960 px. Choosing more than one also has to
        // undo the earlier character pick, down to the selected index.
        title.SelectedGameType(2);
        host.RunFrames(3);
        Assert.Same(ownTemplate, p1.characterTemplate);
        Assert.Same(ownZone, p1.swipeZone);
        Assert.Equal(ownColour, p1.character!.characterColour);
        Assert.Equal(new Rect(0, 0, 960, 1080), p1.swipeZone!.area);
        Assert.Equal(0, title.characterSelection.selectedIndex);
    }

    [Fact]
    public void The_title_snows_and_parades_and_the_mixers_move_from_title_to_race_to_results()
    {
        using var host = Start();
        var title = (State_Title)States.state_title!;
        var mixers = Lumet.AudioManager.instance!.mixers;
        // Reads a group's volume by mixer index and group name. In the checks below 0 is a group
        // that is up and -80 one that is taken right down.
        float Volume(int mixer, string group) => mixers[mixer]!.FindGroup(group)!.volume;
        // A mixer change takes time to settle, so the volumes are read 1.1 s after the title is
        // entered, and again 1.1 s after the race is chosen.
        host.RunSeconds(1.1);
        Assert.Equal((0f, -80f, -80f, 0f), (Volume(0, "Title"), Volume(0, "Race"), Volume(1, "Play"), Volume(1, "Jingles")));

        var snow = title.snowMachine!;
        var flakes = snow.GetComponentsInChildren<CanvasSnowParticle>();
        Assert.Equal(RaceTitleScreens.Flakes, flakes.Length);
        var flake = (PlaySurface.Engine.Ui.RectTransform)flakes[0].transform;
        float y = flake.anchoredPosition.Y;
        host.RunFrames(10);
        Assert.True(flake.anchoredPosition.Y < y, "the flake does not fall");
        // A flake may leave the 1080 px screen by no more than its own height, at the bottom or at
        // the top, so it is out of sight when it goes over the edge.
        Assert.All(flakes, f => Assert.InRange(((PlaySurface.Engine.Ui.RectTransform)f.transform).anchoredPosition.Y, -RaceTitleScreens.FlakeSize.Y, 1080 + RaceTitleScreens.FlakeSize.Y));

        var (eggs, snails) = (title.idleBehaviours[0]!, title.idleBehaviours[1]!);
        Assert.True(host.RunUntil(() => eggs.activeSpawn is not null && snails.activeSpawn is not null, 30));
        var egg = eggs.activeSpawn!;
        Assert.NotNull(egg.GetComponent<Character>());
        Assert.NotNull(snails.activeSpawn!.GetComponent<Animator>());
        var at = egg.transform.position;
        host.RunSeconds(0.5);
        // Half a second at 4 m/s is 2 m along the path. The distance is measured in a straight
        // line, so the range leaves room for a bend in the track.
        Assert.InRange(Vector3.Distance(at, egg.transform.position), 1.6f, 2.4f); // 4 m/s
        // one figure at a time: at the end of its path it goes and the next comes
        host.RunSeconds(eggs.track!.Length / eggs.unitsPerSecond);
        // The variable still refers to the old object after its removal, so IsAlive is asked and
        // not null.
        Assert.False(egg.IsAlive);
        Assert.True(eggs.activeSpawn is { IsAlive: true });

        title.SelectedGameType(3);
        host.RunFrames(3);
        // Leaving the title has to clear both kinds of decoration: the flakes leave the snow
        // machine and the figures on the paths are gone.
        Assert.Empty(snow.GetComponentsInChildren<CanvasSnowParticle>());
        Assert.All(title.idleBehaviours, p => Assert.Null(p!.activeSpawn));
        host.RunSeconds(1.1);
        Assert.Equal((-80f, 0f, 0f, 0f), (Volume(0, "Title"), Volume(0, "Race"), Volume(1, "Play"), Volume(1, "Jingles")));

        host.RunSeconds(7);
        foreach (var p in RaceController.instance!.ParticipatingPlayers) p.currentState = Player.State.Dead;
        host.RunSeconds(3.2);
        // After the last death the play group is lowered to Underneath while the jingles stay at
        // 0, and within the 3.2 s the gameplay music itself has faded out.
        Assert.Equal(RaceMixers.Underneath, Volume(1, "Play"));
        Assert.Equal(0f, Volume(1, "Jingles"));
        Assert.Equal(0f, Lumet.AudioManager.instance.music_gameplay!.volume);

        // back on the title the flakes come from the pool again: none is made twice
        host.PressKey(KeyCode.Escape);
        host.RunSeconds(0.5);
        Assert.Equal(RaceTitleScreens.Flakes, snow.GetComponentsInChildren<CanvasSnowParticle>().Length);
        // Flakes in the pool and flakes on the screen together have to stay at twice the number
        // shown. The sum would grow if the second visit to the title made new ones.
        // includeInactive brings in those that are switched off in the pool.
        Assert.Equal(2 * RaceTitleScreens.Flakes, Ombry.PoolMaster.instance!.canvasSnowParticles!.GetComponentsInChildren<CanvasSnowParticle>(includeInactive: true).Length
            + snow.GetComponentsInChildren<CanvasSnowParticle>().Length);
    }
}
