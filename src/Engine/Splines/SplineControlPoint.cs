using System.Numerics;

namespace PlaySurface.Engine.Splines;

/// <summary>A control point and its distance from the start, measured along the spline.</summary>
public readonly struct SplineControlPoint
{
    public readonly Vector3 position;
    public readonly float distance;
    public SplineControlPoint(Vector3 position, float distance) { this.position = position; this.distance = distance; }
    public override string ToString() => position + " @ " + distance;
}
