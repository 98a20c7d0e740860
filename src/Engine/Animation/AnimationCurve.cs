namespace PlaySurface.Engine.Animation;

/// <summary>
/// A keyframed float curve evaluated as cubic Hermite segments. Before the first key and after the last
/// the curve holds the end values.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>A copy of the keys, in time order; setting replaces them all.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            _keys = (Keyframe[])value.Clone();
            Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => _keys.Length;
    public Keyframe this[int index] => _keys[index];

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float Duration => _keys.Length == 0 ? 0 : _keys[^1].time;

    /// <summary>Adds a key with flat tangents; returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _keys.Length && _keys[i].time <= key.time) i++;
        var next = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, next, 0, i);
        next[i] = key;
        Array.Copy(_keys, i, next, i + 1, _keys.Length - i);
        _keys = next;
        return i;
    }

    public float Evaluate(float time)
    {
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0;
        if (n == 1 || time <= k[0].time) return k[0].value;
        if (time >= k[n - 1].time) return k[n - 1].value;

        // Last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * a.outTangent * dt + h01 * b.value + h11 * b.inTangent * dt;
    }

    // ---- ready-made curves ----

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => FromPoints(CurveInterpolation.Linear, (timeStart, valueStart), (timeEnd, valueEnd));

    /// <summary>From (t0, v0) to (t1, v1), easing in and out.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => FromPoints(CurveInterpolation.Ease, (timeStart, valueStart), (timeEnd, valueEnd));

    /// <summary>One value held from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => FromPoints(CurveInterpolation.Constant, (timeStart, value), (timeEnd, value));

    /// <summary>Values that jump at each key and hold until the next.</summary>
    public static AnimationCurve Step(params (float time, float value)[] points)
        => FromPoints(CurveInterpolation.Constant, points);

    /// <summary>A curve through bare points joined as <paramref name="mode"/> says.</summary>
    public static AnimationCurve FromPoints(CurveInterpolation mode, params (float time, float value)[] points)
    {
        var sorted = ((float time, float value)[])points.Clone();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        int n = sorted.Length;
        var keys = new Keyframe[n];
        for (int i = 0; i < n; i++)
        {
            var (t, v) = sorted[i];
            float inT = 0, outT = 0;
            switch (mode)
            {
                case CurveInterpolation.Linear:
                    if (i > 0) inT = Slope(sorted[i - 1], sorted[i]);
                    if (i < n - 1) outT = Slope(sorted[i], sorted[i + 1]);
                    if (i == 0) inT = outT;
                    if (i == n - 1) outT = inT;
                    break;
                case CurveInterpolation.Smooth:
                    if (i > 0 && i < n - 1) inT = outT = Slope(sorted[i - 1], sorted[i + 1]);
                    else if (n > 1) inT = outT = i == 0 ? Slope(sorted[0], sorted[1]) : Slope(sorted[n - 2], sorted[n - 1]);
                    break;
                case CurveInterpolation.Constant:
                    inT = outT = float.PositiveInfinity;
                    break;
            }
            keys[i] = new Keyframe(t, v, inT, outT);
        }
        return new AnimationCurve(keys);
    }

    private static float Slope((float time, float value) a, (float time, float value) b)
        => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0;
}
