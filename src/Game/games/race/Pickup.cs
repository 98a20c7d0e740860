using PlaySurface.Engine;

/// <summary>On every pickup object: what it is and the place that laid it out.</summary>
public class Pickup : Behaviour
{
    public enum Type { None = 0, Coin = 1, SnowSkis = 2, CannedBeans = 3, WaterBottle = 4 }

    public const string Tag = "Pickup";

    public Type type;
    public PickupSpawnPoint? spawnPoint;

    public static bool IsPowerup(Type t) => t is Type.SnowSkis or Type.CannedBeans or Type.WaterBottle;
}
