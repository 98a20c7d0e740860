/*
 * Exercises the screens that follow a score-counter game: the board where a player enters a name,
 * and the end screen that shows a rank or game over. The tests build the UI objects by hand, set a
 * score on a ScorePresentation and let the screens compare it with the table held by
 * LeaderboardManager. That manager is reached through its static Instance, so Table has to run
 * inside a live host and before a screen needs the scores. The board test switches the root on to
 * trigger the evaluation, while the end screen is given a frame after each score.
 */
using Norv.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;
using PlaySurface.Game.Tests.Framework;

namespace PlaySurface.Game.Tests.Leaderboard;

/// <summary>The board and the end screen of a score-counter game, against a table of 500, 300 and 100.</summary>
public class TallyBoardTests
{
    private static GameObject Ui(string name, GameObject? parent = null)
    {
        var g = new GameObject(name);
        g.AddComponent<RectTransform>();
        if (parent is not null) g.transform.SetParent(parent.transform, false);
        return g;
    }

    private static Sprite NewSprite(string name) => Sprite.Create(new Texture2D(4, 4) { name = name });

    /// <summary>
    /// Fills the table to its full length of three, so any later score must beat the 100 to enter.
    /// </summary>
    private static void Table()
    {
        var board = new GameObject("Leaderboards").AddComponent<LeaderboardManager>(l => l.gameNames = new[] { "Whackamole" });
        foreach (var s in new[] { 500, 300, 100 }) board.SavedValueToLeaderboard(s, "AAA", 0, 0);
        new GameObject("Updater").AddComponent<UpdateLeaderboard>();
    }

    /// <summary>
    /// Stars are whole thirds of the best score, capped at three. With 300 as the best, 199 still
    /// earns one star and gives index 10, 200 earns two and gives 11, and 900 stays at 12. No star,
    /// or a best score of zero or less, gives the fallback 9.
    /// </summary>
    [Theory]
    [InlineData(0, 300f, 9)]
    [InlineData(99, 300f, 9)]
    [InlineData(100, 300f, 10)]
    [InlineData(199, 300f, 10)]
    [InlineData(200, 300f, 11)]
    [InlineData(300, 300f, 12)]
    [InlineData(900, 300f, 12)]
    // no best score to share out: no stars, and no division by zero
    [InlineData(50, 0f, 9)]
    [InlineData(0, 0f, 9)]
    [InlineData(50, -10f, 9)]
    public void The_picture_goes_with_the_stars_earned(int score, float maxScore, int expected)
    {
        using var host = Hosts.WithScene(() => { });
        var entry = new GameObject("Board").AddComponent<DetermineNewTallyLeaderboard>(d => { d.characterIndexPerStar = new[] { 10, 11, 12 }; d.noStarsCharacterIndex = 9; });
        Assert.Equal(expected, entry.CharacterIndexFor(score, maxScore));
        // With no pictures to choose from, the fallback is returned even for scores that earned
        // stars.
        entry.characterIndexPerStar = Array.Empty<int>();
        Assert.Equal(9, entry.CharacterIndexFor(score, maxScore));
    }

    [Fact]
    public void The_counter_score_takes_its_place_on_the_board_and_is_stored_with_the_typed_name_and_its_star_picture()
    {
        using var host = Hosts.WithScene(() => { });
        Table();
        var counter = new GameObject("Presentation").AddComponent<ScorePresentation>(s => s.maxScore = 300);
        counter.Score = 250;
        var root = Ui("Board");
        // The root stays off while rows and references are put together, so the board is first
        // evaluated at SetActive(true) below, with its fields filled in.
        root.SetActive(false);
        var positions = new RectTransform?[3];
        var rows = new ShowNewLeaderboard[3];
        for (int r = 0; r < 3; r++)
        {
            var row = Ui("Row " + r, root);
            positions[r] = (RectTransform)row.transform;
            // Rows sit 100 units apart, so the holder's Y later tells which row it was moved to.
            positions[r]!.anchoredPosition = new System.Numerics.Vector2(0, -100 * r);
            var name = Ui("name", row).AddComponent<Text>();
            // The lambda reads the loop variable r, so it must run inside this call; run later, it
            // would see 3.
            rows[r] = row.AddComponent<ShowNewLeaderboard>(s => { s.holderIndex = r; s.nameTextbox = name; });
        }
        var holder = Ui("Holder", root);
        var keyboard = new GameObject("Keyboard");
        keyboard.SetActive(false);
        var entry = root.AddComponent<DetermineNewTallyLeaderboard>(d =>
        {
            d.scoreCounter = counter; d.characterIndexPerStar = new[] { 10, 11, 12 }; d.noStarsCharacterIndex = 9;
            d.newHighscoreHolder = holder; d.newHighscorePositions = positions; d.mobileKeyboard = keyboard; d.enteredNameTextbox = Ui("entered").AddComponent<Text>();
        });

        root.SetActive(true);
        // No frame is run between switching on and these checks, so activation itself works out
        // the result. 250 ranks below 500 and 300, which is row 2 at Y -200, and 250 of 300 is two
        // full stars, index 11. That row's name is blank, leaving room for the typed one.
        Assert.True(entry.canAchieveHighscore);
        Assert.Equal(11, entry.characterIndex);
        Assert.Equal(-200f, ((RectTransform)holder.transform).anchoredPosition.Y);
        Assert.Equal(new[] { "AAA", "AAA", "" }, rows.Select(r => r.nameTextbox!.text));
        entry.ShowKeyboard();
        Assert.True(keyboard.activeSelf);
        entry.AddLetter('A');
        entry.AddLetter('B');
        entry.SaveAndContinue();
        // Two typed letters are stored padded to three, and the entry takes the place of the old
        // 100.
        Assert.Equal(new HighscoreHolder(250, 11, "AB_"), LeaderboardManager.Instance!.GetHighscores(0)[2]);

        // a score below the table: no keyboard, nothing stored
        root.SetActive(false);
        // ShowKeyboard left the keyboard on, so it is switched off here; otherwise the check after
        // the next ShowKeyboard would prove nothing.
        keyboard.SetActive(false);
        counter.Score = 90;
        // Switching the root off and on again makes the board judge the new score of 90 against
        // 500, 300, 250.
        root.SetActive(true);
        Assert.False(entry.canAchieveHighscore);
        Assert.False(holder.activeSelf);
        entry.ShowKeyboard();
        Assert.False(keyboard.activeSelf);
        entry.SaveAndContinue();
        Assert.DoesNotContain(LeaderboardManager.Instance.GetHighscores(0), e => e.score == 90);
    }

    [Fact]
    public void The_end_screen_shows_the_score_and_the_rank_it_would_take_or_game_over()
    {
        using var host = Hosts.WithScene(() => { });
        Table();
        var counter = Ui("Presentation").AddComponent<ScorePresentation>(s => s.disableChildrenOnCreate = true);
        var screen = Ui("GameOver", counter.gameObject);
        screen.SetActive(true);
        var image = screen.AddComponent<Image>();
        var ranks = new[] { NewSprite("1st"), NewSprite("2nd"), NewSprite("3rd") };
        Sprite fresh = NewSprite("new"), over = NewSprite("over");
        // The component sits on the same object as the Image, whose sprite it swaps between the
        // two pictures.
        var end = screen.AddComponent<GameOverToNewHighScore>(g =>
        {
            g.scoreText = Ui("score", screen).AddComponent<Text>(); g.newHighscoreSprite = fresh; g.gameOverSprite = over;
            g.rankingImage = Ui("rank", screen).AddComponent<Image>(); g.rankingSprites = ranks;
        });

        // Scores are shown but not stored, so each case meets the same table. Had 900 been kept,
        // 301 would rank third instead of second. 300 goes below its equal, and 100 only ties with
        // the last, so it gets no rank.
        foreach (var (score, picture, rank) in new[] { (900, fresh, ranks[0]), (301, fresh, ranks[1]), (300, fresh, ranks[2]), (100, over, null) })
        {
            counter.Score = score;
            // One frame lets the screen pick up the changed score before it is read.
            host.RunFrames(1);
            Assert.Equal(score.ToString(System.Globalization.CultureInfo.CurrentCulture), end.scoreText!.text);
            Assert.Same(picture, image.sprite);
            Assert.Equal(rank is not null, end.rankingImage!.enabled);
            if (rank is not null) Assert.Same(rank, end.rankingImage.sprite);
        }
    }
}
