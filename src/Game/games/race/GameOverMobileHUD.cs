using System.Globalization;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

/// <summary>The single-player end screen: coins, distance and the final score of the followed player.</summary>
public class GameOverMobileHUD : Behaviour
{
    public const string DistancePattern = "000,000";

    public Player? followedPlayer;
    public Text? coinsText, distanceText, finalScoreText;

    protected override void OnEnable() => Refresh();

    public virtual void Refresh()
    {
        if (followedPlayer is not { IsAlive: true } p) return;
        if (coinsText is { IsAlive: true } c) c.text = p.coins.ToString(CultureInfo.CurrentCulture);
        if (distanceText is { IsAlive: true } d) d.text = FormatDistance(p.distance);
        if (finalScoreText is { IsAlive: true } f) f.text = LeaderboardManager.RaceScore(p.distance, p.coins).ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>The pattern rounds: 345.9 m shows as "000,346".</summary>
    public static string FormatDistance(float distance) => MathF.Round(distance, MidpointRounding.AwayFromZero).ToString(DistancePattern, CultureInfo.CurrentCulture);
}
