/*
 * Checks the high-score tables kept by LeaderboardManager, the three-letter NameEntry and the race
 * score formula. Table tests build a headless host over a temporary folder, save scores through
 * the manager and read the entries back. Disposing one host and opening another on the same folder
 * stands for a restart, so the folder is the state shared between runs. The name and race tests
 * need no host.
 */
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;
using PlaySurface.Game.Tests.Framework;

namespace PlaySurface.Game.Tests.Leaderboard;

public class LeaderboardTests
{
    private static readonly string[] Games = { "Race", "Tetromino" };

    /// <summary>
    /// An out parameter cannot be captured by a lambda, so the scene callback assigns the local m,
    /// which is copied out afterwards. LoadScene must come before that copy: until the scene is
    /// built, m is still null.
    /// </summary>
    private static HeadlessHost Host(string dir, out LeaderboardManager manager)
    {
        LeaderboardManager m = null!;
        var host = HeadlessHost.Create(new SceneDescription[] { new DelegateScene("Boards", () =>
            m = new GameObject("Leaderboards").AddComponent<LeaderboardManager>(l => l.gameNames = Games)) }, 1, dir);
        host.LoadScene(0);
        manager = m;
        return host;
    }

    [Fact]
    public void Scores_enter_below_equal_ones_and_push_the_last_out()
    {
        using var data = new TempFolder();
        using var host = Host(data.Path, out var boards);
        // An unused entry scores -1, which is why 0 gets place 0 in a new table while -5 is
        // refused.
        Assert.All(boards.GetHighscores(0), e => Assert.Equal(-1, e.score));
        Assert.False(boards.CanAchieveHighScore(-5, 0));
        Assert.Equal(0, boards.DeterminePlace(0, 0));

        foreach (var s in new[] { 500, 100, 300 }) Assert.True(boards.SavedValueToLeaderboard(s, "AAA", 1, 0));
        Assert.Equal(new[] { 500, 300, 100 }, boards.GetHighscores(0).Select(e => e.score));
        // Places count from zero. Against 500, 300, 100, a new 300 goes below the equal one, at
        // index 2, and drops the 100.
        Assert.Equal(2, boards.DeterminePlace(300, 0));
        Assert.True(boards.SavedValueToLeaderboard(300, "NEW", 2, 0));
        Assert.Equal(new[] { ("AAA", 500), ("AAA", 300), ("NEW", 300) }, boards.GetHighscores(0).Select(e => (e.name, e.score)));
        // The table is now 500, 300, 300, so 100 beats nothing; -1 is the answer for no place.
        Assert.False(boards.SavedValueToLeaderboard(100, "LOW", 0, 0));
        Assert.Equal(-1, boards.DeterminePlace(100, 0));
        // the other game's table is untouched
        Assert.All(boards.GetHighscores(1), e => Assert.True(e.IsEmpty));
    }

    [Fact]
    public void Tables_survive_a_restart_and_a_damaged_table_costs_no_other_game_its_scores()
    {
        using var data = new TempFolder();
        var dir = data.Path;
        using (var host = Host(dir, out var boards))
        {
            boards.SavedValueToLeaderboard(1734, "ABD", 2, 0);
            boards.SavedValueToLeaderboard(90, "ZZZ", 0, 1);
            // Save has to run before the host is disposed, as the next block reads the tables back
            // from the folder.
            boards.Save();
        }
        using (var host = Host(dir, out var boards))
        {
            Assert.Equal(new HighscoreHolder(1734, 2, "ABD"), boards.GetHighscores(0)[0]);
            Assert.Equal(new HighscoreHolder(90, 0, "ZZZ"), boards.GetHighscores(1)[0]);
        }
        // something else wrote a name no keyboard can type into the second table
        using (var other = HeadlessHost.Create(new SceneDescription[] { new DelegateScene("Other", () => { }) }, 1, dir))
        {
            other.LoadScene(0);
            // Overwrites the stored name of entry 0 in the second table; its score of 90 stays as
            // it was.
            PlayerPrefs.SetString("Leaderboard|Tetromino|0|Name", "\"};<x>");
            PlayerPrefs.Save();
        }
        using (var host = Host(dir, out var boards))
        {
            Assert.Equal(1734, boards.GetHighscores(0)[0].score);
            // One bad name empties the whole table, so the 90 goes too, and the loss is logged as
            // a warning.
            Assert.All(boards.GetHighscores(1), e => Assert.True(e.IsEmpty));
            Assert.True(host.Log.Contains("damaged", LogLevel.Warning));
        }
    }

    [Fact]
    public void A_name_is_three_keyboard_letters_typed_in_order()
    {
        var entry = new NameEntry();
        Assert.Equal("___", entry.Name);
        var seen = new List<string>();
        // Once three letters are in, a further one replaces the last: ABC becomes ABD.
        foreach (var c in "ABCD") { entry.AddLetter(c); seen.Add(entry.Name); }
        Assert.Equal(new[] { "A__", "AB_", "ABC", "ABD" }, seen);
        entry.Back();
        Assert.Equal("AB_", entry.Name);
        entry.AddLetter('|');
        entry.AddLetter('"');
        Assert.Equal("AB_", entry.Name);
        // Three steps back from AB_ give A__, ___ and ___ again, so going back on an empty name is
        // harmless.
        entry.Back(); entry.Back(); entry.Back();
        Assert.Equal("___", entry.Name);
        Assert.True(NameEntry.IsValidName(entry.Name));
        Assert.False(NameEntry.IsValidName("AB"));
    }

    [Fact]
    public void A_race_scores_whole_metres_and_a_hundred_a_coin()
    {
        // Metres are cut, not rounded: 1234.7 gives 1234, plus 5 coins at 100, makes 1734.
        Assert.Equal(1734, LeaderboardManager.RaceScore(1234.7f, 5));
        Assert.Equal(0, LeaderboardManager.RaceScore(0.9f, 0));
    }
}
