/*
 * Keeps one current state for the race scene and drives it. Awake claims the single instance and
 * prepares the listed states, Start enters the starting one, and Update ticks the current one
 * while it allows that. The states themselves call ChangeState to hand over, and choose their
 * camera in Enter.
 */
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace RaceFlow;

/// <summary>Runs the race scene's two states (title and gameplay) and switches between the title and gameplay cameras.</summary>
public class StateController : Behaviour
{
    public static StateController? instance => HostInstance<StateController>.Current;

    public State? startingState;
    public State? currentState;
    public State?[] states = Array.Empty<State?>();
    public State? state_title;
    public State? state_gameplay;
    public Camera? titleCamera;
    public Camera? gameplayCamera;

    protected override void Awake()
    {
        if (!HostInstance<StateController>.TryRegister(this))
        {
            // A second controller removes its whole object and prepares no states.
            Destroy(gameObject);
            return;
        }
        foreach (var s in states) s?.Prepare();
    }

    protected override void Start()
    {
        if (startingState is not null) ChangeState(startingState);
    }

    protected override void Update()
    {
        if (currentState is { IsAlive: true, allowUpdate: true } s) s.ExecuteUpdate();
    }

    /// <summary>
    /// The old state's Exit runs before the new state's Enter, so what Exit hides can't undo what
    /// Enter shows. Passing the current state restarts it.
    /// </summary>
    public void ChangeState(State newState)
    {
        currentState?.Exit();
        currentState = newState;
        newState.Enter();
    }

    public void ActivateTitleCamera(bool animate)
    {
        if (animate) return;
        if (titleCamera is { IsAlive: true } t) t.enabled = true;
        if (gameplayCamera is { IsAlive: true } g) g.enabled = false;
    }

    public void ActivateGameCamera(bool animate)
    {
        if (animate) return;
        if (gameplayCamera is { IsAlive: true } g) g.enabled = true;
        if (titleCamera is { IsAlive: true } t) t.enabled = false;
    }
}
