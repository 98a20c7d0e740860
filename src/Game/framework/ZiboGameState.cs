namespace Norv.Statemachine;

/// <summary>
/// The base of the suite's game rounds: collects the shared services, stops its own routines as soon as a
/// scene transition begins, and on <see cref="Finish"/> reports analytics and sends the players back to
/// the main scene through the curtain. Without a manager it runs by itself: <see cref="Prepare"/> when
/// created, <see cref="Begin"/> on its first frame. Subclasses that override <c>Awake</c> or <c>Start</c>
/// call the base version first.
/// </summary>
public class ZiboGameState : GameState
{
    public float stateDuration = 30.0f;
    public bool allowInput;
    public bool gameplayEnding;
    public float timeLeft;
    public TransitionMaster? transitionMaster;
    public InputManager? inputManager;
    public AnalyticsManager? analyticsManager;
    public GameplayAnalytics? gameplayAnalytics;

    protected override void Awake()
    {
        if (stateManager is null) Prepare();
    }

    protected override void Start()
    {
        if (stateManager is null) Begin();
    }

    public override void Prepare() { }

    public override void Begin()
    {
        CollectAnalyticsServices();
        transitionMaster ??= TransitionMaster.Instance;
        inputManager ??= InputManager.Instance;
        // Dispose binds to the most-derived override; one listener is added per Begin.
        if (transitionMaster is not null) transitionMaster.OnTransitionBegin.AddListener(Dispose, this);
    }

    public override void Finish()
    {
        ReportAnalytics();
        if (transitionMaster is { IsAlive: true }) transitionMaster.TransitionToScene(0);
        base.Finish();
    }

    /// <summary>Stops every routine this state runs.</summary>
    public override void Dispose()
    {
        StopAllRoutines();
        // Once a transition begins the round is over: touches under the incoming curtain count for nothing.
        allowInput = false;
    }

    /// <summary>
    /// Fills <see cref="analyticsManager"/> (from its <c>Instance</c>) and then <see cref="gameplayAnalytics"/> (the
    /// first one in the loaded scenes) when they are unset.
    /// </summary>
    private void CollectAnalyticsServices()
    {
        if (analyticsManager is not { IsAlive: true }) analyticsManager = AnalyticsManager.Instance;
        if (gameplayAnalytics is not { IsAlive: true }) gameplayAnalytics = FindObjectOfType<GameplayAnalytics>();
    }

    /// <summary>Has the analytics manager log its reports and the gameplay recorder log the play time.</summary>
    private void ReportAnalytics()
    {
        if (analyticsManager is { IsAlive: true }) analyticsManager.logReports();
        if (gameplayAnalytics is { IsAlive: true }) gameplayAnalytics.LogPlaytime();
    }
}
