using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv.Utils;

public enum DragState { None = 0, Start = 1, Dragging = 2, Finish = 3 }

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
            if (worldMode == WorldPosMode.Screen || Camera.main is not { } cam) return new Vector2(p.X, p.Y);
            var s = cam.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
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

    protected static bool Within(Vector2 point, Vector2 centre, Vector2 half)
        => point.X >= centre.X - half.X && point.X <= centre.X + half.X && point.Y >= centre.Y - half.Y && point.Y <= centre.Y + half.Y;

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
        switch (curState)
        {
            case DragState.None:
            case DragState.Finish:
                curState = DragState.Start;
                break;
            case DragState.Start:
                transform.SetAsLastSibling();
                curState = DragState.Dragging;
                touchOffset = screenInput - ScreenPosition;
                break;
            case DragState.Dragging:
                DragStep(screenInput);
                break;
        }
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
        var back = new Vector2(current.X - next.X, current.Y - next.Y);
        direction = back.LengthSquared() > 0 ? Vector2.Normalize(back) : Vector2.Zero;
        transform.position = next;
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

/// <summary>A draggable sprite: its hit box is its sprite's size or its collider's, and it may draw on a higher layer while dragged.</summary>
public class DraggableSprite : DraggableBase
{
    public enum PointCollisionType { Sprite = 0, Collider = 1 }

    public PointCollisionType inputCollision = PointCollisionType.Sprite;
    public bool alterSpriteLayer;
    public SpriteRenderer? spriteRenderer;
    public int desiredLayer;
    public int oldLayer;

    protected override void Start()
    {
        if (spriteRenderer is not null) oldLayer = spriteRenderer.sortingOrder;
        if (collider is not null)
        {
            var size = collider.size;
            var p = Camera.main is { } cam ? cam.WorldToScreenPoint(new Vector3(size.X, size.Y, 0)) : new Vector3(size, 0);
            pixleSize = new Vector2(p.X, p.Y);
        }
    }

    public override bool ContainsPoint(Vector2 point)
    {
        Vector2 half;
        if (inputCollision == PointCollisionType.Collider)
        {
            half = pixleSize * 0.5f;
        }
        else
        {
            var sprite = GetComponentInChildren<SpriteRenderer>()?.sprite;
            half = sprite is null ? Vector2.Zero : new Vector2(sprite.rect.width, sprite.rect.height) * 0.5f;
        }
        return Within(point, ScreenPosition, half);
    }

    public override void SetDraggingLayer()
    {
        if (spriteRenderer is null || !alterSpriteLayer) return;
        spriteRenderer.sortingOrder = draggable && curState == DragState.Dragging ? desiredLayer : oldLayer;
    }
}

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

    public Vector2 ScreenPosition
    {
        get
        {
            var p = transform.position;
            if (Camera.main is not { } cam) return new Vector2(p.X, p.Y);
            var s = cam.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
        }
    }

    public bool ContainsPoint(Vector2 point)
    {
        var sprite = GetComponentInChildren<SpriteRenderer>()?.sprite;
        var half = sprite is null ? Vector2.Zero : new Vector2(sprite.rect.width, sprite.rect.height) * 0.5f;
        var c = ScreenPosition;
        return point.X >= c.X - half.X && point.X <= c.X + half.X && point.Y >= c.Y - half.Y && point.Y <= c.Y + half.Y;
    }

    public void ProcessTouchInput(Vector2 screenInput)
    {
        if (!draggable) return;
        switch (curState)
        {
            case DragState.None:
            case DragState.Finish:
                curState = DragState.Start;
                break;
            case DragState.Start:
                transform.SetAsLastSibling();
                curState = DragState.Dragging;
                touchOffset = screenInput - ScreenPosition;
                break;
            default:
                {
                    var target = screenInput - touchOffset;
                    if (!ContainsPoint(target)) { dragVelocity = 0; dragDirection = Vector2.Zero; return; }
                    var cam = Camera.main;
                    var current = transform.position;
                    var next = cam is null ? new Vector3(target, current.Z) : cam.ScreenToWorldPoint(new Vector3(target.X, target.Y, cam.farClipPlane));
                    var back = new Vector2(current.X - next.X, current.Y - next.Y);
                    dragDirection = back.LengthSquared() > 0 ? Vector2.Normalize(back) : Vector2.Zero;
                    transform.position = next;
                    break;
                }
        }
    }

    public void ProcessLackOfTouchInput()
    {
        if (!draggable) return;
        curState = curState switch
        {
            DragState.Start or DragState.Dragging => DragState.Finish,
            DragState.Finish => DragState.None,
            _ => curState,
        };
        if (curState == DragState.None) touchOffset = Vector2.Zero;
        if (dragVelocity <= 0) return;
        dragVelocity = MathF.Max(0, dragVelocity - dragFriction * Time.deltaTime);
        var next = transform.position + new Vector3(dragDirection * dragVelocity, 0);
        if (draggableBounds is not null && !draggableBounds.OverlapPoint(new Vector2(next.X, next.Y)))
        {
            dragVelocity = 0;
            dragDirection = Vector2.Zero;
            return;
        }
        transform.position = next;
    }
}
