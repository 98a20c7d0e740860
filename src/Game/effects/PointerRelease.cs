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

    /// <summary>Layer numbers of the layer names the effects use (the engine names no layers itself).</summary>
    public static int NameToLayer(string name) => name switch
    {
        "Default" => 0,
        "TransparentFX" => 1,
        "Ignore Raycast" => 2,
        "Water" => 4,
        "UI" => 5,
        _ => -1,
    };
}
