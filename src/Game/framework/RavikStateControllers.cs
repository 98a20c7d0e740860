/*
 * Gives each state of a game a switch-on step, which plays its "show" animation or fills in the
 * score, and a shared switch-off step that deactivates its object; timing and order are left to
 * the caller.
 */
using System.Globalization;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Ui;

namespace Ravik;

/// <summary>An older state controller, driven from outside; <see cref="Off"/> hides its object.</summary>
public class StateController : Behaviour
{
    public float sceneDuration;
    public StateController? nextState;

    public virtual void On() { }
    public virtual void switchState() { }
    /// <summary>
    /// No On here undoes this, so the caller must reactivate the object before showing the state
    /// again.
    /// </summary>
    public virtual void Off() => gameObject.SetActive(false);
}

public class IdleStateController : StateController
{
    public Animator? idleAnimator;

    public override void On()
    {
        if (idleAnimator is { IsAlive: true }) idleAnimator.SetTrigger("show");
    }
}

public class GameStateController : StateController { }

public class EndStateController : StateController
{
    public Norv.ScoreManager? scoreManager;
    public Text? endScore;
    public Animator? endScoreAnimator;

    public override void On()
    {
        // With either reference missing or destroyed the text keeps its old content, yet the
        // animation below still plays.
        if (endScore is { IsAlive: true } && scoreManager is { IsAlive: true })
            endScore.text = scoreManager.intScore.ToString(CultureInfo.InvariantCulture);
        if (endScoreAnimator is { IsAlive: true }) endScoreAnimator.SetTrigger("show");
    }
}
