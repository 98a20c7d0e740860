using SkiaSharp;

namespace PlaySurface.Content.Art;

/// <summary>
/// Shared drawing helpers for the art made in code: soft shadows, glossy fills, outlines, faces and
/// text with the friendly font. Everything is vector drawing, so it stays crisp at any size.
/// </summary>
public static class ArtKit
{
    public static readonly SKColor Outline = new(0x3A, 0x2A, 0x4A);

    private static SKTypeface? _bold;
    private static readonly object _fontLock = new();

    /// <summary>The bold friendly face (Comic Neue when installed, else DejaVu Sans Bold, else the default).</summary>
    public static SKTypeface BoldFace
    {
        get
        {
            lock (_fontLock)
            {
                if (_bold is not null) return _bold;
                foreach (var path in new[]
                         {
                             "/usr/share/fonts/opentype/comic-neue/ComicNeue-Bold.otf",
                             "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
                         })
                {
                    if (File.Exists(path)) { _bold = SKTypeface.FromFile(path); if (_bold is not null) return _bold; }
                }
                _bold = SKTypeface.FromFamilyName("Comic Neue", SKFontStyle.Bold) ?? SKTypeface.Default;
                return _bold;
            }
        }
    }

    /// <summary>Path to the bold font file used for UI text, or null when only the built-in face exists.</summary>
    public static string? BoldFontFile =>
        new[] { "/usr/share/fonts/opentype/comic-neue/ComicNeue-Bold.otf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" }
            .FirstOrDefault(File.Exists);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A vertical gradient fill from <paramref name="top"/> to <paramref name="bottom"/> over a rectangle.</summary>
    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom),
            new[] { top, bottom }, null, SKShaderTileMode.Clamp),
    };

    /// <summary>A round glossy fill: light from the upper left.</summary>
    public static SKPaint Glossy(SKRect r, SKColor c)
    {
        var light = Mix(c, SKColors.White, 0.45f);
        var dark = Mix(c, new SKColor(0x20, 0x10, 0x30), 0.25f);
        return new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(r.Left + r.Width * 0.35f, r.Top + r.Height * 0.3f),
                Math.Max(r.Width, r.Height) * 0.85f, new[] { light, c, dark }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp),
        };
    }

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Darker(SKColor c, float t = 0.3f) => Mix(c, new SKColor(0x18, 0x0C, 0x24), t);
    public static SKColor Lighter(SKColor c, float t = 0.3f) => Mix(c, SKColors.White, t);

    /// <summary>Draws a soft drop shadow of a path.</summary>
    public static void Shadow(SKCanvas canvas, SKPath path, float dx, float dy, float blur, byte alpha = 90)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Color = new SKColor(0x10, 0x08, 0x20, alpha),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
        };
        canvas.Save();
        canvas.Translate(dx, dy);
        canvas.DrawPath(path, p);
        canvas.Restore();
    }

    /// <summary>A rounded rectangle with shadow, gradient fill, gloss and outline: the look of buttons and panels.</summary>
    public static void Panel(SKCanvas canvas, SKRect r, float radius, SKColor top, SKColor bottom, float outline = 6, SKColor? outlineColor = null, bool gloss = true)
    {
        using var path = new SKPath();
        path.AddRoundRect(r, radius, radius);
        Shadow(canvas, path, 0, r.Height * 0.04f + 4, 10);
        using (var fill = Vertical(r, top, bottom)) canvas.DrawPath(path, fill);
        if (gloss)
        {
            var g = new SKRect(r.Left + radius * 0.5f, r.Top + outline, r.Right - radius * 0.5f, r.Top + r.Height * 0.42f);
            using var gp = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, g.Top), new SKPoint(0, g.Bottom),
                    new[] { new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0) }, null, SKShaderTileMode.Clamp),
            };
            canvas.DrawRoundRect(g, radius * 0.7f, radius * 0.7f, gp);
        }
        if (outline > 0) using (var s = Stroke(outlineColor ?? Darker(bottom, 0.45f), outline)) canvas.DrawPath(path, s);
    }

    /// <summary>A big cartoon eye looking towards (lookX, lookY) in [-1, 1].</summary>
    public static void Eye(SKCanvas canvas, float cx, float cy, float r, float lookX = 0.15f, float lookY = 0.1f)
    {
        using (var white = Fill(SKColors.White)) canvas.DrawOval(cx, cy, r, r * 1.1f, white);
        using (var o = Stroke(Outline, r * 0.14f)) canvas.DrawOval(cx, cy, r, r * 1.1f, o);
        float pr = r * 0.58f;
        float px = cx + lookX * (r - pr) * 0.9f, py = cy + lookY * (r - pr) * 0.9f;
        using (var pupil = Fill(new SKColor(0x26, 0x1A, 0x33))) canvas.DrawOval(px, py, pr, pr * 1.08f, pupil);
        using var shine = Fill(SKColors.White);
        canvas.DrawCircle(px - pr * 0.35f, py - pr * 0.4f, pr * 0.34f, shine);
        canvas.DrawCircle(px + pr * 0.35f, py + pr * 0.35f, pr * 0.14f, shine);
    }

    /// <summary>A happy open smile centred at (cx, cy).</summary>
    public static void Smile(SKCanvas canvas, float cx, float cy, float w, bool open = true)
    {
        using var path = new SKPath();
        path.MoveTo(cx - w / 2, cy);
        path.CubicTo(cx - w / 3, cy + w * 0.55f, cx + w / 3, cy + w * 0.55f, cx + w / 2, cy);
        if (open)
        {
            path.CubicTo(cx + w / 4, cy + w * 0.12f, cx - w / 4, cy + w * 0.12f, cx - w / 2, cy);
            path.Close();
            using (var mouth = Fill(new SKColor(0x7A, 0x1E, 0x3A))) canvas.DrawPath(path, mouth);
            using var tongue = Fill(new SKColor(0xFF, 0x77, 0x99));
            canvas.Save();
            canvas.ClipPath(path, antialias: true);
            canvas.DrawOval(cx, cy + w * 0.36f, w * 0.22f, w * 0.14f, tongue);
            canvas.Restore();
        }
        using var s = Stroke(Outline, Math.Max(2, w * 0.07f));
        canvas.DrawPath(path, s);
    }

    public static void Blush(SKCanvas canvas, float cx, float cy, float r)
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0x6F, 0x91, 110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.3f) };
        canvas.DrawOval(cx, cy, r, r * 0.62f, p);
    }

    /// <summary>Text centred at (cx, baseline-centre cy), filled with an outline so it reads from across a room.</summary>
    public static void Label(SKCanvas canvas, string text, float cx, float cy, float size, SKColor fill, SKColor? outline = null, float outlineWidth = 0)
    {
        using var font = new SKFont(BoldFace, size);
        float width = font.MeasureText(text);
        var metrics = font.Metrics;
        float baseline = cy - (metrics.Ascent + metrics.Descent) / 2;
        if (outline is SKColor oc && outlineWidth > 0)
        {
            using var sp = new SKPaint { IsAntialias = true, Color = oc, Style = SKPaintStyle.Stroke, StrokeWidth = outlineWidth, StrokeJoin = SKStrokeJoin.Round };
            canvas.DrawText(text, cx - width / 2, baseline, font, sp);
        }
        using var fp = new SKPaint { IsAntialias = true, Color = fill };
        canvas.DrawText(text, cx - width / 2, baseline, font, fp);
    }

    /// <summary>A five-pointed star path.</summary>
    public static SKPath StarPath(float cx, float cy, float outer, float inner, float rotationDeg = -90)
    {
        var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotationDeg + i * 36) * MathF.PI / 180;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    /// <summary>Rounds the corners of a polygon path so shapes look soft.</summary>
    public static SKPaint Rounded(SKPaint p, float radius)
    {
        p.PathEffect = SKPathEffect.CreateCorner(radius);
        return p;
    }

    /// <summary>Renders a drawing into a new premultiplied RGBA bitmap.</summary>
    public static SKBitmap Render(int width, int height, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bmp;
    }
}
