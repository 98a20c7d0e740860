namespace PlaySurface.Engine;

/// <summary>Waits a routine can ask for with <c>yield return</c>. <c>null</c> waits one frame.</summary>
public static class Wait
{
    /// <summary>Resumes at the end of the current frame, after rendering.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();
    /// <summary>Resumes next frame (same as yielding null).</summary>
    public static readonly object? NextFrame = null;

    /// <summary>Beyond this many different durations, <see cref="Seconds"/> makes fresh waits instead of caching more.</summary>
    internal const int CachedDurations = 1024;
    [ThreadStatic] private static Dictionary<float, WaitSeconds>? _cache;

    /// <summary>
    /// A wait of scaled game seconds. Waits of the same duration are one shared object; it cannot be
    /// changed, so a routine that keeps it and yields it again always waits as long as it asked.
    /// </summary>
    public static WaitSeconds Seconds(float seconds)
    {
        var cache = _cache ??= new Dictionary<float, WaitSeconds>();
        if (cache.TryGetValue(seconds, out var w)) return w;
        w = new WaitSeconds(seconds);
        if (cache.Count < CachedDurations) cache[seconds] = w;
        return w;
    }

    public static WaitRealtime Realtime(float seconds) => new(seconds);
    public static WaitCondition Until(Func<bool> condition) => new(condition, true);
    public static WaitCondition While(Func<bool> condition) => new(condition, false);
}
