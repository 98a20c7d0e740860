using System.Numerics;
using Norv;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Audio.Synth;
using PlaySurface.Engine.Ui;
using SkiaSharp;

namespace PlaySurface.Content;

/// <summary>The answer to every touch: its canvas and rings, kept for the whole run, and its soft notes.</summary>
public static class TouchAnswerKit
{
    /// <summary>Rings that can show at once: two hands of many children.</summary>
    public const int RingCount = 24;
    public const int RingSize = 170;

    /// <summary>Builds the answer on a canvas of its own, above every scene and below the curtain.</summary>
    public static TouchAnswer Build()
    {
        var canvas = UiKit.Canvas("TouchAnswer", 90);
        canvas.gameObject.AddComponent<PersistAcrossScenes>();
        var sprite = ArtTextures.Sprite("touch-ring", RingSize, RingSize, c => Ring(c, RingSize));
        var rings = new Image[RingCount];
        for (int i = 0; i < RingCount; i++)
        {
            var rt = UiKit.Rect(canvas.transform, "Ring " + i, Vector2.Zero, Vector2.Zero, new Vector2(RingSize, RingSize));
            rings[i] = UiKit.Image(rt, sprite, raycastTarget: false);
            rings[i].color = new Color(1f, 1f, 1f, 0.9f);
        }
        var sound = SoundKit.Source(canvas.gameObject, Notes[0], "Effects");
        return canvas.gameObject.AddComponent<TouchAnswer>(t =>
        {
            t.rings = rings;
            t.sound = sound;
            t.notes = Notes;
        });
    }

    /// <summary>A soft white ring with a warm glow inside and four little sparkles.</summary>
    public static void Ring(SKCanvas c, int size)
    {
        float r = size / 2f;
        var centre = new SKPoint(r, r);
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(centre, r * 0.8f,
                new[] { new SKColor(0xFF, 0xF6, 0xC8, 0x00), new SKColor(0xFF, 0xF0, 0xA8, 0x80), new SKColor(0xFF, 0xFF, 0xFF, 0x00) },
                new[] { 0.35f, 0.8f, 1f }, SKShaderTileMode.Clamp);
            c.DrawCircle(centre, r * 0.8f, glow);
        }
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.075f, Color = new SKColor(0xFF, 0xFF, 0xFF, 0xF4) })
            c.DrawCircle(centre, r * 0.62f, ring);
        using var sparkle = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xE8, 0x7A, 0xF0) };
        for (int k = 0; k < 4; k++)
        {
            double a = Math.PI / 4 + k * Math.PI / 2;
            float x = r + (float)Math.Cos(a) * r * 0.84f, y = r + (float)Math.Sin(a) * r * 0.84f;
            Star(c, x, y, size * 0.1f, sparkle);
        }
    }

    private static void Star(SKCanvas c, float x, float y, float s, SKPaint paint)
    {
        using var p = new SKPath();
        p.MoveTo(x, y - s);
        p.QuadTo(x, y, x + s, y);
        p.QuadTo(x, y, x, y + s);
        p.QuadTo(x, y, x - s, y);
        p.QuadTo(x, y, x, y - s);
        p.Close();
        c.DrawPath(p, paint);
    }

    /// <summary>Five soft "pip"s of a pentatonic scale, so any run of touches sounds like a tune.</summary>
    public static AudioClip[] Notes => _notes ??= new[] { "C6", "D6", "E6", "G6", "A6" }.Select(Note).ToArray();
    private static AudioClip[]? _notes;

    private static AudioClip Note(string name) => SoundKit.Clip("touch-" + name, () =>
    {
        var b = new SynthBuffer(0.22);
        double f = PlaySurface.Engine.Audio.Synth.Notes.Frequency(name);
        b.Add(Tone.Sine(f, 0.2).WithEnvelope(Adsr.Percussive(0.004, 0.16)).WithVolume(0.5f), 0);
        b.Add(Tone.Sine(f * 2, 0.12).WithEnvelope(Adsr.Percussive(0.002, 0.08)).WithVolume(0.12f), 0);
        return b.Normalize(0.5f).ToClip("touch-" + name);
    });
}
