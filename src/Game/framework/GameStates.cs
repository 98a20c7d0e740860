using PlaySurface.Engine;

namespace Norv.Statemachine;

/// <summary>One stage of a game scene. Its manager (or its predecessor's hand-over) calls <see cref="Prepare"/> then <see cref="Begin"/>; the stage calls <see cref="Finish"/> when it is over.</summary>
public class GameState : Behaviour
{
    public GameStateManager? stateManager;
    public GameState? nextState;

    public virtual void Dispose() { }
    public virtual void Prepare() { }
    public virtual void Begin() { }

    /// <summary>Hands the chain on to the manager; a state without one stops here.</summary>
    public virtual void Finish()
    {
        if (stateManager is { IsAlive: true }) stateManager.NextState(this);
    }
}

/// <summary>Starts the first state of a scene and hands over from each state to its successor.</summary>
public class GameStateManager : Behaviour
{
    public GameState? startingState;
    /// <summary>Scene loaded (directly, without the curtain) after the last state.</summary>
    public string loadSceneOnFinish = "";

    protected override void Start()
    {
        if (startingState is null) return;
        startingState.Prepare();
        startingState.Begin();
    }

    /// <summary>Disposes <paramref name="currentState"/> and starts its successor in the same frame, or ends the chain.</summary>
    public void NextState(GameState currentState)
    {
        var next = currentState.nextState;
        if (next is not null)
        {
            currentState.Dispose();
            next.Prepare();
            next.Begin();
            return;
        }
        currentState.Dispose();
        if (!string.IsNullOrEmpty(loadSceneOnFinish)) SceneManager.LoadScene(loadSceneOnFinish);
    }
}

/// <summary>
/// The base of the suite's game rounds: collects the shared services, stops its own routines as soon as a
/// scene transition begins, and on <see cref="Finish"/> reports analytics and sends the players back to
/// the main scene through the curtain. Without a manager it runs by itself: <see cref="Prepare"/> when
/// created, <see cref="Begin"/> on its first frame. Subclasses that override <c>Awake</c> or <c>Start</c>
/// call the base version first.
/// </summary>
public partial class ZiboGameState : GameState
{
    public float stateDuration = 30.0f;
    public bool allowInput;
    public bool gameplayEnding;
    public float timeLeft;
    public TransitionMaster? transitionMaster;
    public InputManager? inputManager;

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
    /// Fills <c>analyticsManager</c> (from its <c>Instance</c>) and then <c>gameplayAnalytics</c> (the first one in
    /// the loaded scenes) when they are unset; supplied by the analytics code.
    /// </summary>
    partial void CollectAnalyticsServices();

    /// <summary>Has the analytics manager log its reports and the gameplay recorder log the play time; supplied by the analytics code.</summary>
    partial void ReportAnalytics();
}

/// <summary>
/// An older process-wide state holder, reached through its own <see cref="Instance"/> (a plain object,
/// bound to no scene object).
/// </summary>
public class GameManager
{
    public enum StateType
    {
        NullState = 0,
        IdleState = 1,
        GameState = 2,
        EndState = 3,
    }

    internal sealed class ClassState { public GameManager? instance; }

    public StateType gameState = StateType.NullState;
    public GameEvent OnStateChange = new();

    public static GameManager Instance
    {
        get
        {
            var s = EngineContext.Current.ClassWide<ClassState>();
            return s.instance ??= new GameManager();
        }
    }

    public void SetGameState(StateType state)
    {
        if (state == gameState) return;
        gameState = state;
        OnStateChange?.Invoke();
    }

    public void Reset() => gameState = StateType.NullState;
}
