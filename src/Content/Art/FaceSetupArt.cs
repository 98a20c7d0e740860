using PlaySurface.Engine.Rendering;
using SkiaSharp;

namespace PlaySurface.Content.Art;

/// <summary>Pictures of the camera set-up view.</summary>
public static class FaceSetupArt
{
    /// <summary>An empty slot: a soft panel with the outline of a head and shoulders waiting for a face.</summary>
    public static Texture2D EmptySlot(int size = 200) => Texture2D.FromSkia(size, size, c =>
    {
        float s = size;
        var r = new SKRect(s * 0.04f, s * 0.04f, s * 0.96f, s * 0.96f);
        ArtKit.Panel(c, r, s * 0.12f, new SKColor(0x4A, 0x3C, 0x6E), new SKColor(0x33, 0x28, 0x52), s * 0.025f, new SKColor(0x8A, 0x7C, 0xB8), gloss: false);
        using var dash = new SKPaint
        {
            Color = new SKColor(0xC8, 0xBE, 0xF0, 200),
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = s * 0.025f,
            PathEffect = SKPathEffect.CreateDash(new[] { s * 0.05f, s * 0.035f }, 0),
        };
        c.DrawCircle(s * 0.5f, s * 0.42f, s * 0.17f, dash);
        using var shoulders = new SKPath();
        shoulders.MoveTo(s * 0.22f, s * 0.86f);
        shoulders.CubicTo(s * 0.24f, s * 0.66f, s * 0.76f, s * 0.66f, s * 0.78f, s * 0.86f);
        c.DrawPath(shoulders, dash);
    });
}
