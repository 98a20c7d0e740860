using System.Numerics;

namespace PlaySurface.Engine.Input;

/// <summary>One finger on the surface in this frame. Positions are screen pixels, origin bottom-left.</summary>
public struct Touch
{
    /// <summary>Stays the same for the finger's whole life; the lowest free id is given to a new finger.</summary>
    public int fingerId;
    public Vector2 position;
    /// <summary>Movement since the previous frame (zero in the frame the finger began).</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
    /// <summary>1 for a single tap; 2 or more when the finger came down again quickly near where a tap lifted.</summary>
    public int tapCount;

    public override readonly string ToString() => $"Touch({fingerId}, {phase}, {position})";
}
