using System.Numerics;

namespace PlaySurface.Engine.Input;

/// <summary>
/// What a source writes to during <see cref="IInputSource.Poll"/>. Keys and buttons are levels (held or not)
/// that the host ORs over all sources; touches are contact events with the source's own finger keys, which the
/// host maps to engine finger ids. Sources give positions in pixels of the real surface (origin bottom left);
/// the feed maps them onto the design canvas through the host's <see cref="SurfaceFit"/>, the one transform
/// that also places the picture, so every source lands where the picture is drawn.
/// </summary>
public sealed class InputFeed
{
    private readonly InputSystem _system;
    internal int sourceId;

    internal InputFeed(InputSystem system) { _system = system; }

    /// <summary>The host's unscaled time of this frame, in seconds.</summary>
    public double UnscaledTime => _system.Now;
    /// <summary>Size of the real surface, which sources such as TUIO scale their normalised points to.</summary>
    public int ScreenWidth => _system.Fit.surfaceWidth;
    public int ScreenHeight => _system.Fit.surfaceHeight;

    public void SetKey(KeyCode key, bool held) => _system.FeedKey(key, held);
    public void SetMousePosition(Vector2 screenPoint) { if (Finite(screenPoint)) _system.FeedMouse(_system.Fit.ToDesign(screenPoint)); }
    public void SetMouseButton(int button, bool held) => _system.FeedButton(button, held);
    public void AddScroll(Vector2 delta) { if (Finite(delta)) _system.FeedScroll(delta); }

    public void TouchDown(long finger, Vector2 screenPoint) { if (Finite(screenPoint)) _system.Touches.Down(sourceId, finger, _system.Fit.ToDesign(screenPoint)); }
    public void TouchMove(long finger, Vector2 screenPoint) { if (Finite(screenPoint)) _system.Touches.Move(sourceId, finger, _system.Fit.ToDesign(screenPoint)); }
    public void TouchUp(long finger) => _system.Touches.Lift(sourceId, finger, canceled: false);
    public void TouchCancel(long finger) => _system.Touches.Lift(sourceId, finger, canceled: true);

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
