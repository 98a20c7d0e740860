namespace PlaySurface.Engine.Physics;

/// <summary>
/// Marks an object as a moving body for 3D trigger contacts. It is not simulated: the object moves by its
/// transform (a kinematic body in other engines' terms).
/// </summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic = true;
    public bool useGravity;
}
