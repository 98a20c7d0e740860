using System.Numerics;

namespace PlaySurface.Engine.Splines;

/// <summary>
/// A spline authored in its object's local space. Queries answer in world space (metres of the world):
/// the world-space curve is rebuilt whenever the control points or the object's placement change, so
/// moving, turning or scaling the object carries the track with it.
/// </summary>
public sealed class SplineComponent : Behaviour
{
    /// <summary>Control points in the object's local space; edits are picked up by the next query.</summary>
    public List<Vector3> controlPoints = new();
    public bool closed;
    public SplineInterpolation interpolation = SplineInterpolation.CatmullRom;
    public int samplesPerSegment = 64;

    [NonSerialized] private Spline? _spline;
    [NonSerialized] private Vector3[] _builtLocal = Array.Empty<Vector3>();
    [NonSerialized] private Vector3[] _world = Array.Empty<Vector3>();
    [NonSerialized] private Matrix4x4 _builtMatrix;
    [NonSerialized] private bool _builtClosed;
    [NonSerialized] private SplineInterpolation _builtMode;
    [NonSerialized] private int _builtSamples;

    /// <summary>The world-space spline as the object now stands.</summary>
    public Spline Spline
    {
        get
        {
            EnsureBuilt();
            return _spline!;
        }
    }

    public float Length => Spline.Length;
    public bool Closed => closed;

    public Vector3 GetPositionAtDistance(float distance) => Spline.GetPositionAtDistance(distance);
    public Quaternion GetRotationAtDistance(float distance) => Spline.GetRotationAtDistance(distance);
    public Vector3 GetTangentAtDistance(float distance) => Spline.GetTangentAtDistance(distance);
    public void GetPoseAtDistance(float distance, out Vector3 position, out Quaternion rotation) => Spline.GetPoseAtDistance(distance, out position, out rotation);
    public float DistanceToParameter(float distance) => Spline.DistanceToParameter(distance);
    /// <summary>The control points in world space with their distances along the spline (a new array).</summary>
    public SplineControlPoint[] ControlPoints => Spline.ControlPoints;
    public float GetControlPointDistance(int index) => Spline.GetControlPointDistance(index);

    public void SetControlPoints(IEnumerable<Vector3> localPoints)
    {
        controlPoints.Clear();
        controlPoints.AddRange(localPoints);
    }

    private void EnsureBuilt()
    {
        var m = transform.localToWorldMatrix;
        if (_spline is not null && m == _builtMatrix && closed == _builtClosed && interpolation == _builtMode
            && samplesPerSegment == _builtSamples && SamePoints())
        {
            return;
        }

        int n = controlPoints.Count;
        if (_builtLocal.Length != n) { _builtLocal = new Vector3[n]; _world = new Vector3[n]; }
        for (int i = 0; i < n; i++)
        {
            _builtLocal[i] = controlPoints[i];
            _world[i] = Vector3.Transform(controlPoints[i], m);
        }
        if (_spline is not null && closed == _builtClosed && interpolation == _builtMode && samplesPerSegment == _builtSamples)
            _spline.SetControlPoints(_world);
        else
            _spline = new Spline(_world, closed, interpolation, samplesPerSegment);
        _builtMatrix = m;
        _builtClosed = closed;
        _builtMode = interpolation;
        _builtSamples = samplesPerSegment;
    }

    private bool SamePoints()
    {
        if (_builtLocal.Length != controlPoints.Count) return false;
        for (int i = 0; i < _builtLocal.Length; i++)
            if (_builtLocal[i] != controlPoints[i]) return false;
        return true;
    }
}
