using System.Numerics;

namespace PlaySurface.Engine.Input;

/// <summary>
/// Operator calibration of a TUIO tracker. TUIO positions are normalised with the origin at the top left;
/// they are swapped first (if <see cref="SwapAxes"/>), then flipped, then placed into <see cref="Area"/>.
/// </summary>
public sealed record TuioCalibration
{
    public bool FlipX { get; init; }
    public bool FlipY { get; init; }
    /// <summary>Exchanges the tracker's x and y (a camera mounted on its side).</summary>
    public bool SwapAxes { get; init; }
    /// <summary>
    /// The part of the screen the tracker covers, as fractions of the screen with the origin at the bottom left
    /// (the whole screen is 0, 0, 1, 1). Fractions keep the calibration right when the window changes size.
    /// </summary>
    public Rect Area { get; init; } = new(0, 0, 1, 1);

    /// <summary>
    /// A measured perspective calibration: tracker positions (normalised, top-left origin) to screen fractions (origin
    /// bottom left). When set it takes the place of the swap, flips and area above.
    /// </summary>
    public Homography? Perspective { get; init; }

    /// <summary>A tracker position (normalised, top-left origin) as screen pixels with the origin at the bottom left.</summary>
    public Vector2 ToScreen(float x, float y, float screenWidth, float screenHeight)
    {
        if (Perspective is { } h)
        {
            var f = h.Apply(new Vector2(x, y));
            return new Vector2(Math.Clamp(f.X, 0f, 1f) * screenWidth, Math.Clamp(f.Y, 0f, 1f) * screenHeight);
        }
        float u = Math.Clamp(x, 0f, 1f), v = Math.Clamp(y, 0f, 1f);
        if (SwapAxes) (u, v) = (v, u);
        if (FlipX) u = 1f - u;
        if (FlipY) v = 1f - v;
        var a = Area;
        return new Vector2((a.x + u * a.width) * screenWidth, (a.y + (1f - v) * a.height) * screenHeight);
    }
}
