using System.Numerics;
using PlaySurface.Engine;

namespace Norv;

/// <summary>
/// Once per frame, after all updates, collects the screen positions of the current, released and newly
/// pressed touches (or the mouse, when no finger is on the surface) and raises one event per list with
/// its first point. Readers during a frame's updates see the previous frame's inputs.
/// </summary>
public class InputManager : Singleton<InputManager>
{
    public List<Vector2> screenSpaceInputs = new();
    public List<Vector2> screenSpaceInputsDown = new();
    public List<Vector2> screenSpaceInputsUp = new();
    public InputEvent OnInput = new();
    public InputEvent OnInputDown = new();
    public InputEvent OnInputUp = new();
}
