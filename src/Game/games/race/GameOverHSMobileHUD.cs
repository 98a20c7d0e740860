using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

/// <summary>The end screen with the rank the score would take in the high-score table.</summary>
public class GameOverHSMobileHUD : GameOverMobileHUD
{
    /// <summary>One picture per table row.</summary>
    public Sprite?[] rankingImages = Array.Empty<Sprite?>();
    public Image? switchImage;

    public override void Refresh()
    {
        if (followedPlayer is { IsAlive: true } p && LeaderboardManager.Instance is { } board && UpdateLeaderboard.Find() is { } updater)
        {
            var table = board.GetHighscores(updater.GetGameIndex());
            // with the fractional metres, as a tie-breaker in the runner's favour
            float score = p.distance + 100f * p.coins;
            for (int row = 0; row < table.Length; row++)
            {
                if (score < table[row].score) continue;
                if (switchImage is { IsAlive: true } img && row < rankingImages.Length) img.sprite = rankingImages[row];
                break;
            }
        }
        base.Refresh();
    }
}
