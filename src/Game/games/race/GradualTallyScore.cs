/*
 * Counts the end screen's figures up instead of showing them at once. Enabling the object runs the
 * inherited OnEnable, which calls the Refresh here and so shows zeros; AnimateTally then has to be
 * called to start the count. The routine counts coins first, then metres, and finishes by writing
 * the official score.
 */
using System.Collections;
using System.Globalization;
using PlaySurface.Engine;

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
        // A second call restarts the count; two routines running together would write different
        // figures to the same texts.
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
                // Coins share half the duration: 10 coins in 3 s take 0.15 s each. As each step
                // lasts at least one frame, large counts run longer than animateDuration.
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
        // Replaces the running sum of whole metres and coins with the score computed from the
        // unrounded distance.
        if (finalScoreText is { IsAlive: true } last) last.text = LeaderboardManager.RaceScore(p.distance, coins).ToString(CultureInfo.CurrentCulture);
    }

    private static IEnumerator AtLeastOneFrame(float seconds)
    {
        float t = 0;
        do { yield return null; t += Time.deltaTime; } while (t < seconds);
    }
}
