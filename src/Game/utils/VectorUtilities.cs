using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace Norv.Utils;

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
