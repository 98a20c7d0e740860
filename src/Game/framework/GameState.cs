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
