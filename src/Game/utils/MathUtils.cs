using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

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

public static class VectorUtilities
{
    /// <summary><paramref name="pos"/> moved by the rectangle's size times its pivot.</summary>
    public static Vector2 OffsetByPivot(RectTransform rt, Vector2 pos)
    {
        var r = rt.rect;
        return pos + new Vector2(r.width * rt.pivot.X, r.height * rt.pivot.Y);
    }

    /// <summary>A random point of the rectangle, relative to its corner.</summary>
    public static Vector2 RandomPositionInsideRectTransform(RectTransform r)
    {
        var rect = r.rect;
        return new Vector2(Rand.Range(0f, rect.width), Rand.Range(0f, rect.height));
    }
}
