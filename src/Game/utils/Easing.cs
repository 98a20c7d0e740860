/*
 * Turns a progress value k, meant to run from 0 to 1, into an eased value through pure functions
 * that keep no changing state. In forms shape the start, Out forms the end, and InOut forms join a
 * half-size version of each at k = 0.5. Nothing clamps k, so the caller must keep it in range.
 * Elastic and Back results pass outside 0 to 1 on the way, so they suit only targets that can take
 * an overshoot.
 */
namespace Norv.Utils;

/// <summary>
/// Robert Penner's easing equations, in single-precision arithmetic. <c>InOut</c> forms work on u = 2k;
/// a branch "u &lt; 1" sends exactly 1 to the second branch.
/// </summary>
public static class Easing
{
    private const float PI = 3.1415927f;
    private const float TwoPI = 6.2831855f;

    public static float Linear(float k) => k;

    public static class Quadratic
    {
        public static float In(float k) => k * k;
        public static float Out(float k) => k * (2f - k);
        public static float InOut(float k)
        {
            float u = k * 2f;
            if (u < 1f) return 0.5f * u * u;
            // At k = 0.75, u is 1.5 and the result is -0.5 * (0.5 * -1.5 - 1) = 0.875.
            return -0.5f * ((u - 1f) * (u - 3f) - 1f);
        }
    }

    public static class Cubic
    {
        public static float In(float k) => k * k * k;
        public static float Out(float k) { float m = k - 1f; return m * m * m + 1f; }
        public static float InOut(float k)
        {
            float u = k * 2f;
            if (u < 1f) return 0.5f * u * u * u;
            // Here m runs from -1 to 0, so the cube is negative and fades out: k = 0.75 gives 0.5
            // * (-0.125 + 2) = 0.9375.
            float m = u - 2f;
            return 0.5f * (m * m * m + 2f);
        }
    }

    public static class Quartic
    {
        public static float In(float k) => k * k * k * k;
        /// <summary>
        /// An even power loses the sign of m, so it is subtracted from 1, where the odd powers are
        /// added.
        /// </summary>
        public static float Out(float k) { float m = k - 1f; return 1f - m * m * m * m; }
        public static float InOut(float k)
        {
            float u = k * 2f;
            if (u < 1f) return 0.5f * u * u * u * u;
            float m = u - 2f;
            return -0.5f * (m * m * m * m - 2f);
        }
    }

    public static class Quintic
    {
        public static float In(float k) => k * k * k * k * k;
        public static float Out(float k) { float m = k - 1f; return m * m * m * m * m + 1f; }
        public static float InOut(float k)
        {
            float u = k * 2f;
            if (u < 1f) return 0.5f * u * u * u * u * u;
            float m = u - 2f;
            return 0.5f * (m * m * m * m * m + 2f);
        }
    }

    public static class Sinusoidal
    {
        public static float In(float k) => 1f - MathF.Cos(k * PI / 2f);
        public static float Out(float k) => MathF.Sin(k * PI / 2f);
        public static float InOut(float k) => 0.5f * (1f - MathF.Cos(PI * k));
    }

    public static class Exponential
    {
        /// <summary>
        /// The power alone would give 1/1024 at k = 0, so the check makes the start exactly 0; Out
        /// does the same for its end.
        /// </summary>
        public static float In(float k) => k == 0f ? 0f : MathF.Pow(1024f, k - 1f);
        public static float Out(float k) => k == 1f ? 1f : 1f - MathF.Pow(2f, -10f * k);
        public static float InOut(float k)
        {
            if (k == 0f) return 0f;
            if (k == 1f) return 1f;
            float u = k * 2f;
            if (u < 1f) return 0.5f * MathF.Pow(1024f, u - 1f);
            return 0.5f * (2f - MathF.Pow(2f, -10f * (u - 1f)));
        }
    }

    public static class Circular
    {
        /// <summary>
        /// Beyond 1 the root's argument turns negative and the result is NaN.
        /// </summary>
        public static float In(float k) => 1f - MathF.Sqrt(1f - k * k);
        public static float Out(float k) { float m = k - 1f; return MathF.Sqrt(1f - m * m); }
        public static float InOut(float k)
        {
            float u = k * 2f;
            if (u < 1f) return -0.5f * (MathF.Sqrt(1f - u * u) - 1f);
            float m = u - 2f;
            return 0.5f * (MathF.Sqrt(1f - m * m) + 1f);
        }
    }

    public static class Elastic
    {
        public static float In(float k)
        {
            if (k == 0f) return 0f;
            if (k == 1f) return 1f;
            float m = k - 1f;
            // The 0.1 shift is a quarter of the 0.4 period, so the sine is -1 at m = 0 and the
            // curve arrives at 1.
            return -MathF.Pow(2f, 10f * m) * MathF.Sin((m - 0.1f) * TwoPI / 0.4f);
        }

        public static float Out(float k)
        {
            if (k == 0f) return 0f;
            if (k == 1f) return 1f;
            return MathF.Pow(2f, -10f * k) * MathF.Sin((k - 0.1f) * TwoPI / 0.4f) + 1f;
        }

        // No end checks here, unlike In and Out: InOut(0) is a hair off 0.
        public static float InOut(float k)
        {
            float m = k * 2f - 1f;
            // Both halves meet at 0.5 when m = 0; at k = 1 the result is about 1.0005.
            if (m < 0f) return -0.5f * MathF.Pow(2f, 10f * m) * MathF.Sin((m - 0.1f) * TwoPI / 0.4f);
            return 0.5f * MathF.Pow(2f, -10f * m) * MathF.Sin((m - 0.1f) * TwoPI / 0.4f) + 1f;
        }
    }

    public static class Back
    {
        /// <summary>
        /// Sets how far the curve pulls back: In(0.5) is about -0.088, and the lowest point is
        /// about -0.1.
        /// </summary>
        public static readonly float s = 1.70158f;
        /// <summary>
        /// InOut halves its result, so the larger factor keeps its dip at about 0.1 too.
        /// </summary>
        public static readonly float s2 = 1.70158f * 1.525f;

        public static float In(float k) => k * k * ((s + 1f) * k - s);
        public static float Out(float k) { float m = k - 1f; return m * m * ((s + 1f) * m + s) + 1f; }
        public static float InOut(float k)
        {
            float u = k * 2f;
            if (u < 1f) return 0.5f * (u * u * ((s2 + 1f) * u - s2));
            float m = u - 2f;
            return 0.5f * (m * m * ((s2 + 1f) * m + s2) + 2f);
        }
    }

    public static class Bounce
    {
        /// <summary>
        /// Out played backwards and upside down, so In(0) = 1 - Out(1) = 0.
        /// </summary>
        public static float In(float k) => 1f - Out(1f - k);

        public static float Out(float k)
        {
            // 7.5625 is 2.75 squared, so this arc reaches 1 just at k = 1/2.75.
            if (k < 1f / 2.75f) return 7.5625f * k * k;
            // Each later arc is centred on its own m = 0, with a low point of 0.75, 0.9375 and
            // then 0.984375, and meets its neighbours at 1.
            if (k < 2f / 2.75f) { float m = k - 1.5f / 2.75f; return 7.5625f * m * m + 0.75f; }
            if (k < 2.5f / 2.75f) { float m = k - 2.25f / 2.75f; return 7.5625f * m * m + 0.9375f; }
            float n = k - 2.625f / 2.75f;
            return 7.5625f * n * n + 0.984375f;
        }

        public static float InOut(float k)
        {
            // At k = 0.5 the second branch gives Out(0) * 0.5 + 0.5 = 0.5, where the first one
            // ends.
            if (k < 0.5f) return In(k * 2f) * 0.5f;
            return Out(k * 2f - 1f) * 0.5f + 0.5f;
        }
    }
}
