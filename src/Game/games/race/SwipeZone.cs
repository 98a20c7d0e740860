using System.Numerics;
using PlaySurface.Engine;

/// <summary>
/// A player's part of the surface: swipes that start inside it steer that player alone, so several children
/// can swipe at once. The area is in screen pixels (origin bottom left); a hidden zone takes no swipes.
/// </summary>
public class SwipeZone : Behaviour
{
    public Rect area;

    public bool BoundsContain(Vector3 point)
        => isActiveAndEnabled && point.Z == 0 && point.X >= area.x && point.X <= area.xMax && point.Y >= area.y && point.Y <= area.yMax;
}
