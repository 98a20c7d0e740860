using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace PlaySurface.Engine.Physics;

/// <summary>
/// A 2D body in the host's physics world, carrying the colliders of its object and children. Before each
/// physics step a body whose transform was moved by code is placed there; after the step a moving body
/// writes its position and z rotation back to the transform.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D _bodyType;
    private float _gravityScale = 1f;
    private float _mass = 1f;
    private bool _simulated = true;
    private bool _freezeRotation;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector2 _velocity;
    private float _angularVelocity;
    private CollisionDetectionMode2D _collisionDetection;

    [NonSerialized] internal AetherBody? body;
    [NonSerialized] internal int listIndex = -1;
    /// <summary>Switched off: <see cref="body"/> stays in the world, disabled, with its fixtures.</summary>
    [NonSerialized] internal bool parked;
    // Last pose seen on the transform and on the body, to tell which side moved.
    [NonSerialized] internal Vector2 xfPos, bodyPos;
    [NonSerialized] internal float xfAngle, bodyAngle;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (body is null) return;
            body.BodyType = ToAether(value);
            ApplyMass();
        }
    }

    /// <summary>Kinematic when true, dynamic when set false.</summary>
    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>A body that is not simulated neither moves, collides nor reports trigger contacts.</summary>
    public bool simulated
    {
        get => _simulated;
        set { _simulated = value; if (body is not null && !parked) body.Enabled = value; }
    }

    /// <summary>Whether bodies moving against this one are swept between steps (the library sweeps against static and kinematic bodies).</summary>
    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => _collisionDetection;
        set { _collisionDetection = value; if (body is not null) body.IgnoreCCD = value == CollisionDetectionMode2D.Discrete; }
    }

    public float gravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    /// <summary>Mass in kilograms, whatever the size of the colliders.</summary>
    public float mass
    {
        get => _mass;
        set { _mass = MathF.Max(value, 1e-4f); ApplyMass(); }
    }

    public bool freezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (body is not null) body.FixedRotation = value; }
    }

    /// <summary>Linear damping.</summary>
    public float drag
    {
        get => _drag;
        set { _drag = value; if (body is not null) body.LinearDamping = value; }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = value; if (body is not null) body.AngularDamping = value; }
    }

    public Vector2 velocity
    {
        get => body is null ? _velocity : FromAether(body.LinearVelocity);
        set { _velocity = value; if (body is not null) body.LinearVelocity = ToAether(value); }
    }

    /// <summary>Degrees per second about z.</summary>
    public float angularVelocity
    {
        get => body is null ? _angularVelocity : body.AngularVelocity * Mathf.Rad2Deg;
        set { _angularVelocity = value; if (body is not null) body.AngularVelocity = value * Mathf.Deg2Rad; }
    }

    /// <summary>Position of the body in the world (the transform's until the body exists).</summary>
    public Vector2 position
    {
        get => body is null || parked ? new Vector2(transform.position.X, transform.position.Y) : FromAether(body.Position);
        set => MovePosition(value);
    }

    /// <summary>Rotation about z in degrees.</summary>
    public float rotation => (body is null || parked ? Geometry.ZAngle(transform.rotation) : body.Rotation) * Mathf.Rad2Deg;

    /// <summary>Puts the body at <paramref name="p"/> at once, transform included.</summary>
    public void MovePosition(Vector2 p)
    {
        var pos = transform.position;
        transform.position = new Vector3(p.X, p.Y, pos.Z);
        if (body is null) return;
        body.SetTransform(ToAether(p), body.Rotation);
        bodyPos = p;
        xfPos = new Vector2(transform.position.X, transform.position.Y);
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(ToAether(force));
        else body.ApplyForce(ToAether(force));
    }

    public bool IsAwake() => body is not null && body.Awake;
    public void WakeUp() { if (body is not null) body.Awake = true; }

    protected override void OnEnable() => gameObject.context.Physics.Add(this);
    protected override void OnDisable() => gameObject.context.Physics.Remove(this);
    protected override void OnDestroy() => gameObject.context.Physics.Forget(this);

    /// <summary>Sets up a new simulation body with this component's settings.</summary>
    internal void Configure(AetherBody b)
    {
        body = b;
        b.Tag = this;
        b.BodyType = ToAether(_bodyType);
        b.FixedRotation = _freezeRotation;
        b.LinearDamping = _drag;
        b.AngularDamping = _angularDrag;
        b.LinearVelocity = ToAether(_velocity);
        b.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
        b.IgnoreGravity = _gravityScale == 0;
        b.IgnoreCCD = _collisionDetection == CollisionDetectionMode2D.Discrete;
        b.Enabled = _simulated;
        ApplyMass();
    }

    /// <summary>Keeps the body's velocity for when it is created again.</summary>
    internal void Release()
    {
        if (body is not null)
        {
            _velocity = FromAether(body.LinearVelocity);
            _angularVelocity = body.AngularVelocity * Mathf.Rad2Deg;
        }
        body = null;
    }

    internal void ApplyMass()
    {
        // Adding fixtures recomputes mass from their area; the component's mass wins.
        if (body is not null && body.BodyType == AetherBodyType.Dynamic) body.Mass = _mass;
    }

    internal static AetherBodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => AetherBodyType.Kinematic,
        RigidbodyType2D.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 FromAether(AVec v) => new(v.X, v.Y);
}
