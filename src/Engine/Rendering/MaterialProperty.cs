using System.Numerics;

namespace PlaySurface.Engine.Rendering;

/// <summary>One named shader value of a material.</summary>
public struct MaterialProperty
{
    public MaterialPropertyKind kind;
    public Vector4 value;
    public Texture? texture;
}
