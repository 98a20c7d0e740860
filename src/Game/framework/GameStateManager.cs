using PlaySurface.Engine;

namespace Norv.Statemachine;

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
