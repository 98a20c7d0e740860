using Vector3 = System.Numerics.Vector3;

namespace PlaySurface.Engine.Physics;

/// <summary>
/// A 3D collider. There is no 3D simulation: 3D colliders exist for trigger contacts, which need a
/// <see cref="Rigidbody"/> on the object or a parent of at least one side.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    [NonSerialized] internal int contactId;
    [NonSerialized] internal int listIndex = -1;
    [NonSerialized] internal Geometry.Shape3D geom;
    [NonSerialized] internal Rigidbody? geomBody;

    public bool isTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>The rigidbody marker this collider moves with, if any.</summary>
    public Rigidbody? attachedRigidbody => PhysicsSystem.FindBody3D(this);

    public Vector3 boundsMin { get { Refresh(); return geom.min; } }
    public Vector3 boundsMax { get { Refresh(); return geom.max; } }
    public Vector3 boundsCenter { get { Refresh(); return (geom.min + geom.max) * 0.5f; } }
    public Vector3 boundsSize { get { Refresh(); return geom.max - geom.min; } }

    public bool BoundsContain(Vector3 point)
    {
        Refresh();
        return point.X >= geom.min.X && point.X <= geom.max.X && point.Y >= geom.min.Y && point.Y <= geom.max.Y && point.Z >= geom.min.Z && point.Z <= geom.max.Z;
    }

    protected override void OnEnable() => gameObject.context.Physics.Add(this);
    protected override void OnDisable() => gameObject.context.Physics.Remove(this);

    internal void Refresh() => ComputeWorld(ref geom);
    internal abstract void ComputeWorld(ref Geometry.Shape3D g);
}
