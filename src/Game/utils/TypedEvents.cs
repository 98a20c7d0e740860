using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;

namespace Norv.Utils
{
    // Multicast events with one payload. Listeners run in the order they were added and a listener whose
    // component has been destroyed is skipped (see GameEvent<T>).
    public class FloatEvent : GameEvent<float> { }
    public class IntEvent : GameEvent<int> { }
    public class BoolEvent : GameEvent<bool> { }
    public class StringEvent : GameEvent<string> { }
    public class ColorEvent : GameEvent<Color> { }
    public class Vector3Event : GameEvent<Vector3> { }
    public class Collider2DEvent : GameEvent<Collider2D> { }
}

namespace Norv
{
    /// <summary>A screen point in pixels, origin bottom left.</summary>
    public class InputEvent : GameEvent<Vector2> { }

    /// <summary>A scene's build index.</summary>
    public class GotoSceneEvent : GameEvent<int> { }
}
