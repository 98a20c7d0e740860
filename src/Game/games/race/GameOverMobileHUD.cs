using System.Collections;
using System.Globalization;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Rendering;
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

/// <summary>An end screen whose coins and then distance count up from zero, the final score growing with them.</summary>
public class GradualTallyScore : GameOverMobileHUD
{
    public float animateDuration = 3f;

    [NonSerialized] private Routine? _tally;

    public override void Refresh()
    {
        if (coinsText is { IsAlive: true } c) c.text = "0";
        if (distanceText is { IsAlive: true } d) d.text = "000,000";
        if (finalScoreText is { IsAlive: true } f) f.text = "0";
    }

    public void AnimateTally()
    {
        if (_tally is { IsRunning: true }) StopRoutine(_tally);
        _tally = StartRoutine(TallyRoutine());
    }

    private IEnumerator TallyRoutine()
    {
        if (followedPlayer is not { IsAlive: true } p) yield break;
        int coins = p.coins;
        if (coinsText is { IsAlive: true } ct)
        {
            // with no coins there is nothing to count: the figure stays 0 and the distance follows at once
            for (int i = 0; i <= coins && coins > 0; i++)
            {
                ct.text = i.ToString(CultureInfo.CurrentCulture);
                if (finalScoreText is { IsAlive: true } f) f.text = (i * 100).ToString(CultureInfo.CurrentCulture);
                yield return AtLeastOneFrame(animateDuration * 0.5f / coins);
            }
        }
        int metres = (int)p.distance;
        if (distanceText is { IsAlive: true } dt)
        {
            for (int i = 0; i <= metres && metres > 0; i++)
            {
                dt.text = i.ToString(CultureInfo.CurrentCulture);
                if (finalScoreText is { IsAlive: true } f) f.text = (i + 100 * coins).ToString(CultureInfo.CurrentCulture);
                yield return AtLeastOneFrame(animateDuration * 0.5f / metres);
            }
        }
        if (finalScoreText is { IsAlive: true } last) last.text = LeaderboardManager.RaceScore(p.distance, coins).ToString(CultureInfo.CurrentCulture);
    }

    private static IEnumerator AtLeastOneFrame(float seconds)
    {
        float t = 0;
        do { yield return null; t += Time.deltaTime; } while (t < seconds);
    }
}

/// <summary>Shows the end screen's panel named after the animation state it is in ("Score", "NewHighscore", "Leaderboard"); a tally panel starts counting as it appears.</summary>
public class EndScreenStages : Behaviour
{
    public Animator? animator;
    public GameObject?[] panels = Array.Empty<GameObject?>();

    [NonSerialized] private int _shownHash = -1;

    protected override void OnEnable() => _shownHash = -1;

    protected override void Update()
    {
        if (animator is not { IsAlive: true } a) return;
        var info = a.GetCurrentAnimatorStateInfo(0);
        if (info.shortNameHash == _shownHash) return;
        _shownHash = info.shortNameHash;
        foreach (var panel in panels)
        {
            if (panel is not { IsAlive: true }) continue;
            bool shown = info.IsName(panel.name);
            panel.SetActive(shown);
            // a counting screen starts its count as it comes up
            if (shown && panel.GetComponent<GradualTallyScore>() is { } tally) tally.AnimateTally();
        }
    }
}
