using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Staff;

/// <summary>The staff screens: a quiet slate backdrop, rounded keys and buttons in a few calm colours.</summary>
public static class StaffArt
{
    public static readonly SKColor Slate = new(0x26, 0x32, 0x4A), SlateLow = new(0x18, 0x20, 0x33);
    public static readonly SKColor Blue = new(0x4F, 0x9C, 0xF0), Green = new(0x4C, 0xC2, 0x7A), Grey = new(0x7A, 0x86, 0x9C),
        Red = new(0xE8, 0x5A, 0x5A), Amber = new(0xF2, 0xB1, 0x3A);

    public static void Backdrop(SKCanvas c, float w, float h)
    {
        using (var bg = Vertical(new SKRect(0, 0, w, h), Slate, SlateLow)) c.DrawRect(0, 0, w, h, bg);
        using var grid = Stroke(new SKColor(255, 255, 255, 12), 2);
        for (float x = 0; x < w; x += h / 18f) c.DrawLine(x, 0, x, h, grid);
        for (float y = 0; y < h; y += h / 18f) c.DrawLine(0, y, w, y, grid);
    }

    /// <summary>A rounded key or button with its label.</summary>
    public static void Key(SKCanvas c, float w, float h, string label, SKColor colour, float textShare = 0.42f)
    {
        Panel(c, new SKRect(6, 6, w - 6, h - 10), Math.Min(w, h) * 0.22f, Lighter(colour, 0.12f), Darker(colour, 0.12f), outline: 4, outlineColor: Darker(colour, 0.5f));
        Label(c, label, w / 2, h / 2 - 2, h * textShare, SKColors.White, Darker(colour, 0.55f), h * 0.05f);
    }

    /// <summary>A soft card behind a group of controls.</summary>
    public static void Card(SKCanvas c, float w, float h)
        => Panel(c, new SKRect(4, 4, w - 4, h - 8), 36, new SKColor(0x33, 0x42, 0x60), new SKColor(0x2B, 0x38, 0x52), outline: 3, outlineColor: new SKColor(0x4A, 0x5C, 0x80), gloss: false);
}
