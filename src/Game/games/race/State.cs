using PlaySurface.Engine;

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
