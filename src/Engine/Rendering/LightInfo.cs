using System.Numerics;

namespace PlaySurface.Engine.Rendering;

/// <summary>The light a lit mesh sees.</summary>
public struct LightInfo
{
    /// <summary>The direction light travels (normalised).</summary>
    public Vector3 direction;
    public Color color;
    public Color ambient;
}
