using System.Numerics;

namespace PlaySurface.Engine.Rendering;

/// <summary>Four corners of a textured quad (bottom left, bottom right, top right, top left) with one tint.</summary>
public struct QuadVertices
{
    public Vector3 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;
    public Color32 color;
}
