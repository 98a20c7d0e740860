using PlaySurface.Engine;
using PlaySurface.Engine.Splines;

/// <summary>An editing aid: puts its object on the spline and names it after the distance.</summary>
public class SplineSegmentAnchoredTransform : Behaviour
{
    public SplineComponent? spline;
    public float splinePosition;

    public void PlaceObjectOnSpline()
    {
        if (spline is not { IsAlive: true } s) return;
        s.GetPoseAtDistance(splinePosition, out var p, out var r);
        transform.SetPositionAndRotation(p, r);
        gameObject.name = string.Format("Track Position - {0}m / {1}m ", splinePosition, s.Length);
    }
}
