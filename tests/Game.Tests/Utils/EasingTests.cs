/*
 * Tests the easing curves mostly by properties that hold for whole families, backed by a set of
 * worked sample values. The Functions table maps a name to a delegate, and the theories receive
 * names and look the delegate up, so a curve added to the table joins the end check by itself.
 * Families derives the family names from the same keys for the mirror test. The remaining tests
 * pin what the properties leave open: exact results at the ends, overshoot beyond 1 and the branch
 * taken at one half.
 */
using Norv.Utils;

namespace PlaySurface.Game.Tests.Utils;

public class EasingTests
{
    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Functions.Keys) data.Add(name);
        return data;
    }

    /// <summary>
    /// Keys must read family.variant, because Families cuts off ".In" and the mirror test appends
    /// ".In", ".Out" and ".InOut" again. A family listed with ".In" but lacking one of the other
    /// two makes that test throw on the lookup. "Linear" has no variant, so it gets the end check
    /// but no mirror check.
    /// </summary>
    private static readonly Dictionary<string, EasingDelegate> Functions = new()
    {
        ["Linear"] = Easing.Linear,
        ["Quadratic.In"] = Easing.Quadratic.In,
        ["Quadratic.Out"] = Easing.Quadratic.Out,
        ["Quadratic.InOut"] = Easing.Quadratic.InOut,
        ["Cubic.In"] = Easing.Cubic.In,
        ["Cubic.Out"] = Easing.Cubic.Out,
        ["Cubic.InOut"] = Easing.Cubic.InOut,
        ["Quartic.In"] = Easing.Quartic.In,
        ["Quartic.Out"] = Easing.Quartic.Out,
        ["Quartic.InOut"] = Easing.Quartic.InOut,
        ["Quintic.In"] = Easing.Quintic.In,
        ["Quintic.Out"] = Easing.Quintic.Out,
        ["Quintic.InOut"] = Easing.Quintic.InOut,
        ["Sinusoidal.In"] = Easing.Sinusoidal.In,
        ["Sinusoidal.Out"] = Easing.Sinusoidal.Out,
        ["Sinusoidal.InOut"] = Easing.Sinusoidal.InOut,
        ["Exponential.In"] = Easing.Exponential.In,
        ["Exponential.Out"] = Easing.Exponential.Out,
        ["Exponential.InOut"] = Easing.Exponential.InOut,
        ["Circular.In"] = Easing.Circular.In,
        ["Circular.Out"] = Easing.Circular.Out,
        ["Circular.InOut"] = Easing.Circular.InOut,
        ["Elastic.In"] = Easing.Elastic.In,
        ["Elastic.Out"] = Easing.Elastic.Out,
        ["Elastic.InOut"] = Easing.Elastic.InOut,
        ["Back.In"] = Easing.Back.In,
        ["Back.Out"] = Easing.Back.Out,
        ["Back.InOut"] = Easing.Back.InOut,
        ["Bounce.In"] = Easing.Bounce.In,
        ["Bounce.Out"] = Easing.Bounce.Out,
        ["Bounce.InOut"] = Easing.Bounce.InOut,
    };

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_easing_runs_from_0_to_1(string name)
    {
        var f = Functions[name];
        Assert.Equal(0f, f(0f), 0.001f);
        Assert.Equal(1f, f(1f), 0.001f); // Elastic.InOut has no end checks and misses by ~0.0005
    }

    public static TheoryData<string> Families()
    {
        var data = new TheoryData<string>();
        // "Cubic.In" passes the filter and loses its last three characters, giving "Cubic";
        // "Cubic.InOut" ends in "Out" and is skipped, so each family is added once.
        foreach (var name in Functions.Keys) if (name.EndsWith(".In", StringComparison.Ordinal)) data.Add(name[..^3]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Each_out_mirrors_its_in_and_each_inout_is_symmetric_about_the_middle(string family)
    {
        EasingDelegate fin = Functions[family + ".In"], fout = Functions[family + ".Out"], inout = Functions[family + ".InOut"];
        // The sampling leaves out k = 0, where Elastic.InOut misses its end value slightly; the
        // tolerance absorbs the rounding of k and 1 - k.
        for (float k = 0.05f; k < 1f; k += 0.05f)
        {
            // Out is In turned half a turn about (0.5, 0.5). For Quadratic at k = 0.25: In(0.75) =
            // 0.5625, so Out must give 0.4375.
            Assert.Equal(1f - fin(1f - k), fout(k), 0.0005f);
            Assert.Equal(1f - inout(1f - k), inout(k), 0.0005f);
        }
    }

    [Fact]
    public void Exact_ends_and_the_elastic_inout_without_end_checks()
    {
        // These compare without a tolerance. An exponential curve of the form 1024^(k-1) gives
        // about 0.00098 at k = 0, so an exact 0 needs the end handled separately.
        Assert.Equal(0f, Easing.Exponential.In(0f));
        Assert.Equal(1f, Easing.Exponential.Out(1f));
        Assert.Equal(1f, Easing.Cubic.Out(1f));
        Assert.NotEqual(0f, Easing.Elastic.InOut(0f));
        Assert.Equal(0f, Easing.Elastic.In(0f));
        Assert.Equal(1f, Easing.Elastic.Out(1f));
    }

    /// <summary>
    /// The four Bounce.Out inputs fall one in each arc of the curve, whose borders lie at 1/2.75,
    /// 2/2.75 and 2.5/2.75 (about 0.364, 0.727 and 0.909). Bounce.InOut at 0.25 is half of
    /// Bounce.In(0.5): 0.5 x (1 - 0.765625) = 0.1171875.
    /// </summary>
    [Theory]
    [InlineData("Quadratic.InOut", 0.25f, 0.125f)]
    [InlineData("Quadratic.InOut", 0.75f, 0.875f)]
    [InlineData("Cubic.InOut", 0.25f, 0.0625f)]
    [InlineData("Cubic.Out", 0.5f, 0.875f)]
    [InlineData("Quartic.Out", 0.5f, 0.9375f)]
    [InlineData("Quintic.In", 0.5f, 0.03125f)]
    [InlineData("Sinusoidal.InOut", 0.5f, 0.5f)]
    [InlineData("Exponential.In", 0.5f, 0.03125f)]
    [InlineData("Exponential.InOut", 0.75f, 0.984375f)]
    [InlineData("Circular.Out", 0.5f, 0.8660254f)]
    [InlineData("Back.In", 0.5f, -0.0876975f)]
    [InlineData("Back.Out", 0.5f, 1.0876975f)]
    [InlineData("Bounce.Out", 0.2f, 0.3025f)]
    [InlineData("Bounce.Out", 0.5f, 0.765625f)]
    [InlineData("Bounce.Out", 0.8f, 0.94f)]
    [InlineData("Bounce.Out", 0.95f, 0.9845312f)]
    [InlineData("Bounce.InOut", 0.25f, 0.1171875f)]
    public void Values_inside_the_range(string name, float k, float expected)
        => Assert.Equal(expected, Functions[name](k), 0.0001f);

    [Fact]
    public void Back_constants_and_overshoot()
    {
        Assert.Equal(1.70158f, Easing.Back.s);
        // s2 is s scaled by 1.525: 1.70158 x 1.525 = 2.5949095. The small tolerance allows for
        // float rounding of that product.
        Assert.Equal(2.5949095f, Easing.Back.s2, 0.000001f);
        // Values above 1 are part of these curves, so code that needs a factor within 0 to 1 has
        // to clamp the result itself.
        Assert.True(Easing.Back.Out(0.7f) > 1f);
        Assert.True(Easing.Elastic.Out(0.15f) > 1f);
    }

    [Fact]
    public void Inout_sends_exactly_one_half_to_the_second_branch()
    {
        // u = 1 takes the second branch: 0.5((1-2)^3+2) = 0.5 for cubic, identical to the first branch's limit.
        Assert.Equal(0.5f, Easing.Cubic.InOut(0.5f));
        Assert.Equal(0.5f, Easing.Exponential.InOut(0.5f));
        Assert.Equal(0.5f, Easing.Bounce.InOut(0.5f));
    }
}
