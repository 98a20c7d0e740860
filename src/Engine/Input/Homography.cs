using System.Numerics;
using OpenCvSharp;

namespace PlaySurface.Engine.Input;

/// <summary>
/// A perspective transform of the plane (a 3 × 3 matrix up to scale): how a touch tracker's picture of a projected
/// surface maps onto the screen when the camera or the projector looks at it at an angle. Made from four point
/// pairs, the four corner crosses of a touch calibration.
/// </summary>
public sealed class Homography
{
    // Row-major; m[8] is 1 after normalising.
    private readonly double[] _m;

    private Homography(double[] m)
    {
        var s = m[8];
        _m = new double[9];
        for (int i = 0; i < 9; i++) _m[i] = m[i] / s;
    }

    /// <summary>The nine coefficients, row by row, with the last one 1: what the operator settings store.</summary>
    public IReadOnlyList<double> Coefficients => _m;

    /// <summary>A homography from nine stored coefficients; null when they are not nine finite numbers of an invertible map.</summary>
    public static Homography? FromCoefficients(IReadOnlyList<double>? m)
    {
        if (m is null || m.Count != 9) return null;
        foreach (var v in m) if (!double.IsFinite(v)) return null;
        if (Math.Abs(m[8]) < 1e-12) return null;
        var h = new Homography(m.ToArray());
        return Math.Abs(h.Determinant()) < 1e-12 ? null : h;
    }

    /// <summary>
    /// The homography that takes each of four points <paramref name="from"/> to the matching point of <paramref name="to"/>.
    /// Refuses (with a message for the operator) points of which three lie on one line or nearly so, or that do not go
    /// round a convex four-sided shape in order: a calibration from such taps would throw touches far off.
    /// </summary>
    public static Homography FromPoints(IReadOnlyList<Vector2> from, IReadOnlyList<Vector2> to)
    {
        if (from.Count != 4 || to.Count != 4) throw new CalibrationException("a calibration needs exactly four points");
        Check(from, "the tapped points");
        Check(to, "the crosses");
        var src = new Point2f[4];
        var dst = new Point2f[4];
        for (int i = 0; i < 4; i++)
        {
            src[i] = new Point2f(from[i].X, from[i].Y);
            dst[i] = new Point2f(to[i].X, to[i].Y);
        }
        using var mat = Cv2.GetPerspectiveTransform(src, dst);
        var m = new double[9];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++) m[r * 3 + c] = mat.At<double>(r, c);
        return FromCoefficients(m) ?? throw new CalibrationException("the points give no usable mapping; tap the crosses again");
    }

    /// <summary>Where a point goes.</summary>
    public Vector2 Apply(Vector2 p)
    {
        double x = p.X, y = p.Y;
        double w = _m[6] * x + _m[7] * y + _m[8];
        if (Math.Abs(w) < 1e-12) w = 1e-12;
        return new Vector2((float)((_m[0] * x + _m[1] * y + _m[2]) / w), (float)((_m[3] * x + _m[4] * y + _m[5]) / w));
    }

    private double Determinant()
        => _m[0] * (_m[4] * _m[8] - _m[5] * _m[7]) - _m[1] * (_m[3] * _m[8] - _m[5] * _m[6]) + _m[2] * (_m[3] * _m[7] - _m[4] * _m[6]);

    // Each corner's turn must have the same sign (a convex shape taken in order), and no three points may be near one
    // line: the smallest triangle of any three must keep a share of the shape's size.
    private static void Check(IReadOnlyList<Vector2> p, string what)
    {
        float span = 0;
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++) span = Math.Max(span, Vector2.DistanceSquared(p[i], p[j]));
        if (!(span > 0) || !float.IsFinite(span)) throw new CalibrationException(what + " lie on top of one another");
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % 4];
            var c = p[(i + 2) % 4];
            float turn = Cross(b - a, c - b);
            if (MathF.Abs(turn) / 2 < 0.02f * span) throw new CalibrationException(what + " lie (nearly) on one line; tap each cross where it is");
            int s = Math.Sign(turn);
            if (sign != 0 && s != sign) throw new CalibrationException(what + " were not taken round the corners in order");
            sign = s;
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
