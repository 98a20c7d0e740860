using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Effects;

/// <summary>A butterfly that, once let go, flies straight ahead along its own up direction and goes back to its pool when off the screen.</summary>
public class ButterflyParticle : PoolableObject
{
    public bool canMove;
    public float speed = 1.0f;
    public Action<PoolableObject>? OnOutOfScreen;

    protected override void Update()
    {
        if (!canMove) return;
        var t = transform;
        t.position += t.up * (t.localScale.X * speed * Time.deltaTime);
        if (OnOutOfScreen is null) return;
        var cam = Camera.main;
        if (cam is null) return;
        var p = t.position;
        var s = cam.WorldToScreenPoint(new Vector3(p.X, p.Y, p.Z));
        if (!cam.pixelRect.Contains(new Vector2(s.X, s.Y))) OnOutOfScreen(this);
    }
}
