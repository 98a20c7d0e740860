using System.Numerics;
using PlaySurface.Engine;

/// <summary>
/// A player's part of the surface: swipes that start inside it steer that player alone, so several children
/// can swipe at once. The area is in screen pixels (origin bottom left); a hidden zone takes no swipes.
/// </summary>
public class SwipeZone : Behaviour
{
    public Rect area;

    /// <summary>Player <paramref name="index"/>'s column of a surface of 1920 × 1080: the whole screen for one player, equal columns left to right (lane order) for more.</summary>
    public static Rect Column(int index, int playerCount)
    {
        if (playerCount < 1 || index >= playerCount) return new Rect(0, 0, 0, 0);
        float w = 1920f / playerCount;
        return new Rect(w * index, 0, w, 1080);
    }

    public bool BoundsContain(Vector3 point)
        => isActiveAndEnabled && point.Z == 0 && point.X >= area.x && point.X <= area.xMax && point.Y >= area.y && point.Y <= area.yMax;
}
