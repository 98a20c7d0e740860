namespace PlaySurface.Engine.Physics;

public enum CollisionDetectionMode2D
{
    /// <summary>A moving body meeting this one while it is static or kinematic is swept between steps, so a fast one cannot pass through it.</summary>
    Continuous,
    /// <summary>Contacts with this body are found at each fixed step only: enough when nothing moves about its own size in a step, and the step allocates nothing.</summary>
    Discrete,
}
