namespace PlaySurface.Engine.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and collisions; writes its transform.</summary>
    Dynamic,
    /// <summary>Moved by its velocity or its transform, never pushed.</summary>
    Kinematic,
    /// <summary>Does not move by itself; follows its transform.</summary>
    Static,
}
