using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Input;

namespace Norv;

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
