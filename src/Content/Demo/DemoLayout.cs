using System.Numerics;
using PlaySurface.Engine;

namespace PlaySurface.Content.Demo;

/// <summary>
/// Where the demo scene puts what, and in which colour (screen pixels at 1920 × 1080, origin bottom left).
/// Every part has a flat area of one known colour so a screenshot shows plainly whether it was drawn.
/// </summary>
public static class DemoLayout
{
    /// <summary>The main camera's clear colour, seen wherever nothing else is drawn.</summary>
    public static readonly Color32Bytes Background = new(0x1E, 0x2A, 0x4A);

    /// <summary>A plain-colour UI image.</summary>
    public static readonly Rect PanelRect = Centred(280, 740, 360, 300);
    public static readonly Color32Bytes PanelColour = new(0xFF, 0x8C, 0x00);

    /// <summary>A UI image of a picture drawn in code: a green card with a yellow sun in the middle.</summary>
    public static readonly Rect PictureRect = Centred(700, 740, 360, 300);
    public static readonly Color32Bytes PictureCardColour = new(0x3C, 0xC8, 0x50);
    public static readonly Color32Bytes PictureSunColour = new(0xFF, 0xD2, 0x1E);
    public const float PictureSunRadius = 90f;

    /// <summary>A UI square moved back and forth by a tween routine along <see cref="TweenY"/>.</summary>
    public const float TweenFromX = 150f, TweenToX = 850f, TweenY = 460f, TweenSize = 90f, TweenLegSeconds = 2f;
    public static readonly Color32Bytes TweenColour = new(0xA0, 0x50, 0xFF);

    /// <summary>A world sprite moved by an animator clip: a hop from left to right and back every <see cref="SlideSeconds"/>.</summary>
    public const float SlideFromX = 250f, SlideToX = 850f, SlideY = 310f, SlideHop = 30f, SlideSize = 130f, SlideSeconds = 4f;
    public static readonly Color32Bytes SlideColour = new(0xE8, 0x28, 0x5A);

    /// <summary>A lamp that is green while the demo's sound plays and grey when it is silent.</summary>
    public static readonly Vector2 SoundLampCentre = new(1120, 950);
    public const float SoundLampSize = 80f;
    public static readonly Color32Bytes SoundOnColour = new(0x32, 0xDC, 0x64);
    public static readonly Color32Bytes SoundOffColour = new(0x60, 0x60, 0x60);

    /// <summary>The 3D view: its own camera's viewport, cleared to <see cref="StageColour"/>, with a lit sphere and a spinning cube.</summary>
    public static readonly Rect StageRect = new(1060, 160, 780, 720);
    public static readonly Color32Bytes StageColour = new(0x14, 0x3C, 0x46);
    public static readonly Color32Bytes SphereColour = new(0xFF, 0xC8, 0x28);
    public static readonly Color32Bytes CubeColour = new(0x3C, 0x78, 0xFF);

    /// <summary>Every touch (and the held mouse button) gets a disc of this colour; it shrinks away in <see cref="MarkerFadeSeconds"/> once lifted.</summary>
    public static readonly Color32Bytes MarkerColour = new(0x00, 0xE6, 0xFF);
    public const float MarkerSize = 110f, MarkerFadeSeconds = 1.2f;

    /// <summary>The layer of the 3D objects: only the stage camera draws it.</summary>
    public const int StageLayer = 8;

    private static Rect Centred(float x, float y, float w, float h) => new(x - w / 2, y - h / 2, w, h);
}
