using System.Numerics;

namespace PlaySurface.Engine.Input;

/// <summary>
/// A pointer change of this frame, for UI dispatch: touches use their finger id, the mouse's left button
/// uses <see cref="MousePointerId"/>.
/// </summary>
public readonly record struct PointerEvent(PointerEventKind Kind, int PointerId, Vector2 Position)
{
    public const int MousePointerId = -1;
}
