using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Input;

namespace Norv.Effects;

/// <summary>
/// "Mouse button 0 released", as the screen effects read it. A finger lifting from the surface counts
/// too: on the installation the children's fingers are the mouse.
/// </summary>
public static class PointerRelease
{
    /// <summary>True in the frame the mouse button 0 or a finger comes up, with where (screen pixels, origin bottom left).</summary>
    public static bool TryGet(out Vector2 point)
    {
        if (Input.GetMouseButtonUp(0)) { point = Input.mousePosition; return true; }
        foreach (ref readonly var t in Input.touches)
            if (t.phase == TouchPhase.Ended) { point = t.position; return true; }
        point = default;
        return false;
    }
}
