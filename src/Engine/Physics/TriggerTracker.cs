namespace PlaySurface.Engine.Physics;

internal enum ContactKind : byte { Enter, Stay, Exit }

/// <summary>
/// Finds the trigger pairs that overlap this frame and turns them into enter (first frame), stay (every
/// later frame) and exit (the first frame they no longer overlap, or one side is disabled, deactivated or
/// destroyed). A pair counts when at least one side is a trigger and at least one side has a rigidbody;
/// colliders of the same rigidbody never pair. Messages go to every enabled behaviour of both colliders'
/// objects (and of their rigidbodies' objects). Steady state allocates nothing.
/// </summary>
internal abstract class TriggerTracker<TCol> where TCol : Behaviour
{
    private struct Pair
    {
        public TCol a, b;
        public long key;
        public int seen;
    }

    private struct Pending
    {
        public ContactKind kind;
        public TCol a, b;
    }

    private readonly List<Pair> _pairs = new();
    private readonly Dictionary<long, int> _index = new();
    private readonly List<TCol> _active = new();
    private readonly List<Pending> _events = new();
    private int _generation;

    public bool HasPairs => _pairs.Count > 0;

    /// <summary>Brings the collider's world shape and rigidbody up to date; false leaves it out this frame.</summary>
    protected abstract bool Prepare(TCol c);
    protected abstract bool IsTrigger(TCol c);
    protected abstract object? BodyOf(TCol c);
    protected abstract GameObject? BodyObject(TCol c);
    protected abstract int IdOf(TCol c);
    protected abstract bool Overlap(TCol a, TCol b);
    protected abstract void Call(ContactKind kind, Behaviour target, TCol other);

    public void Run(IndexedList<TCol> all)
    {
        _active.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is not null && c.isActiveAndEnabled && Prepare(c)) _active.Add(c);
        }

        int gen = ++_generation;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _active[i];
            if (!IsTrigger(a)) continue;
            var bodyA = BodyOf(a);
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                var b = _active[j];
                if (j < i && IsTrigger(b)) continue; // trigger pairs are found once, from the first
                var bodyB = BodyOf(b);
                if (bodyA is null && bodyB is null) continue;
                if (bodyA is not null && ReferenceEquals(bodyA, bodyB)) continue;
                if (!Overlap(a, b)) continue;
                Seen(a, b, gen);
            }
        }

        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (p.seen == gen) continue;
            _events.Add(new Pending { kind = ContactKind.Exit, a = p.a, b = p.b });
            RemovePair(i);
        }

        // Handlers may enable, disable or destroy anything; what they change shows next frame.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Deliver(e.kind, e.a, e.b);
            Deliver(e.kind, e.b, e.a);
        }
        _events.Clear();
        _active.Clear();
    }

    private void Seen(TCol a, TCol b, int gen)
    {
        int ia = IdOf(a), ib = IdOf(b);
        long key = ia < ib ? ((long)ia << 32) | (uint)ib : ((long)ib << 32) | (uint)ia;
        if (_index.TryGetValue(key, out int idx))
        {
            var p = _pairs[idx];
            p.seen = gen;
            _pairs[idx] = p;
            _events.Add(new Pending { kind = ContactKind.Stay, a = p.a, b = p.b });
            return;
        }
        _index[key] = _pairs.Count;
        _pairs.Add(new Pair { a = a, b = b, key = key, seen = gen });
        _events.Add(new Pending { kind = ContactKind.Enter, a = a, b = b });
    }

    private void RemovePair(int i)
    {
        int last = _pairs.Count - 1;
        _index.Remove(_pairs[i].key);
        if (i != last)
        {
            var moved = _pairs[last];
            _pairs[i] = moved;
            _index[moved.key] = i;
        }
        _pairs.RemoveAt(last);
    }

    /// <summary>Tells the behaviours of <paramref name="self"/>'s object (and of its rigidbody's object) about <paramref name="other"/>.</summary>
    private void Deliver(ContactKind kind, TCol self, TCol other)
    {
        var go = self.gameObject;
        DeliverTo(go, kind, other);
        var bodyObject = BodyObject(self);
        if (bodyObject is not null && bodyObject != go) DeliverTo(bodyObject, kind, other);
    }

    private void DeliverTo(GameObject go, ContactKind kind, TCol other)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try { Call(kind, b, other); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

internal sealed class TriggerTracker2D : TriggerTracker<Collider2D>
{
    protected override bool Prepare(Collider2D c)
    {
        var rb = PhysicsSystem.FindBody2D(c);
        if (rb is not null && !rb.simulated) return false;
        c.geomBody = rb;
        c.Refresh();
        return true;
    }

    protected override bool IsTrigger(Collider2D c) => c.isTrigger;
    protected override object? BodyOf(Collider2D c) => c.geomBody;
    protected override GameObject? BodyObject(Collider2D c) => c.geomBody?.gameObject;
    protected override int IdOf(Collider2D c) => c.contactId;
    protected override bool Overlap(Collider2D a, Collider2D b) => Geometry.Overlap(a.geom, b.geom);

    protected override void Call(ContactKind kind, Behaviour target, Collider2D other)
    {
        switch (kind)
        {
            case ContactKind.Enter: target.CallTriggerEnter2D(other); break;
            case ContactKind.Stay: target.CallTriggerStay2D(other); break;
            default: target.CallTriggerExit2D(other); break;
        }
    }
}

internal sealed class TriggerTracker3D : TriggerTracker<Collider>
{
    protected override bool Prepare(Collider c)
    {
        c.geomBody = PhysicsSystem.FindBody3D(c);
        c.Refresh();
        return true;
    }

    protected override bool IsTrigger(Collider c) => c.isTrigger;
    protected override object? BodyOf(Collider c) => c.geomBody;
    protected override GameObject? BodyObject(Collider c) => c.geomBody?.gameObject;
    protected override int IdOf(Collider c) => c.contactId;
    protected override bool Overlap(Collider a, Collider b) => Geometry.Overlap(a.geom, b.geom);

    protected override void Call(ContactKind kind, Behaviour target, Collider other)
    {
        switch (kind)
        {
            case ContactKind.Enter: target.CallTriggerEnter(other); break;
            case ContactKind.Stay: target.CallTriggerStay(other); break;
            default: target.CallTriggerExit(other); break;
        }
    }
}
