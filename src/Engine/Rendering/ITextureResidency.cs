namespace PlaySurface.Engine.Rendering;

/// <summary>A graphics backend that can give back the pixels of a texture it holds.</summary>
public interface ITextureResidency
{
    /// <summary>Copies the GPU pixels of <paramref name="texture"/> (row 0 at the bottom); false when it holds none.</summary>
    bool ReadBack(Texture2D texture, Span<Color32> into);
}
