namespace FaceTracker;

/// <summary>
/// The ids of tracked objects: class-wide state, so one per host (<c>EngineContext.ClassWide</c>). Ids start at
/// 1 and are never reused while the host runs, even across detectors and disposals.
/// </summary>
public sealed class TrackedObjectIds
{
    private int _counter;
    public int Next() => Interlocked.Increment(ref _counter);
    public int last => Volatile.Read(ref _counter);
}
