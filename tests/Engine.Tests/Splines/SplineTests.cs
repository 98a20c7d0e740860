/*
 * Checks Spline and SplineComponent against shapes whose lengths and points can be worked out by
 * hand: lines, squares, circles and a wobbling loop. Each test builds a curve from control points,
 * then asks for positions, tangents, rotations or poses by distance along it and compares them
 * within a tolerance. Closed curves wrap distances round, while open ones hold their ends. The
 * component test adds a transform on top, so its answers must follow moves and edits without any
 * rebuild call from the test.
 */
using System.Numerics;
using PlaySurface.Engine.Splines;
using PlaySurface.Engine.Tests.Core;

namespace PlaySurface.Engine.Tests.Splines;

public class SplineTests
{
    /// <summary>
    /// Compares by straight-line distance rather than per component, so the tolerance is a radius
    /// around the expected point, a thousandth of a unit by default.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Evenly spaced points in the xz plane, starting at (r, 0, 0) and turning towards +z. The
    /// start is not repeated at the end, so callers pass closed: true to get the last segment. With
    /// n = 16, point 4 is (0, 0, r).
    /// </summary>
    private static Vector3[] Circle(int n, float r) =>
        Enumerable.Range(0, n).Select(i => new Vector3(r * MathF.Cos(i * 2 * MathF.PI / n), 0, r * MathF.Sin(i * 2 * MathF.PI / n))).ToArray();

    [Fact]
    public void Closed_square_of_straight_lines_has_its_perimeter_and_wraps_distances()
    {
        // Only three sides join the listed corners; the closing segment from (0, 0, 10) back to
        // the origin supplies the fourth, so 3 × 10 + 10 = 40.
        var square = new Spline(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) },
            closed: true, SplineInterpolation.Linear);
        Assert.Equal(40f, square.Length, 4);
        Assert.Equal(new[] { 0f, 10f, 20f, 30f }, square.ControlPoints.Select(p => p.distance));
        Near(new Vector3(5, 0, 0), square.GetPositionAtDistance(5));
        Near(new Vector3(10, 0, 5), square.GetPositionAtDistance(15));
        // Distance 35 lies on the closing segment, 5 units past the last corner at 30.
        Near(new Vector3(0, 0, 5), square.GetPositionAtDistance(35));
        Near(square.GetPositionAtDistance(5), square.GetPositionAtDistance(45));    // once round and on
        Near(square.GetPositionAtDistance(35), square.GetPositionAtDistance(-5));   // backwards from the start
        // Distance 15 is on the second side, which runs from (10, 0, 0) to (10, 0, 10), hence a
        // tangent of +z.
        Near(new Vector3(0, 0, 1), square.GetTangentAtDistance(15));
    }

    [Fact]
    public void Catmull_rom_is_arc_length_parametrised_on_uneven_control_points()
    {
        // The gaps of 1, 2 and 3 units matter: stepping evenly through the curve's own parameter
        // would cover the longer segments faster, and distance 2 would no longer have to land on x
        // = 2.
        var line = new Spline(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(3, 0, 0), new Vector3(6, 0, 0) });
        Assert.Equal(6f, line.Length, 3);
        Assert.Equal(new[] { 0f, 1f, 3f, 6f }, line.ControlPoints.Select(p => MathF.Round(p.distance, 3)));
        // Steps of 0.5 are exact in binary, so the loop does reach d = 6 and tests the very end.
        for (float d = 0; d <= 6; d += 0.5f) Near(new Vector3(d, 0, 0), line.GetPositionAtDistance(d));
        // An open spline holds its ends: a little past the end is the end.
        Near(new Vector3(6, 0, 0), line.GetPositionAtDistance(6.4f));
        Near(Vector3.Zero, line.GetPositionAtDistance(-1));
    }

    [Fact]
    public void Closed_catmull_rom_through_a_circle_measures_its_circumference_and_faces_along_it()
    {
        var circle = new Spline(Circle(16, 10), closed: true);
        // The circumference is 2π × 10 ≈ 62.83 and the margin is 0.1 %, or about 0.06 units either
        // way.
        Assert.InRange(circle.Length, 2 * MathF.PI * 10 * 0.999f, 2 * MathF.PI * 10 * 1.001f);
        // Control points lie about 3.93 apart, so steps of 1.7 land mostly between them, where the
        // curve could leave the circle.
        for (float d = 0; d < circle.Length; d += 1.7f)
            Assert.InRange(circle.GetPositionAtDistance(d).Length(), 9.98f, 10.02f);

        // A quarter of the way round: at (0, 0, 10), travelling towards −x, with y up.
        float quarter = circle.Length / 4;
        Near(new Vector3(0, 0, 10), circle.GetPositionAtDistance(quarter), 0.01f);
        var rot = circle.GetRotationAtDistance(quarter);
        // The rotation carries local +z onto the direction of travel and local +y onto up.
        Near(new Vector3(-1, 0, 0), Vector3.Transform(Vector3.UnitZ, rot), 0.01f);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rot), 0.01f);
        // A lane offset along the rotated x axis lies beside the track, here outside the circle.
        var lane = circle.GetPositionAtDistance(quarter) + Vector3.Transform(new Vector3(1.35f, 0, 0), rot);
        // With y up and −x forward, the rotated x axis is y × (−x) = +z, so the lane lies at 10 +
        // 1.35 = 11.35.
        Near(new Vector3(0, 0, 11.35f), lane, 0.02f);
    }

    [Fact]
    public void Square_drawn_with_many_points_is_close_to_its_straight_perimeter()
    {
        var pts = new List<Vector3>();
        // Each loop stops one short of its end corner, which the next loop adds, so there are 40
        // points one unit apart with no duplicates. The corners fall at indices 0, 10, 20 and 30.
        for (int i = 0; i < 10; i++) pts.Add(new Vector3(i, 0, 0));
        for (int i = 0; i < 10; i++) pts.Add(new Vector3(10, 0, i));
        for (int i = 0; i < 10; i++) pts.Add(new Vector3(10 - i, 0, 10));
        for (int i = 0; i < 10; i++) pts.Add(new Vector3(0, 0, 10 - i));
        var smooth = new Spline(pts, closed: true);
        // The curve swings a little wide through each corner; the whole stays within 1 % of the straight square.
        Assert.InRange(smooth.Length, 39.6f, 40.4f);
        // Point 5 is looked up by its measured distance, not by 5, because the rounded corners
        // change the arc length before it.
        Near(new Vector3(5, 0, 0), smooth.GetPositionAtDistance(smooth.GetControlPointDistance(5)), 1e-4f);
        // Point 20 is the corner opposite the start, so by symmetry it sits half way round.
        Assert.Equal(smooth.Length / 2, smooth.GetControlPointDistance(20), 1);
    }

    [Fact]
    public void Spline_component_answers_in_world_space_and_follows_edits()
    {
        SplineComponent track = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("track");
            go.transform.position = new Vector3(100, 0, 0);
            // Scale 2 turns the local sides of 5 into world sides of 10, giving a length of 40,
            // and local (5, 0, 0) becomes 100 + 2 × 5 = 110.
            go.transform.localScale = new Vector3(2, 2, 2);
            track = go.AddComponent<SplineComponent>(s =>
            {
                s.SetControlPoints(new[] { Vector3.Zero, new Vector3(5, 0, 0), new Vector3(5, 0, 5), new Vector3(0, 0, 5) });
                s.closed = true;
                s.interpolation = SplineInterpolation.Linear;
            });
        });
        Assert.Equal(40f, track.Length, 3);
        Near(new Vector3(110, 0, 0), track.GetPositionAtDistance(10));
        Assert.Equal(new Vector3(110, 0, 10), track.ControlPoints[2].position);

        track.transform.position = new Vector3(0, 3, 0);
        Near(new Vector3(10, 3, 0), track.GetPositionAtDistance(10));
        // An element is overwritten in place, in local space, and the next query must still see
        // it. The local sides become 10, √50, 5 and 5; doubled, that is 40 + √200.
        track.controlPoints[1] = new Vector3(10, 0, 0);
        Assert.Equal(40f + MathF.Sqrt(200), track.Length, 2);

        // Queries in a frame loop allocate nothing.
        track.GetPositionAtDistance(1);
        // The query just before takes any one-off work caused by the edit out of the measurement.
        // The counter covers this thread only, so other threads cannot disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0;
        for (int i = 0; i < 1000; i++) sum += track.GetPositionAtDistance(i * 0.37f).X + track.GetRotationAtDistance(i * 0.37f).W;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(float.IsFinite(sum));
    }

    [Fact]
    public void Degenerate_splines_do_not_fail()
    {
        Assert.Equal(0f, new Spline(Array.Empty<Vector3>()).Length);
        // A closed curve of zero length has nothing to wrap by, so every distance must give the
        // single point instead of NaN.
        var one = new Spline(new[] { new Vector3(1, 2, 3) }, closed: true);
        Assert.Equal(0f, one.Length);
        Assert.Equal(new Vector3(1, 2, 3), one.GetPositionAtDistance(5));
        // The first segment has zero length; distance 2 must skip it and land half way along the
        // second.
        var repeated = new Spline(new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 4) });
        Assert.Equal(4f, repeated.Length, 3);
        Near(new Vector3(0, 0, 2), repeated.GetPositionAtDistance(2), 0.01f);
        // Straight up: forward is up, and the rotation is still a rotation.
        var rot = new Spline(new[] { Vector3.Zero, Vector3.UnitY * 3 }).GetRotationAtDistance(1);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, rot));
        // Forward and up are parallel here, so their cross product is zero; unit length rules out
        // a zero or NaN quaternion.
        Assert.Equal(1f, rot.Length(), 4);
    }

    [Fact]
    public void Distances_on_a_winding_500_m_loop_are_exact_to_a_millimetre()
    {
        // A loop of uneven bends: radius 80 m with a ±12 m wobble, 23 control points.
        var points = Enumerable.Range(0, 23).Select(i =>
        {
            // Three lobes per turn swing the radius between 68 and 92.
            float a = i * 2 * MathF.PI / 23, r = 80 + 12 * MathF.Sin(3 * a);
            return new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a));
        }).ToArray();
        var loop = new Spline(points, closed: true);
        Assert.InRange(loop.Length, 480f, 560f);

        // Walk the curve in 1 cm steps (chords that short miss the arc by far less than a micrometre) and
        // compare the walked length with the distance asked for.
        double walked = 0;
        var prev = loop.GetPosition(0);
        // GetPosition takes a segment index plus a fraction within it, so 23 segments × 4000 steps
        // make 92,000 samples.
        const int stepsPerSegment = 4000;
        int total = loop.SegmentCount * stepsPerSegment;
        for (int k = 1; k <= total; k++)
        {
            var p = loop.GetPosition((float)k / stepsPerSegment);
            // The sum is kept in double, since rounding over so many float additions could exceed
            // the millimetre being tested.
            walked += Vector3.Distance(prev, p);
            prev = p;
            // 997 does not divide 4000, so the 92 checks fall at different fractions of their
            // segments.
            if (k % 997 == 0)
            {
                float off = Vector3.Distance(loop.GetPositionAtDistance((float)walked), p);
                Assert.True(off < 1e-3f, $"at {walked:0.000} m the spline is {off * 1000:0.00} mm off");
            }
        }
        Assert.InRange(loop.Length - walked, -1e-3, 1e-3);
        // Control points sit at their measured distances.
        for (int i = 0; i < points.Length; i++) Near(points[i], loop.GetPositionAtDistance(loop.GetControlPointDistance(i)));

        loop.GetPoseAtDistance(123.4f, out var pos, out var rot);
        Near(loop.GetPositionAtDistance(123.4f), pos, 1e-5f);
        // A dot product near +1 means both quaternions describe the same rotation with the same
        // sign.
        Assert.True(Quaternion.Dot(rot, loop.GetRotationAtDistance(123.4f)) > 0.99999f);
    }

    [Fact]
    public void A_straight_line_and_an_analytic_circle_match_their_formulas()
    {
        var line = new Spline(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 250), new Vector3(0, 0, 500) }, interpolation: SplineInterpolation.CatmullRom);
        for (float d = 0; d <= 500; d += 37.5f) Near(new Vector3(0, 0, d), line.GetPositionAtDistance(d));

        // 400 points on a circle of 500 m: the curve keeps to the circle to a fraction of a millimetre, so
        // the distance along it maps to the circle's angle.
        const float r = 500f / (2 * MathF.PI);
        var circle = new Spline(Circle(400, r), closed: true);
        Assert.InRange(circle.Length, 500f - 1e-3f, 500f + 1e-3f);
        for (float d = 0; d < 500; d += 23.3f)
        {
            // Distance divided by radius is the angle, and Circle starts at angle 0, so both
            // measures share their zero.
            float a = d / r;
            Near(new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a)), circle.GetPositionAtDistance(d));
        }
    }
}
