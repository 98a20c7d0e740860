using System.Numerics;

namespace PlaySurface.Engine.Input;

/// <summary>Where a finger is in its life: it touched down, moved, rested, lifted, or was taken away by the system.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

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

public enum PointerEventKind { Down, Move, Up, Cancel }

/// <summary>
/// A pointer change of this frame, for UI dispatch: touches use their finger id, the mouse's left button
/// uses <see cref="MousePointerId"/>.
/// </summary>
public readonly record struct PointerEvent(PointerEventKind Kind, int PointerId, Vector2 Position)
{
    public const int MousePointerId = -1;
}
