using PlaySurface.Engine;
using PlaySurface.Engine.Physics;

/// <summary>On an obstacle's contact object (tagged "Obstacle"): its contact volume and what kind of obstacle it is.</summary>
public class ObstacleItem : Behaviour
{
    public enum ObstacleType { None = 0, Elk = 1, Snowball = 2, Pit = 3 }

    public const string Tag = "Obstacle";

    public Collider? hitbox;
    public ObstacleType type;
}
