using nkast.Aether.Physics2D.Collision.Shapes;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace PlaySurface.Engine.Physics;

/// <summary>
/// A 2D collider in the xy plane. It belongs to the nearest enabled <see cref="Rigidbody2D"/> on its object or
/// a parent, or else is a static collider of its own. Solid colliders take part in the simulation; triggers
/// report enter, stay and exit to the behaviours of both objects when one side has a rigidbody. Its size is
/// scaled by the object's world scale; rotations count about the z axis only.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private bool _isTrigger;
    private Vector2 _offset;

    [NonSerialized] internal Fixture? fixture;
    [NonSerialized] internal AetherBody? ownBody;
    /// <summary>The body <see cref="fixture"/> was made for (it may be off it while the collider is switched off).</summary>
    [NonSerialized] internal AetherBody? fixtureBody;
    [NonSerialized] internal Rigidbody2D? attached;
    [NonSerialized] internal bool shapeDirty = true;
    [NonSerialized] internal Vector3 builtScale;
    [NonSerialized] internal Vector2 ownPos;
    [NonSerialized] internal float ownAngle;
    [NonSerialized] internal int contactId;
    [NonSerialized] internal int listIndex = -1;
    [NonSerialized] internal Geometry.Shape2D geom;
    [NonSerialized] internal Rigidbody2D? geomBody;

    /// <summary>A trigger reports contacts and takes no part in collisions.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (fixture is not null) PhysicsSystem.SetTrigger(fixture, value);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => _offset;
        set { if (_offset != value) { _offset = value; shapeDirty = true; } }
    }

    /// <summary>The enabled rigidbody this collider moves with, if any.</summary>
    public Rigidbody2D? attachedRigidbody => PhysicsSystem.FindBody2D(this);

    /// <summary>World-space axis-aligned box around the shape (depth of the object, no thickness).</summary>
    public Vector3 boundsMin { get { Refresh(); return new Vector3(geom.min, transform.position.Z); } }
    public Vector3 boundsMax { get { Refresh(); return new Vector3(geom.max, transform.position.Z); } }
    public Vector3 boundsCenter { get { Refresh(); return new Vector3((geom.min + geom.max) * 0.5f, transform.position.Z); } }
    public Vector3 boundsSize { get { Refresh(); return new Vector3(geom.max - geom.min, 0); } }

    /// <summary>Whether the world-space box around the shape holds <paramref name="point"/> (its z must be the object's depth).</summary>
    public bool BoundsContain(Vector3 point)
    {
        Refresh();
        return point.X >= geom.min.X && point.X <= geom.max.X && point.Y >= geom.min.Y && point.Y <= geom.max.Y && point.Z == transform.position.Z;
    }

    /// <summary>Whether the shape itself holds a world point.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Refresh();
        return Geometry.Contains(geom, point);
    }

    protected override void OnEnable() => gameObject.context.Physics.Add(this);
    protected override void OnDisable() => gameObject.context.Physics.Remove(this);
    protected override void OnDestroy() => gameObject.context.Physics.Forget(this);

    /// <summary>A switched-off collider keeps its own body, disabled, or its fixture off its rigidbody's body, so switching it on again builds nothing.</summary>
    [NonSerialized] internal bool parked;

    internal void Refresh() => ComputeWorld(ref geom);

    /// <summary>The world-space shape used for trigger contacts and point tests.</summary>
    internal abstract void ComputeWorld(ref Geometry.Shape2D g);

    /// <summary>The simulation's shape, in the body's frame: <paramref name="center"/> and <paramref name="angle"/> place the collider there.</summary>
    internal abstract Shape CreateShape(AVec center, float angle, Vector2 scale);

    internal void MarkDirty() => shapeDirty = true;

    private protected static float SafeExtent(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}
