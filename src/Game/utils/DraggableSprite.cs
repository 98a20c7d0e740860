/*
 * Specialises DraggableBase by overriding its start-up, hit test and layer hook, which the
 * inherited drag steps then call. Start doesn't call the base version, so FitToRect is not run
 * from there.
 */
using System.Numerics;
using PlaySurface.Engine.Rendering;

namespace Norv.Utils;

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
            // Start stores an unhalved value in pixleSize, unlike FitToRect, so the halving
            // happens here.
            half = pixleSize * 0.5f;
        }
        else
        {
            half = DragSteps.ChildSpriteHalf(this);
        }
        return Within(point, ScreenPosition, half);
    }

    public override void SetDraggingLayer()
    {
        if (spriteRenderer is null || !alterSpriteLayer) return;
        // The base calls this after setting curState to None, which restores oldLayer;
        // desiredLayer takes effect only when it is called during Dragging.
        spriteRenderer.sortingOrder = draggable && curState == DragState.Dragging ? desiredLayer : oldLayer;
    }
}
