using PlaySurface.Engine;
using PlaySurface.Engine.Animation;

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
