using System.Collections;
using PlaySurface.Engine.Physics;

namespace PlaySurface.Engine;

/// <summary>
/// A component with an enabled flag, lifecycle moments and routines.
/// <para>Lifecycle of a component that starts active: <c>Awake</c> (created, settings in place) →
/// <c>OnEnable</c> (each time it becomes active) → <c>Start</c> (before its first frame) → per frame
/// <c>FixedUpdate</c> (zero or more), <c>Update</c>, <c>LateUpdate</c> → <c>OnDisable</c> (each time it stops
/// being active) → <c>OnDestroy</c>. A component on an inactive object is created when the object first
/// becomes active. Pause, focus and quit reach every live component.</para>
/// <para>Frame order: input, fixed steps, Start of new components, Update, routines waiting on frames or
/// seconds, animators, LateUpdate, trigger contacts, render, routines waiting for the end of the frame, then destroys
/// and scene loads.</para>
/// </summary>
public abstract class Behaviour : Component
{
    internal bool enabledFlag = true;
    internal bool started;
    internal bool enabledCalled;
    internal bool inPendingStart;
    internal List<Routine>? routines;
    /// <summary>Positions in the host's update, late-update and fixed-update lists (-1 when not in one).</summary>
    internal int updateSlot = -1, lateUpdateSlot = -1, fixedUpdateSlot = -1;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value || destroyed) return;
            enabledFlag = value;
            gameObject.context.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, on an active object, and alive.</summary>
    public bool isActiveAndEnabled => enabledFlag && IsAlive && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallPause(bool p) => OnApplicationPause(p);
    internal void CallFocus(bool f) => OnApplicationFocus(f);
    internal void CallQuit() => OnApplicationQuit();
    internal void CallTriggerEnter2D(Collider2D o) => OnTriggerEnter2D(o);
    internal void CallTriggerStay2D(Collider2D o) => OnTriggerStay2D(o);
    internal void CallTriggerExit2D(Collider2D o) => OnTriggerExit2D(o);
    internal void CallTriggerEnter(Collider o) => OnTriggerEnter(o);
    internal void CallTriggerStay(Collider o) => OnTriggerStay(o);
    internal void CallTriggerExit(Collider o) => OnTriggerExit(o);

    // ---- routines ----

    /// <summary>Starts a routine: its first step runs now; it belongs to this component and stops with its object.</summary>
    public Routine StartRoutine(IEnumerator routine) => gameObject.context.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component; it runs nothing more.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.owner == this) routine.Stop();
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines()
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    /// <summary>Calls a method of this component after a delay in scaled seconds.</summary>
    public Routine Invoke(Action action, float delay) => StartRoutine(InvokeRoutine(action, delay));

    private static IEnumerator InvokeRoutine(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }
}
