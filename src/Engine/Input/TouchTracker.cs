using System.Numerics;

namespace PlaySurface.Engine.Input;

/// <summary>
/// Turns the contact events of every source (down, move, up, cancel per source finger) into this frame's
/// touches with engine finger ids and phases. Main thread only; fixed-size arrays, so a frame allocates nothing.
/// </summary>
internal sealed class TouchTracker
{
    /// <summary>Most fingers tracked at once over all sources; further contacts are ignored until some lift.</summary>
    public const int MaxTouches = 256;
    /// <summary>A finger that comes down within this many unscaled seconds of a lift nearby counts as another tap.</summary>
    public const double TapInterval = 0.4;
    public const float TapRadius = 48f;

    private struct Contact
    {
        public Touch touch;
        public Vector2 previous;
        public int source;
        public long key;
        /// <summary>False once its source lifted it: later events with the same key start a new contact.</summary>
        public bool attached;
        /// <summary>Set when the contact lifted in the same frame it began: it ends in the next frame instead.</summary>
        public bool endsNextFrame;
        public TouchPhase endPhase;
    }

    private struct Release { public Vector2 position; public double at; public int taps; }

    private readonly Contact[] _contacts = new Contact[MaxTouches];
    private int _count;
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private int _touchCount;
    private readonly Release[] _releases = new Release[8];
    private int _nextRelease;
    private readonly ulong[] _usedIds = new ulong[MaxTouches / 64];
    private double _now;

    /// <summary>When false, a contact that comes down while another finger is on the surface is ignored.</summary>
    public bool multiTouchEnabled = true;
    /// <summary>Contacts ignored because <see cref="MaxTouches"/> fingers were already down.</summary>
    public int ignoredForCapacity;

    public int Count => _touchCount;
    public ReadOnlySpan<Touch> Touches => new(_touches, 0, _touchCount);

    public Touch Get(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), index, "No touch with this index in this frame.");
        return _touches[index];
    }

    /// <summary>Starts a frame: fingers that ended last frame go, deferred ends happen, the rest become stationary.</summary>
    public void BeginFrame(double now)
    {
        _now = now;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var phase = _contacts[r].touch.phase;
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (w != r) _contacts[w] = _contacts[r];
            w++;
        }
        Array.Clear(_contacts, w, _count - w);
        _count = w;

        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _contacts[i];
            c.previous = c.touch.position;
            c.touch.deltaPosition = Vector2.Zero;
            if (c.endsNextFrame)
            {
                c.endsNextFrame = false;
                SetEnded(ref c, c.endPhase);
            }
            else
            {
                c.touch.phase = TouchPhase.Stationary;
            }
        }
    }

    public void Down(int source, long key, Vector2 position)
    {
        int i = Find(source, key);
        if (i >= 0) { Move(ref _contacts[i], position); return; }
        if (!multiTouchEnabled && AnyOnSurface()) return;
        if (_count == MaxTouches) { ignoredForCapacity++; return; }

        int id = LowestFreeId();
        ref var c = ref _contacts[_count++];
        c = default;
        c.source = source;
        c.key = key;
        c.attached = true;
        c.previous = position;
        c.touch.fingerId = id;
        c.touch.position = position;
        c.touch.phase = TouchPhase.Began;
        c.touch.tapCount = TapCountAt(position);
    }

    public void Move(int source, long key, Vector2 position)
    {
        int i = Find(source, key);
        if (i >= 0) Move(ref _contacts[i], position);
    }

    public void Lift(int source, long key, bool canceled)
    {
        int i = Find(source, key);
        if (i < 0) return;
        ref var c = ref _contacts[i];
        c.attached = false;
        var end = canceled ? TouchPhase.Canceled : TouchPhase.Ended;
        // A finger that came down and lifted between two frames must still be seen down for one frame.
        if (c.touch.phase == TouchPhase.Began) { c.endsNextFrame = true; c.endPhase = end; }
        else
        {
            SetEnded(ref c, end);
        }
    }

    /// <summary>Cancels every finger a source still holds (the source went away).</summary>
    public void CancelSource(int source)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _contacts[i];
            if (c.attached && c.source == source) Lift(source, c.key, canceled: true);
        }
    }

    /// <summary>Ends the frame's polling: deltas are taken and the frame's touches and pointer events are written.</summary>
    public void Finish(PointerEventBuffer events)
    {
        _touchCount = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _contacts[i];
            c.touch.deltaPosition = c.touch.phase == TouchPhase.Began ? Vector2.Zero : c.touch.position - c.previous;
            _touches[_touchCount++] = c.touch;
            switch (c.touch.phase)
            {
                case TouchPhase.Began: events.Add(PointerEventKind.Down, c.touch.fingerId, c.touch.position); break;
                case TouchPhase.Moved: events.Add(PointerEventKind.Move, c.touch.fingerId, c.touch.position); break;
                case TouchPhase.Ended: events.Add(PointerEventKind.Up, c.touch.fingerId, c.touch.position); break;
                case TouchPhase.Canceled: events.Add(PointerEventKind.Cancel, c.touch.fingerId, c.touch.position); break;
            }
        }
    }

    private void Move(ref Contact c, Vector2 position)
    {
        c.touch.position = position;
        if (c.touch.phase != TouchPhase.Began)
            c.touch.phase = position != c.previous ? TouchPhase.Moved : TouchPhase.Stationary;
    }

    private void SetEnded(ref Contact c, TouchPhase end)
    {
        c.touch.phase = end;
        if (end != TouchPhase.Ended) return;
        _releases[_nextRelease] = new Release { position = c.touch.position, at = _now, taps = c.touch.tapCount };
        _nextRelease = (_nextRelease + 1) % _releases.Length;
    }

    private int TapCountAt(Vector2 position)
    {
        int best = 0;
        for (int i = 0; i < _releases.Length; i++)
        {
            ref var r = ref _releases[i];
            if (r.taps == 0 || _now - r.at > TapInterval) continue;
            if (Vector2.DistanceSquared(r.position, position) > TapRadius * TapRadius) continue;
            if (r.taps > best) { best = r.taps; r.taps = 0; }
        }
        return best + 1;
    }

    private int Find(int source, long key)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _contacts[i];
            if (c.attached && c.key == key && c.source == source) return i;
        }
        return -1;
    }

    private bool AnyOnSurface()
    {
        for (int i = 0; i < _count; i++)
            if (_contacts[i].attached || _contacts[i].endsNextFrame) return true;
        return false;
    }

    private int LowestFreeId()
    {
        Array.Clear(_usedIds);
        for (int i = 0; i < _count; i++)
        {
            int id = _contacts[i].touch.fingerId;
            _usedIds[id >> 6] |= 1UL << (id & 63);
        }
        for (int w = 0; w < _usedIds.Length; w++)
            if (_usedIds[w] != ulong.MaxValue) return w * 64 + System.Numerics.BitOperations.TrailingZeroCount(~_usedIds[w]);
        return _count; // unreachable: fewer than MaxTouches contacts exist when this is asked
    }
}

/// <summary>The frame's pointer changes, in a reused array.</summary>
internal sealed class PointerEventBuffer
{
    private readonly PointerEvent[] _events = new PointerEvent[TouchTracker.MaxTouches + 4];
    private int _count;
    public ReadOnlySpan<PointerEvent> Events => new(_events, 0, _count);
    public void Clear() => _count = 0;
    public void Add(PointerEventKind kind, int id, Vector2 position)
    {
        if (_count < _events.Length) _events[_count++] = new PointerEvent(kind, id, position);
    }
}
