using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Utils;

/// <summary>The hit tests and steps of a finger drag that both draggables share.</summary>
internal static class DragSteps
{
    /// <summary>Whether a screen point lies within <paramref name="centre"/> ± <paramref name="half"/> on both axes (edges included).</summary>
    public static bool Within(Vector2 point, Vector2 centre, Vector2 half)
        => point.X >= centre.X - half.X && point.X <= centre.X + half.X && point.Y >= centre.Y - half.Y && point.Y <= centre.Y + half.Y;

    /// <summary>Half the pixel size of the sprite of the first sprite renderer among the object's children; zero without one.</summary>
    public static Vector2 ChildSpriteHalf(Component owner)
    {
        var sprite = owner.GetComponentInChildren<SpriteRenderer>()?.sprite;
        return sprite is null ? Vector2.Zero : new Vector2(sprite.rect.width, sprite.rect.height) * 0.5f;
    }

    /// <summary>The main camera's screen point of a world position; the position itself without a camera.</summary>
    public static Vector2 ToScreen(Vector3 world)
    {
        if (Camera.main is not { } cam) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The state step of a hit: None or Finish become Start; Start becomes Dragging, brings the object to the
    /// front of its siblings and records the grab offset. True when the object is being dragged already and
    /// the caller moves it.
    /// </summary>
    public static bool Advance(ref DragState state, Transform transform, Vector2 screenInput, Vector2 screenPosition, ref Vector2 touchOffset)
    {
        switch (state)
        {
            case DragState.None:
            case DragState.Finish:
                state = DragState.Start;
                return false;
            case DragState.Start:
                transform.SetAsLastSibling();
                state = DragState.Dragging;
                touchOffset = screenInput - screenPosition;
                return false;
            default:
                return true;
        }
    }

    /// <summary>Moves the object to <paramref name="next"/>; returns the unit vector from there back to where it was (zero for no move).</summary>
    public static Vector2 MoveTo(Transform transform, Vector3 next)
    {
        var current = transform.position;
        var back = new Vector2(current.X - next.X, current.Y - next.Y);
        transform.position = next;
        return back.LengthSquared() > 0 ? Vector2.Normalize(back) : Vector2.Zero;
    }
}
