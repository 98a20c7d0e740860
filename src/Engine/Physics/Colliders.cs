namespace PlaySurface.Engine.Physics;

/// <summary>A 2D collider; trigger contacts are reported to the behaviours of both objects.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
}

/// <summary>A 3D collider.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}
