using PlaySurface.Engine;

namespace PlaySurface.Content.Demo;

/// <summary>An opaque colour in bytes, as a screenshot stores it.</summary>
public readonly record struct Color32Bytes(byte R, byte G, byte B)
{
    public Color ToColor() => Color.FromBytes(R, G, B);
    public SkiaSharp.SKColor ToSkia() => new(R, G, B);
}
