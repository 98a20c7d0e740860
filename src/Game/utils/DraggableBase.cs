using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv.Utils;

/// <summary>
/// A piece a controller drags with fingers. It reads no input itself: every frame the controller hands it
/// each screen point that hits it (<see cref="ProcessTouchInput"/>) or tells it nothing did
/// (<see cref="ProcessLackOfTouchInput"/>). A hit starts a grab, the second consecutive hit records the grab
/// offset, later hits move the piece; a release is confirmed only after two frames without a hit, so one
/// missed frame of a flickering touch doesn't drop the piece.
/// </summary>
public class DraggableBase : Behaviour
{
    public enum WorldPosMode { World = 0, Screen = 1 }

    /// <summary>Coasting slows down by this much per second.</summary>
    public const float CoastFriction = 4f;
    /// <summary>Screen pixels per unit of coasting velocity in a frame.</summary>
    public const float CoastStep = 0.15f;

    public WorldPosMode worldMode = WorldPosMode.World;
    public DragState curState = DragState.None;
    public bool draggable;
    public int touchesThisTurn;
    public float velocity;
    public BoxCollider2D? collider;
    /// <summary>Half-extents of the hit rectangle in screen pixels.</summary>
    public Vector2 pixleSize;
    /// <summary>Finger minus object position when the grab began.</summary>
    public Vector2 touchOffset;
    /// <summary>Unit vector from the latest position back to the one before.</summary>
    public Vector2 direction;
    public GameEvent OnDrag = new();
    public GameEvent OnRelease = new();

    /// <summary>The object's position in screen pixels.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var p = transform.position;
            return worldMode == WorldPosMode.Screen ? new Vector2(p.X, p.Y) : DragSteps.ToScreen(p);
        }
    }

    protected override void Start() => FitToRect();

    /// <summary>Takes the hit rectangle's half-extents from the object's own screen rectangle (a UI object) now.</summary>
    public void FitToRect()
    {
        if (transform is not RectTransform rt) return;
        var r = rt.rect;
        var s = rt.lossyScale;
        pixleSize = new Vector2(r.width * MathF.Abs(s.X), r.height * MathF.Abs(s.Y)) * 0.5f;
    }

    /// <summary>Whether a screen point lies within the hit rectangle around <see cref="ScreenPosition"/> (edges included).</summary>
    public virtual bool ContainsPoint(Vector2 point) => Within(point, ScreenPosition, pixleSize);

    protected static bool Within(Vector2 point, Vector2 centre, Vector2 half) => DragSteps.Within(point, centre, half);

    /// <summary>Counts a hit for this frame when the point is inside.</summary>
    public bool CheckTouchInput(Vector2 screenInput)
    {
        if (!ContainsPoint(screenInput)) return false;
        touchesThisTurn++;
        return true;
    }

    /// <summary>One drag step for a point that hits this piece.</summary>
    public void ProcessTouchInput(Vector2 screenInput)
    {
        if (!draggable) return;
        if (DragSteps.Advance(ref curState, transform, screenInput, ScreenPosition, ref touchOffset)) DragStep(screenInput);
    }

    private void DragStep(Vector2 screenInput)
    {
        var target = screenInput - touchOffset;
        // A step longer than the piece's half-size is a finger that slid off, not a drag.
        if (!ContainsPoint(target))
        {
            velocity = 0;
            direction = Vector2.Zero;
            return;
        }
        var current = transform.position;
        var cam = Camera.main;
        var next = new Vector3(target.X, target.Y, cam is null ? current.Z : -cam.transform.position.Z);
        if (worldMode == WorldPosMode.World && cam is not null)
        {
            next = cam.ScreenToWorldPoint(next);
            next.Z = current.Z;
        }
        direction = DragSteps.MoveTo(transform, next);
        OnDrag.Invoke();
    }

    /// <summary>One step for a frame without hits: ends the grab over two frames, then coasts.</summary>
    public void ProcessLackOfTouchInput()
    {
        if (draggable && touchesThisTurn <= 0)
        {
            switch (curState)
            {
                case DragState.Start:
                case DragState.Dragging:
                    curState = DragState.Finish;
                    break;
                case DragState.Finish:
                    curState = DragState.None;
                    SetDraggingLayer();
                    OnRelease.Invoke();
                    break;
                default:
                    touchOffset = Vector2.Zero;
                    break;
            }
            if (velocity < 0) velocity = 0;
            if (velocity != 0)
            {
                velocity = MathF.Max(0, velocity - Time.deltaTime * CoastFriction);
                var step = -direction * velocity * CoastStep;
                transform.position += new Vector3(step, 0);
            }
        }
        touchesThisTurn = 0;
    }

    public virtual void SetDraggingLayer() { }
}
