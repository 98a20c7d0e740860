/*
 * Fills one row of a high-score table from a HighscoreHolder. The first Update reads the entry at
 * [gameIndex, holderIndex] from the LeaderboardManager; ShowNewLeaderboard overrides Update with
 * nothing, so there NewLeaderboardEntry passes the entries to ShowEntry itself.
 */
using System.Globalization;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

/// <summary>One row of a board: the character's picture, the name and the score of one rank.</summary>
public class ShowLeaderboard : Behaviour
{
    public int gameIndex;
    public int holderIndex;
    public Image? characterImage;
    public Text? nameTextbox, scoreTextBox;
    public string scoreFormat = "";
    public string gameName = "";

    [NonSerialized] private bool _shownOnce;

    protected override void Update()
    {
        if (_shownOnce) return;
        // Set before the checks, so a missing board or an index past the table is not tried again
        // and the row stays as the scene left it.
        _shownOnce = true;
        if (LeaderboardManager.Instance is not { } board || gameIndex >= board.leaderboards.GetLength(0) || holderIndex >= board.leaderboards.GetLength(1)) return;
        ShowEntry(board.leaderboards[gameIndex, holderIndex]);
    }

    /// <summary>An empty entry hides the row; any other shows its picture, name and score.</summary>
    public void ShowEntry(HighscoreHolder entry)
    {
        bool shown = !entry.IsEmpty;
        if (characterImage is { IsAlive: true } img)
        {
            img.enabled = shown;
            // The unsigned casts test both ends at once: -1 becomes 4294967295 and fails, leaving
            // the old picture while name and score still show.
            if (shown && CharacterDataController.instance is { } data && (uint)entry.characterDataIndex < (uint)data.characters.Length
                && data.characters[entry.characterDataIndex].imageUI is { } picture)
            {
                img.sprite = picture;
            }
        }
        if (nameTextbox is { IsAlive: true } n) { n.enabled = shown; if (shown) n.text = entry.name; }
        if (scoreTextBox is { IsAlive: true } s) { s.enabled = shown; if (shown) s.text = entry.score.ToString(scoreFormat, CultureInfo.CurrentCulture); }
    }
}
