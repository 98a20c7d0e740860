using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

// The race's types have no namespace, but a global "State" would take the place of every other game's
// nested State in name lookup; the state machine keeps to a namespace of its own.
namespace RaceFlow;

/// <summary>Base of the race scene's states: prepared once (and again, so it must be repeatable), then entered and left.</summary>
public class State : Behaviour
{
    public bool allowUpdate;

    public virtual void Prepare() { }
    public virtual void Enter() { }
    public virtual void ExecuteUpdate() { }
    public virtual void Exit() { }

    protected override void Awake() => Prepare();
}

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

/// <summary>The full-screen fade between the race's states: a picture whose alpha is the fade.</summary>
public class TransitionMask : Behaviour
{
    public static TransitionMask? instance => HostInstance<TransitionMask>.Current;

    public Image? img;

    protected override void Awake()
    {
        HostInstance<TransitionMask>.TryRegister(this);
        SetAlpha(0f);
    }

    public void SetAlpha(float value)
    {
        if (img is not { IsAlive: true } i) return;
        var c = i.color;
        c.a = value;
        i.color = c;
    }

    public IEnumerator FadeRoutine(float from, float to, float duration, Action? callback)
    {
        if (img is not { IsAlive: true } i) yield break;
        Color start = i.color, end = i.color;
        start.a = from;
        end.a = to;
        float elapsed = 0;
        while (elapsed < duration)
        {
            i.color = Color.Lerp(start, end, elapsed / duration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        i.color = end;
        callback?.Invoke();
    }
}

/// <summary>Glides the gameplay camera between set local positions with a cubic ease in and out.</summary>
public class AdjustableHeightCamera : Behaviour
{
    public Routine? activeRoutine;

    public void GoToPosition(Vector3 origin, Vector3 destination, float duration)
    {
        ClearActiveRoutine();
        activeRoutine = StartRoutine(GoToPositionRoutine(origin, destination, duration));
    }

    public void ClearActiveRoutine()
    {
        if (activeRoutine is not null) StopRoutine(activeRoutine);
        activeRoutine = null;
    }

    public static float CubicInOut(float t) => 2 * t < 1 ? 0.5f * (2 * t) * (2 * t) * (2 * t) : 0.5f * ((2 * t - 2) * (2 * t - 2) * (2 * t - 2) + 2);

    public IEnumerator GoToPositionRoutine(Vector3 origin, Vector3 destination, float duration)
    {
        transform.localPosition = origin;
        float elapsed = 0;
        while (elapsed < duration)
        {
            transform.localPosition = Vector3.Lerp(origin, destination, CubicInOut(elapsed / duration));
            elapsed += Time.deltaTime;
            yield return null;
        }
        transform.localPosition = destination;
    }
}

/// <summary>Pins its object to a target with a fixed offset.</summary>
public class FollowTarget : Behaviour
{
    public Transform? target;
    public Vector3 offset;

    protected override void LateUpdate()
    {
        if (target is { IsAlive: true } t) transform.position = t.position + offset;
    }
}
