/*
 * Checks what players see once a race is over: the final figures, the rank picture, the counting
 * tally, the timed step from score to leaderboard, and name entry. Most tests call Scene inside a
 * host to get a filled table and a player, then attach the component under test with its fields
 * set in the AddComponent callback. A score is 100 per coin plus the whole metres, and the
 * expected ranks follow from comparing it with the table of 500, 300 and 100. The end screen
 * stepping test needs no table and builds an animator with Stages instead.
 */
using System.Globalization;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;
using PlaySurface.Game.Tests.Framework;
using RaceFlow;

namespace PlaySurface.Game.Tests.Race;

public class EndScreenTests
{
    /// <summary>
    /// The RectTransform becomes the object's transform, which the board test relies on when it
    /// casts transform to RectTransform.
    /// </summary>
    private static GameObject Ui(string name)
    {
        var g = new GameObject(name);
        g.AddComponent<RectTransform>();
        return g;
    }

    private static Text NewText(string name) => Ui(name).AddComponent<Text>();
    private static Sprite NewSprite(string name) => Sprite.Create(new Texture2D(4, 4) { name = name });

    /// <summary>A table of 500, 300 and 100 for the race, its updater and a player with the given figures.</summary>
    private static Player Scene(int coins, float distance)
    {
        // There is one game name, so the scores saved next land in table 0, the one the board test
        // reads back with GetHighscores(0).
        var board = new GameObject("Leaderboards").AddComponent<LeaderboardManager>(l => l.gameNames = new[] { "Race" });
        foreach (var s in new[] { 500, 300, 100 }) board.SavedValueToLeaderboard(s, "AAA", 0, 0);
        new GameObject("Updater").AddComponent<UpdateLeaderboard>();
        var p = new GameObject("Player 1").AddComponent<Player>();
        p.coins = coins;
        p.distance = distance;
        return p;
    }

    [Fact]
    public void The_end_screen_shows_coins_the_rounded_distance_and_the_truncated_score_and_the_rank_picture_only_for_a_score_that_places()
    {
        // The distance text has a group separator, which depends on the culture. The culture is
        // pinned for the comparison and put back in the finally block, so that a failed assertion
        // doesn't leave it changed for later code on this thread.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var host = Hosts.WithScene(() => { });
            var p = Scene(12, 345.9f);
            var hud = new GameObject("End").AddComponent<GameOverMobileHUD>(h =>
            {
                h.followedPlayer = p; h.coinsText = NewText("c"); h.distanceText = NewText("d"); h.finalScoreText = NewText("f");
            });
            hud.Refresh();
            // The same 345.9 m is rounded to 346 for display but cut to 345 in the score: 12 × 100
            // + 345 = 1545.
            Assert.Equal(("12", "000,346", "1545"), (hud.coinsText!.text, hud.distanceText!.text, hud.finalScoreText!.text));

            // a screen with no texts at all is no fault
            new GameObject("Bare").AddComponent<GameOverMobileHUD>(h => h.followedPlayer = p).Refresh();

            var ranks = new[] { NewSprite("1st"), NewSprite("2nd"), NewSprite("3rd") };
            var before = NewSprite("before");
            var hs = new GameObject("HS").AddComponent<GameOverHSMobileHUD>(h =>
            {
                h.followedPlayer = p; h.rankingImages = ranks; h.switchImage = Ui("img").AddComponent<Image>(i => i.sprite = before);
            });
            // The scores are 50, 350, 100 and 900. 50 is under the lowest entry and leaves the
            // picture alone, 350 comes second, 100 ties with the last entry and still gets the
            // third picture, and 900 comes first.
            foreach (var (coins, distance, expected) in new[] { (0, 50f, before), (3, 50.5f, ranks[1]), (0, 100f, ranks[2]), (9, 0f, ranks[0]) })
            {
                // Without this reset a picture left by the previous case could pass for a result
                // of this one.
                hs.switchImage!.sprite = before;
                p.coins = coins; p.distance = distance;
                hs.Refresh();
                Assert.Same(expected, hs.switchImage.sprite);
            }
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// A null text means that the counter keeps the text it had before the tally. Metres are cut,
    /// not rounded: 3 coins and 10.7 m give 300 + 10 = 310, and 0.4 m counts as nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 10.7f, "3", "10", "310")]
    [InlineData(0, 0.4f, null, null, "0")]
    [InlineData(0, 4f, null, "4", "4")]
    public void The_tally_counts_coins_then_metres_and_neither_zero_coins_nor_less_than_a_metre_stalls_it(int coins, float distance, string? coinsText, string? distanceText, string final)
    {
        using var host = Hosts.WithScene(() => { });
        var p = Scene(coins, distance);
        var tally = new GameObject("Tally").AddComponent<GradualTallyScore>(t =>
        {
            t.followedPlayer = p; t.coinsText = NewText("c"); t.distanceText = NewText("d"); t.finalScoreText = NewText("f"); t.animateDuration = 1f;
        });
        tally.Refresh();
        Assert.Equal(("0", "000,000", "0"), (tally.coinsText!.text, tally.distanceText!.text, tally.finalScoreText!.text));
        tally.AnimateTally();
        host.RunSeconds(0.25);
        // A quarter of a second into a 1 s animation the coins must still be on their way, which
        // shows that the tally counts and doesn't jump to the end.
        if (coins > 0) Assert.NotEqual(coinsText, tally.coinsText.text);
        host.RunSeconds(1.5);
        Assert.Equal(coinsText ?? "0", tally.coinsText.text);
        Assert.Equal(distanceText ?? "000,000", tally.distanceText.text);
        Assert.Equal(final, tally.finalScoreText.text);
    }

    /// <summary>
    /// Builds either Score with a triggered transition to Leaderboard, or Leaderboard alone. The
    /// second form has no transition that could use up the trigger, so a trigger fired by mistake
    /// would stay set and be seen.
    /// </summary>
    private static Animator Stages(string start)
    {
        var c = new AnimatorController("End").AddBool("NewHighscore").AddTrigger("NextStage");
        AnimatorState Add(string name) => c.AddState(name, new AnimationClip(name, 0.5f));
        var states = start == "Leaderboard" ? new[] { Add("Leaderboard") } : new[] { Add("Score"), Add("Leaderboard") };
        if (states.Length == 2) states[0].AddTransition(states[1]).When("NextStage");
        return new GameObject("End screen").AddComponent<Animator>(a => a.controller = c);
    }

    [Fact]
    public void The_end_screen_steps_once_a_delay_until_the_board_and_fires_nothing_when_it_is_already_there()
    {
        using var host = Hosts.WithScene(() => { });
        var gameplay = new GameObject("Gameplay").AddComponent<State_Gameplay>(g => g.timeDelayBetweenScreens = 2f);
        var animator = Stages("Score");
        host.RunFrames(1);
        var run = gameplay.StartRoutine(gameplay.AdvanceEndScreenRoutine(animator));
        host.RunSeconds(1);
        // After 1 s the board is already showing while the routine still runs, so the trigger is
        // fired first and the 2 s delay is waited out afterwards. At 2.1 s the routine has ended.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Leaderboard"));
        Assert.True(run.IsRunning);
        host.RunSeconds(1.1);
        Assert.False(run.IsRunning);

        var already = Stages("Leaderboard");
        host.RunFrames(1);
        run = gameplay.StartRoutine(gameplay.AdvanceEndScreenRoutine(already));
        host.RunFrames(1);
        Assert.False(run.IsRunning);
        Assert.False(already.GetBool("NextStage"));
    }

    [Fact]
    public void The_board_shows_where_a_new_score_would_go_and_a_score_that_cannot_enter_gets_no_keyboard()
    {
        using var host = Hosts.WithScene(() => { });
        var p = Scene(2, 100.9f); // 300: below the 300 already there
        var root = Ui("Board");
        // The board is put together while inactive, so that activating it evaluates the player's
        // score with all rows and references in place. The second half of the test repeats this by
        // switching it off, changing the figures and switching it on again.
        root.SetActive(false);
        var positions = new RectTransform?[3];
        var rows = new ShowNewLeaderboard[3];
        for (int r = 0; r < 3; r++)
        {
            var row = Ui("Row " + r);
            row.transform.SetParent(root.transform, false);
            positions[r] = (RectTransform)row.transform;
            // The rows hang at 0, -100 and -200, so the holder's Y tells which row it was moved
            // to.
            positions[r]!.anchoredPosition = new System.Numerics.Vector2(0, -100 * r);
            var name = NewText("name"); name.transform.SetParent(row.transform, false);
            rows[r] = row.AddComponent<ShowNewLeaderboard>(s => { s.holderIndex = r; s.nameTextbox = name; });
        }
        var holder = Ui("Holder");
        holder.transform.SetParent(root.transform, false);
        var keyboard = new GameObject("Keyboard");
        keyboard.SetActive(false);
        var entry = root.AddComponent<DetermineNewLeaderboard>(d =>
        {
            d.newPlayer = p; d.newHighscoreHolder = holder; d.newHighscorePositions = positions; d.mobileKeyboard = keyboard;
            d.newHighscoreHolderScore = NewText("score"); d.enteredNameTextbox = NewText("entered");
        });

        root.SetActive(true);
        Assert.True(entry.canAchieveHighscore);
        Assert.Equal("___", entry.enteredNameTextbox!.text);
        // The new 300 ranks below the equal score, so the first two rows keep their names and the
        // holder takes the third row at -200.
        Assert.Equal(new[] { "AAA", "AAA" }, rows.Take(2).Select(r => r.nameTextbox!.text));
        Assert.Equal(-200f, ((RectTransform)holder.transform).anchoredPosition.Y);
        Assert.Equal("300", entry.newHighscoreHolderScore!.text);
        entry.ShowKeyboard();
        Assert.True(keyboard.activeSelf);
        // confirmed without letters: the free marks are the name
        entry.SaveAndContinue();
        // The saved entry takes index 2, where the 100 was, and the lowest score on the board is
        // now 300.
        Assert.Equal(new HighscoreHolder(300, 0, "___"), LeaderboardManager.Instance!.GetHighscores(0)[2]);

        root.SetActive(false);
        // Hidden by hand, so that the check after the second ShowKeyboard can tell whether that
        // call opened it.
        keyboard.SetActive(false);
        p.coins = 0; p.distance = 99f;
        root.SetActive(true);
        Assert.False(entry.canAchieveHighscore);
        Assert.False(holder.activeSelf);
        entry.ShowKeyboard();
        Assert.False(keyboard.activeSelf);
        Assert.Equal(new[] { "AAA", "AAA", "___" }, rows.Select(r => r.nameTextbox!.text));
    }
}
