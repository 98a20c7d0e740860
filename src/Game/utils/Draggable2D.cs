/*
 * Drags an object by screen points that its caller supplies: ProcessTouchInput takes a hit,
 * ProcessLackOfTouchInput a frame without one. Both do nothing unless draggable is set, and both
 * work on curState, touchOffset, dragDirection and dragVelocity. DragSteps does the state step,
 * the hit test and the move.
 */
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;

namespace Norv.Utils;

/// <summary>
/// The older stand-alone draggable: always through the main camera, hit-tested against its first child
/// sprite, no events, and coasting that stops at the edge of <see cref="draggableBounds"/>.
/// </summary>
public class Draggable2D : Behaviour
{
    public enum DragState { None = 0, Start = 1, Dragging = 2, Finish = 3 }

    public DragState curState = DragState.None;
    public bool draggable;
    public Vector2 touchOffset;
    public Vector2 dragDirection;
    public float dragVelocity;
    public float dragFriction = 4f;
    public Collider2D? draggableBounds;

    public Vector2 ScreenPosition => DragSteps.ToScreen(transform.position);

    public bool ContainsPoint(Vector2 point) => DragSteps.Within(point, ScreenPosition, DragSteps.ChildSpriteHalf(this));

    public void ProcessTouchInput(Vector2 screenInput)
    {
        if (!draggable) return;
        // Its own states carry the same values as the shared ones.
        var state = (Norv.Utils.DragState)curState;
        bool dragging = DragSteps.Advance(ref state, transform, screenInput, ScreenPosition, ref touchOffset);
        curState = (DragState)state;
        if (!dragging) return;

        var target = screenInput - touchOffset;
        // The target is where the object's centre would go. A jump beyond half the sprite's size
        // on either axis is refused: for a sprite 100 pixels wide, 50 passes and 51 does not.
        if (!ContainsPoint(target))
        {
            dragVelocity = 0;
            dragDirection = Vector2.Zero;
            return;
        }
        var cam = Camera.main;
        var next = cam is null ? new Vector3(target, transform.position.Z) : cam.ScreenToWorldPoint(new Vector3(target.X, target.Y, cam.farClipPlane));
        dragDirection = DragSteps.MoveTo(transform, next);
    }

    public void ProcessLackOfTouchInput()
    {
        if (!draggable) return;
        // Release takes two calls, Dragging to Finish to None; a hit in between makes Advance go
        // back to Start.
        curState = curState switch
        {
            DragState.Start or DragState.Dragging => DragState.Finish,
            DragState.Finish => DragState.None,
            _ => curState,
        };
        if (curState == DragState.None) touchOffset = Vector2.Zero;
        if (dragVelocity <= 0) return;
        // Friction is per second: at 4, a velocity of 1 reaches 0 in 0.25 seconds, and Max stops
        // it going negative.
        dragVelocity = MathF.Max(0, dragVelocity - dragFriction * Time.deltaTime);
        var next = transform.position + new Vector3(dragDirection * dragVelocity, 0);
        // The check comes before the move, so a refused step leaves the object where it was; null
        // bounds set no limit.
        if (draggableBounds is not null && !draggableBounds.OverlapPoint(new Vector2(next.X, next.Y)))
        {
            dragVelocity = 0;
            dragDirection = Vector2.Zero;
            return;
        }
        transform.position = next;
    }
}
