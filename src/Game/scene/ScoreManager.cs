/*
 * Keeps an integer score and rewrites its text after each change made through the methods here;
 * assigning intScore directly leaves the old text standing until the next such call.
 */
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>An integer score written as plain text on a score board.</summary>
public class ScoreManager : Behaviour
{
    public int intScore;
    public Text? scoreBoardText;
    /// <summary>Optional; its "update" trigger fires when points are added.</summary>
    public Animator? animator;
    public bool showTimer;

    protected override void Awake()
    {
        // A text assigned beforehand is kept; only an unset one is searched for among the
        // children.
        if (scoreBoardText is null) scoreBoardText = GetComponentInChildren<Text>(includeInactive: true);
    }

    public void startTimer() { intScore = 0; Show(); }
    public void resetScore() { intScore = 0; Show(); }

    public void incrementScore(int val)
    {
        // A negative val subtracts but stops at zero: 3 with -5 gives 0, and the trigger still
        // fires.
        intScore = Math.Max(0, intScore + val);
        FireUpdateTrigger();
        Show();
    }

    public void decrementScore() { intScore = Math.Max(0, intScore - 1); Show(); }
    /// <summary>
    /// Stores val as it is, without the floor at zero.
    /// </summary>
    public void updateScore(int val) { intScore = val; Show(); }
    public int getScore() => intScore;

    private void Show()
    {
        if (scoreBoardText is { IsAlive: true }) scoreBoardText.text = intScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void FireUpdateTrigger()
    {
        if (animator is { IsAlive: true }) animator.SetTrigger("update");
    }
}
