using System.Numerics;

namespace Norv.Utils;

public static class MathUtils
{
    public static Vector3 GetDirection(Vector3 p1, Vector3 p2) => p1 - p2;

    /// <summary>The direction's angle in degrees from the x axis, counter-clockwise.</summary>
    public static float DirectionToAngle(Vector3 direction)
    {
        var d = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : direction;
        return MathF.Atan2(d.Y, d.X) * 180f / 3.1415927f;
    }
}
