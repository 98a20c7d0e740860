using System.Numerics;

namespace PlaySurface.Engine.Rendering;

/// <summary>Four corners of a textured quad (bottom left, bottom right, top right, top left) with one tint.</summary>
public struct QuadVertices
{
    public Vector3 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;
    public Color32 color;

    /// <summary>The rectangle <paramref name="min"/>–<paramref name="max"/> of an object's local plane, placed by its
    /// local-to-world matrix, with the texture's <paramref name="uvMin"/>–<paramref name="uvMax"/> laid over it.</summary>
    public static QuadVertices FromLocalRect(in Matrix4x4 localToWorld, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var ax = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13);
        var ay = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23);
        var o = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
        return new QuadVertices
        {
            p0 = o + ax * min.X + ay * min.Y,
            p1 = o + ax * max.X + ay * min.Y,
            p2 = o + ax * max.X + ay * max.Y,
            p3 = o + ax * min.X + ay * max.Y,
            uv0 = uvMin,
            uv1 = new Vector2(uvMax.X, uvMin.Y),
            uv2 = uvMax,
            uv3 = new Vector2(uvMin.X, uvMax.Y),
            color = color,
        };
    }
}
