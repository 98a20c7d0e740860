using System.Numerics;

namespace PlaySurface.Engine.Physics;

/// <summary>The current host's 2D physics: gravity and queries against the colliders as code last placed them.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    private static PhysicsSystem S => EngineContext.Current.Physics;

    /// <summary>World gravity in units per second squared; (0, −9.81) unless set.</summary>
    public static Vector2 gravity { get => S.gravity; set => S.gravity = value; }
    public static bool queriesHitTriggers { get => S.queriesHitTriggers; set => S.queriesHitTriggers = value; }
    public static bool queriesStartInColliders { get => S.queriesStartInColliders; set => S.queriesStartInColliders = value; }

    /// <summary>
    /// The nearest collider on layers of <paramref name="layerMask"/> along the ray, up to <paramref name="distance"/>
    /// (<see cref="PhysicsSystem.MaxRayDistance"/> at most). A collider holding the origin is hit at distance 0,
    /// so a zero direction asks "what is under this point".
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => S.Raycast(origin, direction, distance, layerMask);

    /// <summary>A collider on layers of <paramref name="layerMask"/> whose shape holds the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => S.OverlapPoint(point, layerMask);

    /// <summary>Pushes transforms moved by code to the physics world now (queries do this themselves).</summary>
    public static void SyncTransforms() => S.SyncTransforms();

    /// <summary>Makes the physics library keep at least <paramref name="count"/> contacts ready, so that many pairs meeting later allocate none.</summary>
    public static void ReserveContacts(int count) => S.ReserveContacts(count);
}
