using System.Globalization;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

/// <summary>Tells which high-score table the scene belongs to.</summary>
public class UpdateLeaderboard : Behaviour
{
    public int gameNameIndex;
    public string gameName = "";

    public static UpdateLeaderboard? Find() => FindObjectOfType<UpdateLeaderboard>(includeInactive: true);

    public int GetGameIndex() => gameNameIndex;

    public bool AddToLeaderboard(int score, string name, int characterIndex)
        => LeaderboardManager.Instance?.SavedValueToLeaderboard(score, name, characterIndex, gameNameIndex) ?? false;
}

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

/// <summary>A row of the board shown after a race, with the newcomer's place in it.</summary>
public class ShowNewLeaderboard : ShowLeaderboard
{
    public DetermineNewLeaderboard? newLeaderboard;

    protected override void Update() { }
}

/// <summary>Shows the board of one game among several.</summary>
public class SwitchLeaderboards : Behaviour
{
    public GameObject?[] leaderboards = Array.Empty<GameObject?>();

    [NonSerialized] private bool _started;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        for (int i = 1; i < leaderboards.Length; i++) leaderboards[i]?.SetActive(false);
    }

    public void SwitchToLeaderboard(string gameName)
    {
        foreach (var b in leaderboards) if (b is { IsAlive: true }) b.SetActive(b.name == gameName);
    }
}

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

/// <summary>The board after a race: the runner's score is its whole metres plus 100 per coin, the picture its chosen character's.</summary>
public class DetermineNewLeaderboard : NewLeaderboardEntry
{
    public Player? newPlayer;
    public CharacterSelectionController? csc;
    public Text? newHighscoreHolderScore;

    public override int Score => newPlayer is { IsAlive: true } p ? LeaderboardManager.RaceScore(p.distance, p.coins) : 0;
    protected override int CharacterIndex => csc is { IsAlive: true } c ? c.selectedIndex : 0;

    protected override void ShowNewcomerScore(int score, string format)
    {
        if (newHighscoreHolderScore is { IsAlive: true } s) s.text = score.ToString(format, CultureInfo.CurrentCulture);
    }
}

/// <summary>
/// The board after a score-counter game: the score is the counter's, the picture goes with the stars earned (one
/// character per share of the counter's best score, another for no star at all).
/// </summary>
public class DetermineNewTallyLeaderboard : NewLeaderboardEntry
{
    public Norv.Whackamole.ScorePresentation? scoreCounter;
    public Image?[] starImages = Array.Empty<Image?>();
    public int[] characterIndexPerStar = Array.Empty<int>();
    public int noStarsCharacterIndex;
    public int characterIndex;

    public override int Score => scoreCounter is { IsAlive: true } c ? c.Score : 0;

    protected override int CharacterIndex => characterIndex;

    protected override void OnEnable()
    {
        characterIndex = CharacterIndexFor(Score, scoreCounter is { IsAlive: true } c ? c.maxScore : 0f);
        base.OnEnable();
    }

    /// <summary>
    /// k stars for score / maxScore ≥ k / n (n = one entry per star); with no best score to share out, or no stars
    /// at all, the no-star character (a share of nothing can't be earned).
    /// </summary>
    public int CharacterIndexFor(int score, float maxScore)
    {
        int n = characterIndexPerStar.Length;
        if (n == 0 || !(maxScore > 0f)) return noStarsCharacterIndex;
        float ratio = score / maxScore;
        int k = 0;
        while (k < n && ratio >= (k + 1) / (float)n) k++;
        return k == 0 ? noStarsCharacterIndex : characterIndexPerStar[k - 1];
    }
}

/// <summary>
/// The end screen of a score-counter game: the score, and a "new high score" picture with the rank it would take
/// when it can enter the table, or the "game over" picture.
/// </summary>
public class GameOverToNewHighScore : Behaviour
{
    public Text? scoreText;
    public Sprite? newHighscoreSprite, gameOverSprite;
    public Image? rankingImage;
    public Sprite?[] rankingSprites = Array.Empty<Sprite?>();

    [NonSerialized] private Norv.Whackamole.ScorePresentation? _presentation;
    [NonSerialized] private Image? _image;
    [NonSerialized] private UpdateLeaderboard? _updater;
    [NonSerialized] private bool _found;
    [NonSerialized] private int _shownScore = int.MinValue;

    protected override void Update()
    {
        if (!_found)
        {
            _found = true;
            _presentation = GetComponentInParent<Norv.Whackamole.ScorePresentation>();
            _image = GetComponent<Image>();
            _updater = UpdateLeaderboard.Find();
        }
        int score = _presentation is { IsAlive: true } p ? p.Score : 0;
        // the text is rewritten only when the score changes, so the screen allocates nothing while it stands
        if (scoreText is { IsAlive: true } t && score != _shownScore)
        {
            _shownScore = score;
            t.text = score.ToString(CultureInfo.CurrentCulture);
        }
        int game = _updater?.GetGameIndex() ?? 0;
        var board = LeaderboardManager.Instance;
        int place = board is not null && board.CanAchieveHighScore(score, game) ? board.DeterminePlace(score, game) : -1;
        if (_image is { IsAlive: true } img) img.sprite = place >= 0 ? newHighscoreSprite : gameOverSprite;
        if (rankingImage is { IsAlive: true } rank)
        {
            rank.enabled = place >= 0;
            if (place >= 0 && place < rankingSprites.Length) rank.sprite = rankingSprites[place];
        }
    }
}

/// <summary>The player's figures against the best score of the table, as the race goes.</summary>
public class HighscorePosition : Behaviour
{
    public const string Pattern = "000,000";

    public Player? player;
    public CharacterSelectionController? csc;
    public Text? targetHighscoreText, scoreText, distanceText, coinsText;

    [NonSerialized] private UpdateLeaderboard? _updater;
    [NonSerialized] private int _target = int.MinValue, _score = int.MinValue, _distance = int.MinValue, _coins = int.MinValue;

    protected override void Awake() => _updater = UpdateLeaderboard.Find();

    private int Score => player is { IsAlive: true } p ? LeaderboardManager.RaceScore(p.distance, p.coins) : 0;

    /// <summary>Adds the player's score with no name yet and the chosen character; true when it entered.</summary>
    public bool SaveResultsToLeaderboard()
        => _updater?.AddToLeaderboard(Score, "", csc is { IsAlive: true } c ? c.selectedIndex : 0) ?? false;

    protected override void Update()
    {
        if (player is not { IsAlive: true } p) return;
        // each text is rewritten only when its figure changes, so the display allocates nothing while it stands still
        if (targetHighscoreText is { IsAlive: true } t && LeaderboardManager.Instance is { } board && board.leaderboards.GetLength(1) > 0)
            Put(t, board.leaderboards[_updater?.GetGameIndex() ?? 0, 0].score, ref _target, Pattern);
        if (scoreText is { IsAlive: true } s) Put(s, Score, ref _score, Pattern);
        if (distanceText is { IsAlive: true } d) Put(d, (int)MathF.Round(p.distance, MidpointRounding.AwayFromZero), ref _distance, Pattern);
        if (coinsText is { IsAlive: true } c) Put(c, p.coins, ref _coins, "");
    }

    private static void Put(Text text, int value, ref int shown, string format)
    {
        if (value == shown) return;
        shown = value;
        text.text = value.ToString(format, CultureInfo.CurrentCulture);
    }
}
