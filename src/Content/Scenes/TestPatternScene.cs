/*
 * Paints a still picture for lining up a projector and makes the whole of it one button. Build
 * sets up a black camera and a canvas, has Draw paint the pattern into a 1920 × 1080 sprite, and
 * wires a tap to the move to the staff scene. Draw keeps no state and takes its size as arguments,
 * so it works for other sizes too.
 */
using Norv;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using SkiaSharp;

namespace PlaySurface.Content;

/// <summary>
/// A projector alignment pattern: a fine grid, the edges and corners marked, circles that must look round, colour and
/// grey bars. A touch anywhere goes back to the staff panel.
/// </summary>
public sealed class TestPatternScene : SceneDescription
{
    public const string SceneName = "TestPattern";
    public override string Name => SceneName;

    public override void Build()
    {
        UiKit.MainCamera(Color.black);
        var canvas = UiKit.Canvas("Pattern", 0);
        var full = UiKit.Stretch(canvas.transform, "Pattern");
        // The size is given twice, to the sprite and to Draw; if they differ, the yellow edge no
        // longer lies on the edge of the texture. As a raycast target the image receives the
        // touches.
        UiKit.Image(full, ArtTextures.Sprite("test-pattern", 1920, 1080, c => Draw(c, 1920, 1080)), raycastTarget: true);
        var back = full.gameObject.AddComponent<TapButton>();
        new GameObject("NoHomeButton").AddComponent<HideHomeButton>();
        back.OnTap.AddListener(() => TransitionMaster.Instance?.TransitionToScene(StaffScene.SceneName), back);
    }

    public static void Draw(SKCanvas c, float w, float h)
    {
        c.Clear(SKColors.Black);
        using (var fine = new SKPaint { Color = new SKColor(0x60, 0x60, 0x60), StrokeWidth = 1 })
        {
            for (float x = 0; x <= w; x += 40) c.DrawLine(x, 0, x, h, fine);
            for (float y = 0; y <= h; y += 40) c.DrawLine(0, y, w, y, fine);
        }
        using (var major = new SKPaint { Color = SKColors.White, StrokeWidth = 2 })
        {
            for (float x = 0; x <= w; x += 240) c.DrawLine(x, 0, x, h, major);
            for (float y = 0; y <= h; y += 180) c.DrawLine(0, y, w, y, major);
            c.DrawLine(0, 0, w, h, major);
            c.DrawLine(w, 0, 0, h, major);
        }
        using (var edge = new SKPaint { Color = SKColors.Yellow, StrokeWidth = 6, Style = SKPaintStyle.Stroke })
            c.DrawRect(3, 3, w - 6, h - 6, edge);
        using (var round = new SKPaint { Color = SKColors.White, StrokeWidth = 4, Style = SKPaintStyle.Stroke, IsAntialias = true })
        {
            // Radii come from the height alone. At 1080 the corner circles are centred 162 in with
            // radius 129.6, which leaves 32.4 to the edge.
            c.DrawCircle(w / 2, h / 2, h * 0.42f, round);
            foreach (var (x, y) in new[] { (h * 0.15f, h * 0.15f), (w - h * 0.15f, h * 0.15f), (h * 0.15f, h * 0.85f), (w - h * 0.15f, h * 0.85f) })
                c.DrawCircle(x, y, h * 0.12f, round);
        }
        var bars = new[] { SKColors.White, SKColors.Yellow, SKColors.Cyan, SKColors.Lime, SKColors.Magenta, SKColors.Red, SKColors.Blue, SKColors.Black };
        float bw = w * 0.5f / bars.Length;
        for (int i = 0; i < bars.Length; i++)
        {
            using var p = new SKPaint { Color = bars[i] };
            c.DrawRect(w * 0.25f + i * bw, h * 0.36f, bw, h * 0.12f, p);
            // Integer steps that hit both ends exactly: 0, 36, 72, 109, 145, 182, 218, 255.
            byte g = (byte)(i * 255 / (bars.Length - 1));
            using var q = new SKPaint { Color = new SKColor(g, g, g) };
            c.DrawRect(w * 0.25f + i * bw, h * 0.52f, bw, h * 0.12f, q);
        }
        ArtKit.Label(c, "Touch to go back", w / 2, h * 0.7f, h * 0.045f, SKColors.White, SKColors.Black, 6);
    }
}
