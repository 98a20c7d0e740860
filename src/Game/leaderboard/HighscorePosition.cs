using System.Globalization;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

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
