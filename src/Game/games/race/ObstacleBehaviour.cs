using PlaySurface.Engine;

/// <summary>Base of the obstacles' reactions; every operation is empty here.</summary>
public class ObstacleBehaviour : Behaviour
{
    public ObstacleSpawnPoint? spawnPoint;

    public virtual void PlayerCollision(Character character) { }
    public virtual void OnSpawn() { }
    public virtual void OnRemove() { }
    public virtual void PlayerInsideUpdate() { }

    protected RaceController? Race => RaceController.instance;

    /// <summary>The lane of this obstacle's player: its runner's offset, or the centre line without one.</summary>
    protected float Lane => spawnPoint?.targetPlayer is { character: { IsAlive: true } c } ? c.horizontalOffsetFromParent : 0f;

    protected void PlaceAtSpawnPoint()
    {
        if (Race is not { } race || spawnPoint is null) return;
        race.GetPoseOnTrack(spawnPoint.positionOnSpline, Lane, out var p, out var r);
        transform.SetPositionAndRotation(p, r);
    }
}
