using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Category = nkast.Aether.Physics2D.Dynamics.Category;
using Vector2 = System.Numerics.Vector2;

namespace PlaySurface.Engine.Physics;

/// <summary>
/// 2D bodies (one Aether world per host) and the trigger contacts of one host. The world is stepped after
/// each fixed update; trigger contacts (2D and 3D) come from this system's own overlap tests of the
/// colliders' current world shapes, once per frame after LateUpdate, so a trigger moved by its transform
/// in Update is reported in the same frame, whatever the body types.
/// </summary>
public sealed class PhysicsSystem
{
    /// <summary>How far a ray "without limit" reaches, in world units (floats lose precision beyond).</summary>
    public const float MaxRayDistance = 10000f;

    private readonly EngineContext _ctx;
    private World? _world;
    private Vector2 _gravity = new(0, -9.81f);
    private readonly IndexedList<Rigidbody2D> _bodies = new(static b => ref b.listIndex);
    private readonly IndexedList<Collider2D> _colliders2D = new(static c => ref c.listIndex);
    private readonly IndexedList<Collider> _colliders3D = new(static c => ref c.listIndex);
    private int _nextId;
    private readonly TriggerTracker2D _triggers2D = new();
    private readonly TriggerTracker3D _triggers3D = new();

    /// <summary>Whether ray casts and point tests see trigger colliders.</summary>
    public bool queriesHitTriggers = true;
    /// <summary>Whether a ray that starts inside a collider hits it at distance 0.</summary>
    public bool queriesStartInColliders = true;

    // Query state, kept in fields so the callbacks are made once and queries allocate nothing.
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly QueryReportFixtureDelegate _pointCallback;
    private int _queryMask;
    private float _rayBest;
    private Collider2D? _rayHit;
    private AVec _rayPoint, _rayNormal;
    private AVec _point;
    private Collider2D? _pointHit;

    public PhysicsSystem(EngineContext ctx)
    {
        _ctx = ctx;
        _rayCallback = RayCallback;
        _pointCallback = PointCallback;
    }

    private World World => _world ??= new World(Rigidbody2D.ToAether(_gravity));

    public Vector2 gravity
    {
        get => _gravity;
        set { _gravity = value; if (_world is not null) _world.Gravity = Rigidbody2D.ToAether(value); }
    }

    /// <summary>Number of live bodies and colliders (diagnostics).</summary>
    public int BodyCount => _bodies.LiveCount;

    // ---- registration (from the components' enable and disable) ----

    internal void Add(Rigidbody2D rb)
    {
        if (!_bodies.Add(rb)) return;
        var t = rb.transform;
        var p = new Vector2(t.position.X, t.position.Y);
        float a = Geometry.ZAngle(t.rotation);
        if (rb.parked && rb.body is { World: not null } parked)
        {
            // Switched on again: the parked body and its fixtures come back where the transform now is.
            rb.parked = false;
            parked.SetTransform(Rigidbody2D.ToAether(p), a);
            parked.Enabled = rb.simulated;
            if (parked.BodyType == BodyType.Dynamic) parked.Awake = true;
        }
        else
        {
            rb.parked = false;
            var body = World.CreateBody(Rigidbody2D.ToAether(p), a, BodyType.Dynamic);
            rb.Configure(body);
        }
        rb.xfPos = rb.bodyPos = p;
        rb.xfAngle = rb.bodyAngle = a;
    }

    internal void Remove(Rigidbody2D rb)
    {
        if (rb.listIndex < 0) return;
        // A switched-off body is parked, fixtures and all, so a pooled layer or bird switched on again builds
        // nothing. Colliders that stay on find no enabled body here at the next sync and move to a body further
        // up or to one of their own.
        if (rb.body is { World: not null } body) { body.Enabled = false; rb.parked = true; }
        _bodies.Remove(rb);
    }

    /// <summary>A destroyed rigidbody's body leaves the world for good; its colliders become static ones of their own at the next sync.</summary>
    internal void Forget(Rigidbody2D rb)
    {
        if (rb.listIndex >= 0) Remove(rb);
        rb.parked = false;
        for (int i = 0; i < _colliders2D.Count; i++)
            if (_colliders2D[i] is { } c && c.attached == rb) { Detach(c); c.shapeDirty = true; }
        if (rb.body is { World: not null } b) World.Remove(b);
        rb.Release();
    }

    internal void Add(Collider2D c)
    {
        if (!_colliders2D.Add(c)) return;
        if (c.contactId == 0) c.contactId = ++_nextId;
        if (c.parked && c.ownBody is { World: not null } body) body.Enabled = true;
        else if (!c.parked) c.shapeDirty = true;  // a parked fixture of a rigidbody goes back on it at the next sync
        c.parked = false;
        _ = World; // built at the next sync
    }

    internal void Remove(Collider2D c)
    {
        if (c.listIndex < 0) return;
        // A collider of its own (no rigidbody) is parked: a creature's box switched off and on every time it
        // rises must not rebuild a body each time. A collider on a rigidbody takes its fixture off the body and
        // keeps it, to put it back when it is switched on again on the same body.
        if (c.ownBody is { World: not null } own && c.attached is null) { own.Enabled = false; c.parked = true; }
        else if (c.attached is not null && c.fixture is { Body: { World: not null } on } f)
        {
            on.Remove(f);
            c.attached.ApplyMass();
            c.parked = true;
        }
        else
        {
            Detach(c);
        }

        _colliders2D.Remove(c);
    }

    /// <summary>A destroyed collider's body leaves the world for good.</summary>
    internal void Forget(Collider2D c)
    {
        if (c.listIndex >= 0) Remove(c);
        c.parked = false;
        Detach(c);
    }

    internal void Add(Collider c)
    {
        if (!_colliders3D.Add(c)) return;
        if (c.contactId == 0) c.contactId = ++_nextId;
    }

    internal void Remove(Collider c)
    {
        _colliders3D.Remove(c);
    }

    internal static Rigidbody2D? FindBody2D(Collider2D c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb.isActiveAndEnabled) return rb;
        }
        return null;
    }

    internal static Rigidbody? FindBody3D(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.destroyed) return rb;
        }
        return null;
    }

    // ---- simulation ----

    /// <summary>One physics step after each fixed update.</summary>
    internal void Step(float dt)
    {
        if (_world is null) return;
        Sync(0);
        var g = _gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb?.body;
            if (body is null || body.BodyType != BodyType.Dynamic) continue;
            float scale = rb!.gravityScale;
            body.IgnoreGravity = scale == 0;
            // The world applies gravity once; other scales add the difference (sleeping bodies stay asleep).
            if (scale != 0 && scale != 1 && body.Awake) body.ApplyForce(Rigidbody2D.ToAether(g * ((scale - 1) * body.Mass)));
        }
        _world.Step(dt);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb?.body is not null) PullPose(rb);
        }
        Compact();
    }

    /// <summary>Moves bodies and colliders to where code has put their transforms, and rebuilds shapes that changed.</summary>
    public void SyncTransforms() => Sync(Physics2D.AllLayers);

    /// <summary>
    /// Has the physics library keep at least <paramref name="count"/> contacts ready for reuse. It makes a new
    /// contact object whenever more pairs of shapes meet at once than ever before in this world; a scene that
    /// knows how many pairs it will have takes that cost here, at its start, instead of in play. Far from
    /// everything, one body with <paramref name="count"/> shapes meets another in a step of no time (nothing
    /// moves), and both leave the world again, their contacts back in the library's pool.
    /// </summary>
    public void ReserveContacts(int count)
    {
        if (count <= 0) return;
        var world = World;
        if (world.IsLocked) throw new InvalidOperationException("contacts can't be reserved during a physics step");
        var far = new AVec(-1e5f, -1e5f);
        var hub = world.CreateBody(far, 0, BodyType.Static);
        hub.CreateCircle(1f, 1f);
        var probe = world.CreateBody(far, 0, BodyType.Dynamic);
        for (int i = 0; i < count; i++) probe.CreateCircle(0.5f, 1f);
        world.Step(0f);
        world.Remove(probe);
        world.Remove(hub);
    }

    /// <summary>
    /// As <see cref="SyncTransforms"/>, but a trigger of its own (no rigidbody) is brought up to date only when on a
    /// layer of <paramref name="triggerLayers"/>: such a trigger is in the world for queries alone (contacts come from
    /// this system's overlap tests), so a step leaves it be and a query updates the ones it can see.
    /// </summary>
    private void Sync(int triggerLayers)
    {
        if (_world is null) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb?.body is not null) PushPose(rb);
        }
        for (int i = 0; i < _colliders2D.Count; i++)
        {
            var c = _colliders2D[i];
            if (c is not null) SyncCollider(c, triggerLayers);
        }
    }

    private static void PushPose(Rigidbody2D rb)
    {
        var t = rb.transform;
        var pos = t.position;
        var p = new Vector2(pos.X, pos.Y);
        float a = Geometry.ZAngle(t.rotation);
        if (p == rb.xfPos && a == rb.xfAngle) return;
        rb.body!.SetTransform(Rigidbody2D.ToAether(p), a);
        rb.xfPos = rb.bodyPos = p;
        rb.xfAngle = rb.bodyAngle = a;
    }

    private static void PullPose(Rigidbody2D rb)
    {
        var body = rb.body!;
        if (body.BodyType == BodyType.Static) return;
        var bp = Rigidbody2D.FromAether(body.Position);
        float ba = body.Rotation;
        if (bp == rb.bodyPos && ba == rb.bodyAngle) return;
        var t = rb.transform;
        t.position = new Vector3(bp.X, bp.Y, t.position.Z);
        if (ba != rb.bodyAngle) t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ba);
        rb.bodyPos = bp;
        rb.bodyAngle = ba;
        // Remember the pose as the transform reports it, so rounding is not taken for a move by code.
        var now = t.position;
        rb.xfPos = new Vector2(now.X, now.Y);
        rb.xfAngle = Geometry.ZAngle(t.rotation);
    }

    private void SyncCollider(Collider2D c, int triggerLayers)
    {
        if (!c.isActiveAndEnabled) { Detach(c); return; }  // destroyed this frame, teardown still to come
        var rb = FindBody2D(c);
        if (rb?.body is null) rb = null;
        if (rb is null && c.isTrigger && (triggerLayers & (1 << (c.gameObject.layer & 31))) == 0) return;
        var t = c.transform;
        var scale = t.lossyScale;
        bool same = !c.shapeDirty && rb == c.attached && scale == c.builtScale;
        if (same && rb is not null && c.fixture is { Body: null } loose && c.fixtureBody == rb.body)
        {
            rb.body!.Add(loose);
            rb.ApplyMass();
            return;
        }
        if (c.fixture is null || c.fixture.Body is null || !same)
        {
            Rebuild(c, rb, scale);
            return;
        }
        if (c.ownBody is not null)
        {
            var pos = t.position;
            var p = new Vector2(pos.X, pos.Y);
            float a = Geometry.ZAngle(t.rotation);
            if (p == c.ownPos && a == c.ownAngle) return;
            c.ownBody.SetTransform(Rigidbody2D.ToAether(p), a);
            c.ownPos = p;
            c.ownAngle = a;
        }
    }

    private void Rebuild(Collider2D c, Rigidbody2D? rb, Vector3 scale)
    {
        Detach(c);
        var t = c.transform;
        float wa = Geometry.ZAngle(t.rotation);
        var s2 = new Vector2(scale.X, scale.Y);
        Body body;
        AVec center;
        float angle;
        if (rb is not null)
        {
            // A collider on the body's object or a child: its place in the body's frame, taken now.
            body = rb.body!;
            var wc = t.TransformPoint(new Vector3(c.offset, 0));
            var rel = new Vector2(wc.X, wc.Y) - Rigidbody2D.FromAether(body.Position);
            float ba = body.Rotation;
            float cs = MathF.Cos(-ba), sn = MathF.Sin(-ba);
            center = new AVec(rel.X * cs - rel.Y * sn, rel.X * sn + rel.Y * cs);
            angle = wa - ba;
        }
        else
        {
            var pos = t.position;
            c.ownPos = new Vector2(pos.X, pos.Y);
            c.ownAngle = wa;
            body = World.CreateBody(Rigidbody2D.ToAether(c.ownPos), wa, BodyType.Static);
            c.ownBody = body;
            center = Rigidbody2D.ToAether(c.offset * s2);
            angle = 0;
        }
        var fixture = body.CreateFixture(c.CreateShape(center, angle, s2));
        SetTrigger(fixture, c.isTrigger);
        fixture.Tag = c;
        c.fixture = fixture;
        c.fixtureBody = body;
        c.attached = rb;
        c.builtScale = scale;
        c.shapeDirty = false;
        rb?.ApplyMass();
    }

    /// <summary>
    /// Trigger contacts come from this system's own overlap tests, so a trigger's fixture is there for queries
    /// only and pairs with nothing in the simulation (the library would test every such pair at every step).
    /// </summary>
    internal static void SetTrigger(Fixture f, bool trigger)
    {
        f.IsSensor = trigger;
        f.CollisionCategories = trigger ? Category.None : Category.Cat1;
        f.CollidesWith = trigger ? Category.None : Category.All;
    }

    private void Detach(Collider2D c)
    {
        if (c.fixture is not null)
        {
            var b = c.fixture.Body;
            if (b is not null && b.World is not null) b.Remove(c.fixture);
            c.fixture = null;
            c.fixtureBody = null;
        }
        if (c.ownBody is not null)
        {
            if (c.ownBody.World is not null) World.Remove(c.ownBody);
            c.ownBody = null;
        }
        if (c.attached is not null)
        {
            c.attached.ApplyMass();
            c.attached = null;
        }
    }

    // ---- queries ----

    private bool Accept(Collider2D c)
        => c.isActiveAndEnabled && (_queryMask & (1 << (c.gameObject.layer & 31))) != 0 && (!c.isTrigger || queriesHitTriggers);

    /// <summary>The nearest collider along a ray (or one holding its origin, at distance 0).</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        if (_world is null) return default;
        Sync(queriesHitTriggers ? layerMask : 0);
        float len = direction.Length();
        if (queriesStartInColliders)
        {
            var inside = FindAt(origin, layerMask);
            if (inside is not null) return new RaycastHit2D(inside, origin, len > 0 ? -direction / len : Vector2.Zero, 0, 0);
        }
        if (len < 1e-9f || !(distance > 0)) return default;
        float reach = MathF.Min(distance, MaxRayDistance);
        var dir = direction / len;
        _queryMask = layerMask;
        _rayBest = float.MaxValue;
        _rayHit = null;
        _world.RayCast(_rayCallback, Rigidbody2D.ToAether(origin), Rigidbody2D.ToAether(origin + dir * reach));
        var hit = _rayHit;
        _rayHit = null;
        if (hit is null) return default;
        return new RaycastHit2D(hit, Rigidbody2D.FromAether(_rayPoint), Rigidbody2D.FromAether(_rayNormal), _rayBest * reach, _rayBest);
    }

    private float RayCallback(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (fixture.Tag is not Collider2D c || !Accept(c)) return -1;
        if (fraction < _rayBest)
        {
            _rayBest = fraction;
            _rayHit = c;
            _rayPoint = point;
            _rayNormal = normal;
        }
        return fraction;
    }

    /// <summary>A collider whose shape holds the world point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        if (_world is null) return null;
        Sync(queriesHitTriggers ? layerMask : 0);
        return FindAt(point, layerMask);
    }

    private Collider2D? FindAt(Vector2 p, int layerMask)
    {
        _queryMask = layerMask;
        _point = Rigidbody2D.ToAether(p);
        _pointHit = null;
        var box = new AABB(new AVec(p.X - 1e-4f, p.Y - 1e-4f), new AVec(p.X + 1e-4f, p.Y + 1e-4f));
        _world!.QueryAABB(_pointCallback, ref box);
        var hit = _pointHit;
        _pointHit = null;
        return hit;
    }

    private bool PointCallback(Fixture fixture)
    {
        if (fixture.Tag is Collider2D c && Accept(c) && fixture.TestPoint(ref _point))
        {
            _pointHit = c;
            return false;
        }
        return true;
    }

    // ---- contacts ----

    /// <summary>Phase 7: trigger enter, stay and exit found this frame.</summary>
    internal void DispatchContacts()
    {
        if (_colliders2D.Count > 0 || _triggers2D.HasPairs) _triggers2D.Run(_colliders2D);
        if (_colliders3D.Count > 0 || _triggers3D.HasPairs) _triggers3D.Run(_colliders3D);
        Compact();
    }

    private void Compact()
    {
        _bodies.Compact();
        _colliders2D.Compact();
        _colliders3D.Compact();
    }
}
