/*
 * Writes the score into a text and then triggers its "show" animation, skipping whichever step
 * lacks a live object.
 */
using System.Globalization;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Ui;

namespace Ravik;

public class EndStateController : StateController
{
    public Norv.ScoreManager? scoreManager;
    public Text? endScore;
    public Animator? endScoreAnimator;

    public override void On()
    {
        // The invariant culture keeps the number's format independent of the system's locale.
        if (endScore is { IsAlive: true } && scoreManager is { IsAlive: true })
            endScore.text = scoreManager.intScore.ToString(CultureInfo.InvariantCulture);
        if (endScoreAnimator is { IsAlive: true }) endScoreAnimator.SetTrigger("show");
    }
}
