using PlaySurface.Engine;

/// <summary>The race's obstacle pool holder: the first one in a scene stays, later ones remove themselves.</summary>
public class ObstaclePoolManager : Behaviour
{
    public static ObstaclePoolManager? instance => HostInstance<ObstaclePoolManager>.Current;

    protected override void Awake()
    {
        if (!HostInstance<ObstaclePoolManager>.TryRegister(this)) Destroy(gameObject);
    }
}
