using System.Numerics;

namespace PlaySurface.Engine.Physics;

/// <summary>What a 2D ray cast found; converts to false when it found nothing.</summary>
public readonly struct RaycastHit2D
{
    public Collider2D? collider { get; }
    public Vector2 point { get; }
    public Vector2 normal { get; }
    public float distance { get; }
    /// <summary>Distance as a fraction of the ray's length.</summary>
    public float fraction { get; }

    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider; this.point = point; this.normal = normal; this.distance = distance; this.fraction = fraction;
    }

    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
