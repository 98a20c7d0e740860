using System.Numerics;

namespace PlaySurface.Engine.Splines;

/// <summary>
/// A curve through control points, open or closed, parametrised by arc length: positions and rotations
/// are asked for by distance from the first control point. On a closed spline distances wrap round the
/// loop (negative ones too); on an open one they are held to [0, <see cref="Length"/>].
/// Lengths come from a table of samples along each segment, so distances are exact to well under a
/// millimetre per metre with the default sampling.
/// </summary>
public sealed class Spline
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private int _count;
    private readonly bool _closed;
    private readonly SplineInterpolation _mode;
    private readonly int _samples;
    // Per segment the cubic a·u³ + b·u² + c·u + d, u in [0, 1].
    private Vector3[] _coef = Array.Empty<Vector3>();
    // Distance from the start at each sample: segment s, sample k at index s·samples + k.
    private float[] _cum = new float[1];
    private int _segments;

    public Spline(IEnumerable<Vector3> controlPoints, bool closed = false, SplineInterpolation interpolation = SplineInterpolation.CatmullRom, int samplesPerSegment = 64)
    {
        _closed = closed;
        _mode = interpolation;
        _samples = interpolation == SplineInterpolation.Linear ? 1 : Math.Max(2, samplesPerSegment);
        SetControlPoints(controlPoints.ToArray());
    }

    public bool Closed => _closed;
    public SplineInterpolation Interpolation => _mode;
    /// <summary>Total length; for a closed spline, once round the loop.</summary>
    public float Length => _cum[_segments * _samples];
    public int ControlPointCount => _count;
    public int SegmentCount => _segments;

    public Vector3 GetControlPoint(int index) => _points[index];

    /// <summary>Distance of control point <paramref name="index"/> from the start along the spline.</summary>
    public float GetControlPointDistance(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _cum[Math.Min(index, _segments) * _samples];
    }

    /// <summary>Every control point with its distance (a new array).</summary>
    public SplineControlPoint[] ControlPoints
    {
        get
        {
            var result = new SplineControlPoint[_count];
            for (int i = 0; i < _count; i++) result[i] = new SplineControlPoint(_points[i], GetControlPointDistance(i));
            return result;
        }
    }

    /// <summary>Replaces the control points; buffers are kept when the count does not change.</summary>
    public void SetControlPoints(ReadOnlySpan<Vector3> points)
    {
        _count = points.Length;
        if (_points.Length != _count) _points = new Vector3[_count];
        points.CopyTo(_points);
        _segments = _count < 2 ? 0 : _closed ? _count : _count - 1;
        if (_coef.Length != _segments * 4) _coef = new Vector3[_segments * 4];
        int cumLength = _segments * _samples + 1;
        if (_cum.Length != cumLength) _cum = new float[cumLength];
        for (int s = 0; s < _segments; s++) BuildSegment(s);
        BuildTable();
    }

    private void BuildSegment(int s)
    {
        var p1 = _points[s];
        var p2 = _points[(s + 1) % _count];
        Vector3 a, b, c, d = p1;
        if (_mode == SplineInterpolation.Linear)
        {
            a = b = Vector3.Zero;
            c = p2 - p1;
        }
        else
        {
            // Ends of an open spline get mirrored neighbours so the curve leaves and arrives straight.
            var p0 = s > 0 || _closed ? _points[(s - 1 + _count) % _count] : 2 * p1 - p2;
            var p3 = s + 2 < _count || _closed ? _points[(s + 2) % _count] : 2 * p2 - p1;
            float d0 = Knot(p0, p1), d1 = Knot(p1, p2), d2 = Knot(p2, p3);
            // Centripetal Catmull-Rom as a Hermite segment over u in [0, 1].
            var m1 = ((p1 - p0) / d0 - (p2 - p0) / (d0 + d1) + (p2 - p1) / d1) * d1;
            var m2 = ((p2 - p1) / d1 - (p3 - p1) / (d1 + d2) + (p3 - p2) / d2) * d1;
            c = m1;
            b = -3 * p1 + 3 * p2 - 2 * m1 - m2;
            a = 2 * p1 - 2 * p2 + m1 + m2;
        }
        int i = s * 4;
        _coef[i] = a; _coef[i + 1] = b; _coef[i + 2] = c; _coef[i + 3] = d;
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    // Five-point Gauss-Legendre nodes and weights on [0, 1]: the arc length of a sample interval from the
    // curve's speed, exact for the polynomial part and far below a micrometre on our sample sizes.
    private static readonly float[] GaussX = { 0.0469100770f, 0.2307653449f, 0.5f, 0.7692346551f, 0.9530899230f };
    private static readonly float[] GaussW = { 0.1184634425f, 0.2393143352f, 0.2844444444f, 0.2393143352f, 0.1184634425f };

    private void BuildTable()
    {
        _cum[0] = 0;
        // summed in double: a 500 m loop has thousands of samples, and float sums would drift by millimetres
        double total = 0;
        for (int s = 0; s < _segments; s++)
        {
            for (int k = 1; k <= _samples; k++)
            {
                total += ArcLength(s, (float)(k - 1) / _samples, (float)k / _samples);
                _cum[s * _samples + k] = (float)total;
            }
        }
    }

    /// <summary>Length of segment <paramref name="s"/> between curve fractions <paramref name="u0"/> and <paramref name="u1"/>.</summary>
    private float ArcLength(int s, float u0, float u1)
    {
        if (_mode == SplineInterpolation.Linear) return Derivative(s, 0).Length() * (u1 - u0);
        float h = u1 - u0, sum = 0;
        for (int i = 0; i < 5; i++) sum += GaussW[i] * Derivative(s, u0 + GaussX[i] * h).Length();
        return sum * h;
    }

    private Vector3 Evaluate(int s, float u)
    {
        int i = s * 4;
        return ((_coef[i] * u + _coef[i + 1]) * u + _coef[i + 2]) * u + _coef[i + 3];
    }

    private Vector3 Derivative(int s, float u)
    {
        int i = s * 4;
        return (3 * _coef[i] * u + 2 * _coef[i + 1]) * u + _coef[i + 2];
    }

    // ---- by distance ----

    /// <summary>The distance as the spline reads it: wrapped round a closed loop, held to the ends of an open one.</summary>
    public float WrapDistance(float distance)
    {
        float l = Length;
        if (l <= 0 || float.IsNaN(distance)) return 0;
        if (!_closed) return Math.Clamp(distance, 0, l);
        float d = distance % l;
        return d < 0 ? d + l : d;
    }

    /// <summary>The curve parameter at a distance: segment index plus the fraction through it.</summary>
    public float DistanceToParameter(float distance)
    {
        if (_segments == 0) return 0;
        float d = WrapDistance(distance);
        var cum = _cum;
        int lo = 0, hi = cum.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cum[mid] <= d) lo = mid; else hi = mid;
        }
        float span = cum[hi] - cum[lo];
        float frac = span > 0 ? (d - cum[lo]) / span : 0;
        if (_mode == SplineInterpolation.Linear || span <= 0) return (lo + frac) / _samples;
        // One Newton step on the sample's true arc length: the speed changes inside a sample, so the
        // linear guess alone can be a few tenths of a millimetre off on tight bends.
        int s = lo / _samples;
        float u0 = (float)(lo - s * _samples) / _samples;
        float u = u0 + frac / _samples;
        float speed = Derivative(s, u).Length();
        if (speed > 1e-6f)
        {
            float error = ArcLength(s, u0, u) - (d - cum[lo]);
            u = Math.Clamp(u - error / speed, u0, u0 + 1f / _samples);
        }
        return s + u;
    }

    /// <summary>Position and orientation at a distance from one parameter lookup.</summary>
    public void GetPoseAtDistance(float distance, out Vector3 position, out Quaternion rotation)
    {
        float t = DistanceToParameter(distance);
        position = GetPosition(t);
        rotation = LookRotation(GetTangent(t), Vector3.UnitY);
    }

    /// <summary>Position at curve parameter <paramref name="t"/> (segment index plus fraction).</summary>
    public Vector3 GetPosition(float t)
    {
        if (_segments == 0) return _count == 1 ? _points[0] : Vector3.Zero;
        Split(t, out int s, out float u);
        return Evaluate(s, u);
    }

    /// <summary>Unit direction of travel at curve parameter <paramref name="t"/>.</summary>
    public Vector3 GetTangent(float t)
    {
        if (_segments == 0) return Vector3.UnitZ;
        Split(t, out int s, out float u);
        var d = Derivative(s, u);
        if (d.LengthSquared() < 1e-12f) d = Evaluate(s, MathF.Min(u + 1e-3f, 1)) - Evaluate(s, MathF.Max(u - 1e-3f, 0));
        if (d.LengthSquared() < 1e-12f) d = _points[(s + 1) % _count] - _points[s];
        return d.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    private void Split(float t, out int segment, out float u)
    {
        if (_closed)
        {
            t %= _segments;
            if (t < 0) t += _segments;
        }
        t = Math.Clamp(t, 0, _segments);
        segment = Math.Min((int)t, _segments - 1);
        u = t - segment;
    }

    public Vector3 GetPositionAtDistance(float distance) => GetPosition(DistanceToParameter(distance));
    public Vector3 GetTangentAtDistance(float distance) => GetTangent(DistanceToParameter(distance));

    /// <summary>Orientation at a distance: forward (z) along the direction of travel, up (y) as near world up as it can be.</summary>
    public Quaternion GetRotationAtDistance(float distance) => LookRotation(GetTangentAtDistance(distance), Vector3.UnitY);

    /// <summary>A rotation turning z onto <paramref name="forward"/> with y towards <paramref name="up"/> (x = up × forward).</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        // Travelling straight up or down: any right angle to the travel will do.
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
