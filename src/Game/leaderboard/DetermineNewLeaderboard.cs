using System.Globalization;
using PlaySurface.Engine.Ui;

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
