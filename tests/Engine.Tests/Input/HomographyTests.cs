/*
 * Checks that a homography is recovered from four point pairs, survives storage as coefficients,
 * and is refused for input that defines no usable map. Bad taps raise a CalibrationException with
 * a reason, while bad stored coefficients give null.
 */
using System.Numerics;
using PlaySurface.Engine.Input;

namespace PlaySurface.Engine.Tests.Input;

public class HomographyTests
{
    // A known perspective map: a tracker picture seen at an angle, onto a 1920 × 1080 screen.
    private static Vector2 Known(Vector2 p)
    {
        double x = p.X, y = p.Y;
        // Over the tested area, x to 1000 and y to 700, this stays between about 0.92 and 1.21, so
        // the division below never nears zero.
        double w = 0.00021 * x - 0.00012 * y + 1;
        return new Vector2((float)((1.9 * x + 0.31 * y + 40) / w), (float)((-0.12 * x + 1.7 * y + 25) / w));
    }

    [Fact]
    public void Four_corners_give_the_map_that_made_them_to_a_small_fraction_of_a_pixel_everywhere()
    {
        var from = new[] { new Vector2(12, 20), new Vector2(1010, 35), new Vector2(990, 700), new Vector2(30, 680) };
        var h = Homography.FromPoints(from, from.Select(Known).ToArray());
        // The fixed seed repeats the same 200 points on each run, so a failure can be reproduced.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var p = new Vector2(rng.NextSingle() * 1000, rng.NextSingle() * 700);
            Assert.True(Vector2.Distance(Known(p), h.Apply(p)) < 0.05f, "at " + p);
        }
        // Stored and read back as its nine coefficients, it is the same map.
        var again = Homography.FromCoefficients(h.Coefficients)!;
        Assert.Equal(h.Apply(new Vector2(500, 400)), again.Apply(new Vector2(500, 400)));
    }

    /// <summary>
    /// Three exact points on a line, four points nearly on one, corners visited so that the outline
    /// crosses itself, and four equal points. Each pairs with a fragment of the expected message.
    /// </summary>
    public static TheoryData<Vector2[], string> Degenerate => new()
    {
        { new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0), new Vector2(0, 1) }, "one line" },
        { new[] { new Vector2(0, 0), new Vector2(1, 0.01f), new Vector2(2, 0.03f), new Vector2(3, 0) }, "one line" },
        { new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1) }, "in order" },
        { new[] { new Vector2(5, 5), new Vector2(5, 5), new Vector2(5, 5), new Vector2(5, 5) }, "on top of one another" },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Taps_on_one_line_or_out_of_order_are_refused_with_a_reason(Vector2[] taps, string why)
    {
        // The targets go round the rectangle in order, so the fault in each case lies in the taps
        // alone.
        var crosses = new[] { new Vector2(100, 100), new Vector2(1820, 100), new Vector2(1820, 980), new Vector2(100, 980) };
        var e = Assert.Throws<CalibrationException>(() => Homography.FromPoints(taps, crosses));
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// In turn: eight numbers instead of nine; a last row of zeros; a second row that is twice the
    /// first, which makes the matrix singular; and a NaN.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 1, 0, 0, 0, 1, 0, 0, 0 })]
    [InlineData(new double[] { 1, 0, 0, 0, 1, 0, 0, 0, 0 })]
    [InlineData(new double[] { 1, 2, 3, 2, 4, 6, 0, 0, 1 })]
    [InlineData(new double[] { double.NaN, 0, 0, 0, 1, 0, 0, 0, 1 })]
    public void Stored_coefficients_that_make_no_map_are_not_used(double[] m) => Assert.Null(Homography.FromCoefficients(m));
}
