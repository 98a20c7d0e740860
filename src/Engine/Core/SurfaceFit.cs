using System.Numerics;

namespace PlaySurface.Engine;

/// <summary>
/// How the design canvas (the picture every scene draws, 1920 × 1080) sits on the real surface: scaled by one
/// factor to fit, centred, with bars on the two sides that are left over. Both sides measure in pixels with the
/// origin at the bottom left. Every input point (mouse, touch, TUIO, script) goes through <see cref="ToDesign"/>
/// and the picture through <see cref="ToSurface"/>, so a touch lands on what is drawn under the finger.
/// </summary>
public readonly struct SurfaceFit
{
    public readonly int designWidth, designHeight, surfaceWidth, surfaceHeight;
    /// <summary>Surface pixels per design pixel.</summary>
    public readonly float scale;
    /// <summary>Where the canvas's bottom-left corner lies on the surface.</summary>
    public readonly Vector2 offset;

    public SurfaceFit(int designWidth, int designHeight, int surfaceWidth, int surfaceHeight)
    {
        this.designWidth = Math.Max(1, designWidth);
        this.designHeight = Math.Max(1, designHeight);
        this.surfaceWidth = surfaceWidth > 0 ? surfaceWidth : this.designWidth;
        this.surfaceHeight = surfaceHeight > 0 ? surfaceHeight : this.designHeight;
        scale = MathF.Min((float)this.surfaceWidth / this.designWidth, (float)this.surfaceHeight / this.designHeight);
        // whole pixels, so the picture's edges fall on pixel boundaries and the bars are even
        var w = MathF.Round(this.designWidth * scale);
        var h = MathF.Round(this.designHeight * scale);
        offset = new Vector2(MathF.Floor((this.surfaceWidth - w) / 2), MathF.Floor((this.surfaceHeight - h) / 2));
    }

    /// <summary>True when the canvas is the surface pixel for pixel.</summary>
    public bool IsIdentity => surfaceWidth == designWidth && surfaceHeight == designHeight;

    /// <summary>The canvas's rectangle on the surface (origin bottom left).</summary>
    public Rect SurfaceRect => new(offset.X, offset.Y, MathF.Round(designWidth * scale), MathF.Round(designHeight * scale));

    /// <summary>A surface point as a design-canvas point; points on the bars fall outside the canvas.</summary>
    public Vector2 ToDesign(Vector2 surfacePoint) => IsIdentity ? surfacePoint : (surfacePoint - offset) / scale;

    public Vector2 ToSurface(Vector2 designPoint) => IsIdentity ? designPoint : designPoint * scale + offset;
}
