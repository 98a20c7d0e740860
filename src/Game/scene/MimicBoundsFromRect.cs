using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>Keeps a 2D box collider the size of a UI rectangle.</summary>
public class MimicBoundsFromRect : Behaviour
{
    public BoxCollider2D? collider;
    public RectTransform? rect;

    protected override void Update()
    {
        if (collider is not { IsAlive: true } || rect is not { IsAlive: true }) return;
        var r = rect.rect;
        collider.size = new Vector2(r.width, r.height);
    }
}
