using System.Numerics;
using PlaySurface.Engine;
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

    private static List<Vector2> CollectCurrent(List<Vector2> into)
    {
        var touches = Input.touches;
        if (touches.Length == 0)
        {
            if (Input.GetMouseButton(0)) into.Add(Input.mousePosition);
            return into;
        }
        foreach (ref readonly var t in touches)
            if (t.phase != TouchPhase.Ended) into.Add(t.position);
        return into;
    }

    private static List<Vector2> CollectReleased(List<Vector2> into)
    {
        var touches = Input.touches;
        if (touches.Length == 0)
        {
            if (Input.GetMouseButtonUp(0)) into.Add(Input.mousePosition);
            return into;
        }
        foreach (ref readonly var t in touches)
            if (t.phase == TouchPhase.Ended) into.Add(t.position);
        return into;
    }

    private static List<Vector2> CollectPressed(List<Vector2> into)
    {
        var touches = Input.touches;
        if (touches.Length == 0)
        {
            if (Input.GetMouseButtonDown(0)) into.Add(Input.mousePosition);
            return into;
        }
        foreach (ref readonly var t in touches)
            if (t.phase == TouchPhase.Began) into.Add(t.position);
        return into;
    }
}

/// <summary>A class-wide lookup of all current touch positions (the mouse while no finger is down).</summary>
public class TouchInputManager : Behaviour
{
    public static TouchInputManager? instance => HostInstance<TouchInputManager>.Current;

    protected override void Awake()
    {
        if (!HostInstance<TouchInputManager>.TryRegister(this)) Destroy(gameObject);
    }

    /// <summary>A new list: the mouse when button 0 is held and no finger is down, then every touch of the frame in the engine's order.</summary>
    public static List<Vector2> GetTouchInputs() => GetTouchInputs(new List<Vector2>());

    /// <summary>The same points, appended to <paramref name="into"/> (for callers that reuse a list).</summary>
    public static List<Vector2> GetTouchInputs(List<Vector2> into)
    {
        var touches = Input.touches;
        if (touches.Length == 0 && Input.GetMouseButton(0)) into.Add(Input.mousePosition);
        foreach (ref readonly var t in touches) into.Add(t.position);
        return into;
    }
}

/// <summary>Recognises swipes per finger: a finger that travels more than its threshold from where it started raises <see cref="OnSwipe"/>.</summary>
public class TouchInputController : Behaviour
{
    /// <summary>One finger's swipe in progress.</summary>
    public sealed class TouchControl
    {
        public Touch touch;
        public Vector2 origin;
        public bool finished;
        public float swipeDistanceThreshold = 15.0f;
    }

    public GameEvent<TouchControl> OnSwipe = new();
    public bool hideCursor;
    public List<TouchControl> touchControls = new();

    public static TouchInputController? instance => HostInstance<TouchInputController>.Current;

    protected override void Awake()
    {
        if (!HostInstance<TouchInputController>.TryRegister(this)) Destroy(gameObject);
    }

    protected override void Start()
    {
        if (!hideCursor) ShowCursor();
    }

    /// <summary>Makes the mouse cursor visible.</summary>
    protected virtual void ShowCursor() { }

    protected override void Update()
    {
        var touches = Input.touches;
        foreach (ref readonly var t in touches)
        {
            var control = Find(t.fingerId);
            if (control is null)
            {
                touchControls.Add(new TouchControl { touch = t, origin = t.position });
                continue;
            }
            control.touch = t;
            if (Vector2.Distance(control.origin, t.position) > control.swipeDistanceThreshold)
            {
                control.finished = true;
                OnSwipe?.Invoke(control);
            }
        }
        for (int i = touchControls.Count - 1; i >= 0; i--)
        {
            var c = touchControls[i];
            if (c.finished || !IsCurrent(c.touch.fingerId, touches)) touchControls.RemoveAt(i);
        }
    }

    private TouchControl? Find(int fingerId)
    {
        for (int i = 0; i < touchControls.Count; i++)
            if (touchControls[i].touch.fingerId == fingerId) return touchControls[i];
        return null;
    }

    private static bool IsCurrent(int fingerId, ReadOnlySpan<Touch> touches)
    {
        foreach (ref readonly var t in touches)
            if (t.fingerId == fingerId) return true;
        return false;
    }
}
