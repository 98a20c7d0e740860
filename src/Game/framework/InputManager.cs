using System.Numerics;
using PlaySurface.Engine.Input;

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

    // Reused every frame, so collecting allocates nothing.
    [NonSerialized] private readonly List<Vector2> _scratch = new();

    /// <summary>The points on the surface now (touches that began, moved, rest or were cancelled), as a new list.</summary>
    public List<Vector2> GetInputPoints() => Raise(CollectCurrent(new List<Vector2>()), OnInput);

    /// <summary>The points pressed in this frame, as a new list.</summary>
    public List<Vector2> GetInputDown() => Raise(CollectPressed(new List<Vector2>()), OnInputDown);

    /// <summary>The points released in this frame, as a new list (a cancelled touch is not released).</summary>
    public List<Vector2> GetInputUp() => Raise(CollectReleased(new List<Vector2>()), OnInputUp);

    // The events go out in the order current, released, pressed, each before its own list is refilled:
    // listeners rely on which lists are already filled when they run.
    protected override void LateUpdate()
    {
        screenSpaceInputs.Clear();
        screenSpaceInputsDown.Clear();
        screenSpaceInputsUp.Clear();

        screenSpaceInputs.AddRange(Raise(CollectCurrent(Scratch()), OnInput));
        screenSpaceInputsUp.AddRange(Raise(CollectReleased(Scratch()), OnInputUp));
        screenSpaceInputsDown.AddRange(Raise(CollectPressed(Scratch()), OnInputDown));
        _scratch.Clear();
    }

    private List<Vector2> Scratch()
    {
        _scratch.Clear();
        return _scratch;
    }

    private static List<Vector2> Raise(List<Vector2> points, InputEvent? e)
    {
        if (points.Count > 0) e?.Invoke(points[0]);
        return points;
    }

    private enum Moment { Current, Pressed, Released }

    private static List<Vector2> CollectCurrent(List<Vector2> into) => Collect(into, Moment.Current);
    private static List<Vector2> CollectPressed(List<Vector2> into) => Collect(into, Moment.Pressed);
    private static List<Vector2> CollectReleased(List<Vector2> into) => Collect(into, Moment.Released);

    /// <summary>The touches of <paramref name="moment"/>; with no finger on the surface, the mouse's left button instead.</summary>
    private static List<Vector2> Collect(List<Vector2> into, Moment moment)
    {
        var touches = Input.touches;
        if (touches.Length == 0)
        {
            bool mouse = moment switch
            {
                Moment.Pressed => Input.GetMouseButtonDown(0),
                Moment.Released => Input.GetMouseButtonUp(0),
                _ => Input.GetMouseButton(0),
            };
            if (mouse) into.Add(Input.mousePosition);
            return into;
        }
        foreach (ref readonly var t in touches)
        {
            bool counts = moment switch
            {
                Moment.Pressed => t.phase == TouchPhase.Began,
                Moment.Released => t.phase == TouchPhase.Ended,
                _ => t.phase != TouchPhase.Ended,
            };
            if (counts) into.Add(t.position);
        }
        return into;
    }
}
