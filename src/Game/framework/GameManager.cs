using PlaySurface.Engine;

namespace Norv.Statemachine;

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
