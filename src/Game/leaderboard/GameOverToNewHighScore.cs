using System.Globalization;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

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
