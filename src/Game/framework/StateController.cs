using PlaySurface.Engine;

namespace Ravik;

/// <summary>An older state controller, driven from outside; <see cref="Off"/> hides its object.</summary>
public class StateController : Behaviour
{
    public float sceneDuration;
    public StateController? nextState;

    public virtual void On() { }
    public virtual void switchState() { }
    public virtual void Off() => gameObject.SetActive(false);
}
