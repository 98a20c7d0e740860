using System.Numerics;
using PlaySurface.Engine.Input;

namespace Norv;

/// <summary>The demo player's finger: a tap comes down in the next frame and lifts in the one after.</summary>
public sealed class DemoTouchSource : IInputSource
{
    private readonly List<Vector2> _queued = new();
    private readonly List<Vector2> _down = new();
    private readonly List<long> _lift = new();
    private long _next = 1;

    public bool SupportsTouch => false;

    public void Tap(Vector2 screenPoint) => _queued.Add(screenPoint);

    public void Clear() => _queued.Clear();

    /// <summary>Whether one of this frame's demo taps came down at that point.</summary>
    public bool CameDownAt(Vector2 p)
    {
        foreach (var d in _down) if (Vector2.DistanceSquared(d, p) < 0.25f) return true;
        return false;
    }

    public void Poll(InputFeed feed)
    {
        foreach (var f in _lift) feed.TouchUp(f);
        _lift.Clear();
        _down.Clear();
        foreach (var p in _queued)
        {
            long f = _next++;
            feed.TouchDown(f, p);
            _down.Add(p);
            _lift.Add(f);
        }
        _queued.Clear();
    }
}
