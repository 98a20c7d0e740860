using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

/// <summary>
/// A board after a game: the table with the newcomer's score in the place it would take, a three-letter name typed
/// on the on-screen keyboard, and a button that saves it and goes back to the menu. The score and the character
/// picture come from the game.
/// </summary>
public abstract class NewLeaderboardEntry : Behaviour
{
    /// <summary>Marks the newcomer's row while the name is typed.</summary>
    public const string NewcomerMark = "~~~";

    public GameObject? newHighscoreHolder;
    /// <summary>The newcomer's picture in its row, if the board has one: the character it played with.</summary>
    public Image? newHighscoreHolderImage;
    public GameObject? mobileKeyboard;
    public Text? enteredNameTextbox;
    public RectTransform?[] newHighscorePositions = Array.Empty<RectTransform?>();
    public string enteredName = NameEntry.Free;
    public bool canAchieveHighscore;
    /// <summary>Where to go when there is no curtain to take the children back to the menu.</summary>
    public Action? continueWithoutCurtain;

    [NonSerialized] private readonly NameEntry _entry = new();
    [NonSerialized] private readonly List<ShowNewLeaderboard> _rows = new();
    [NonSerialized] private bool _continued;

    public abstract int Score { get; }
    protected abstract int CharacterIndex { get; }

    /// <summary>Shows the newcomer's score in its row, where the board has a text for it.</summary>
    protected virtual void ShowNewcomerScore(int score, string format) { }

    protected override void OnEnable()
    {
        _continued = false;
        canAchieveHighscore = true;
        if (LeaderboardManager.Instance is not { } board) { canAchieveHighscore = false; return; }
        int game = UpdateLeaderboard.Find()?.GetGameIndex() ?? 0;
        var table = board.GetHighscores(game);
        int score = Score;
        if (!board.CanAchieveHighScore(score, game))
        {
            ShowTable(table, score);
            newHighscoreHolder?.SetActive(false);
            canAchieveHighscore = false;
            return;
        }
        _entry.Clear();
        SetName();
        table[^1] = new HighscoreHolder(score, CharacterIndex, NewcomerMark);
        LeaderboardManager.SortStable(table);
        ShowTable(table, score);
    }

    private void ShowTable(HighscoreHolder[] table, int score)
    {
        _rows.Clear();
        gameObject.GetComponentsInChildren(_rows, includeInactive: true);
        for (int r = 0; r < _rows.Count && r < table.Length; r++)
        {
            var e = table[r];
            if (e.name != NewcomerMark) { _rows[r].ShowEntry(e); continue; }
            // the newcomer's own row carries the entry being typed; the table's row under it stays clear
            _rows[r].ShowEntry(HighscoreHolder.Empty);
            if (newHighscoreHolder is { IsAlive: true } holder)
            {
                holder.SetActive(true);
                if (r < newHighscorePositions.Length && newHighscorePositions[r] is { IsAlive: true } at && holder.transform is RectTransform hr)
                    hr.anchoredPosition = new Vector2(hr.anchoredPosition.X, at.anchoredPosition.Y);
            }
            ShowNewcomerScore(score, _rows[r].scoreFormat);
            if (newHighscoreHolderImage is { IsAlive: true } img && CharacterDataController.instance is { } data
                && (uint)CharacterIndex < (uint)data.characters.Length && data.characters[CharacterIndex].imageUI is { } picture)
            {
                img.sprite = picture;
            }
        }
    }

    private void SetName()
    {
        enteredName = _entry.Name;
        if (enteredNameTextbox is { IsAlive: true } t) t.text = enteredName;
    }

    public void AddLetter(char letter)
    {
        _entry.AddLetter(letter);
        SetName();
    }

    public void Back()
    {
        _entry.Back();
        SetName();
    }

    public void ShowKeyboard()
    {
        int game = UpdateLeaderboard.Find()?.GetGameIndex() ?? 0;
        bool can = LeaderboardManager.Instance?.CanAchieveHighScore(Score, game) ?? false;
        if (can) mobileKeyboard?.SetActive(true);
    }

    /// <summary>Stores the entry at once (an installation is often switched off, not quit) and goes back to the menu.</summary>
    public void SaveAndContinue()
    {
        if (_continued) return;
        _continued = true;
        if (canAchieveHighscore && LeaderboardManager.Instance is { } board)
        {
            int game = UpdateLeaderboard.Find()?.GetGameIndex() ?? 0;
            if (board.SavedValueToLeaderboard(Score, enteredName, CharacterIndex, game)) board.Save();
        }
        // looked up, not made: a curtain made here would have no menu behind it
        if (FindObjectOfType<Norv.TransitionMaster>() is { } curtain) curtain.TransitionToMain();
        else continueWithoutCurtain?.Invoke();
    }
}
