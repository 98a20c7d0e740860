using System.Numerics;

namespace PlaySurface.Engine.Rendering;

/// <summary>A picture the GPU can sample: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture : Asset
{
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
    public Vector2 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height));
}
