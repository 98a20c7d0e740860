using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv;

/// <summary>Keeps its object facing a target (the main camera when none is set).</summary>
public class LookAt : Behaviour
{
    public Transform? target;

    protected override void Start()
    {
        if (target is null && Camera.main is { } cam) target = cam.transform;
    }

    protected override void Update()
    {
        if (target is { IsAlive: true }) transform.LookAt(target.position);
    }
}
