/*
 * Watches the race's path position: Update compares it with a window around this place and raises
 * OnApproach on entry and OnDeparture on exit, with currentState making each fire once per
 * crossing. ObstacleDistributionSystem attaches SpawnObstacle and RemoveObstacle as the listeners
 * and sets distributor, whose list HasDonutInRange searches. SpawnObstacle draws a pool, takes a
 * copy and tells its ObstacleBehaviour; RemoveObstacle lets the behaviour clean up and hands the
 * copy back.
 */
using System.Numerics;
using Ombry;
using PlaySurface.Engine;

/// <summary>One obstacle place of one lane. What stands there is drawn anew each time the race comes near, and cleared when it has passed.</summary>
public class ObstacleSpawnPoint : Behaviour
{
    public float positionOnSpline;
    public Player? targetPlayer;
    public bool allowUpdate = true;
    public TriggerState currentState = TriggerState.PlayerOutside;
    public float departureDistance = 5f;
    /// <summary>Not read.</summary>
    public float approachDistance = 20f;
    public PoolableObject? spawnedObstacle;
    public GameEvent OnApproach = new();
    public GameEvent OnDeparture = new();
    [NonSerialized] internal ObstacleDistributionSystem? distributor;

    public const float DonutFreeStart = 100f;
    public const float DonutSearchDistance = 10f;

    /// <summary>
    /// Ten seconds of running at the current speed, so the window grows and shrinks with the race:
    /// 4 units per second opens it 40 units ahead, a race at rest 0.
    /// </summary>
    public static float MinimumApproachDistance => (RaceController.instance?.unitsPerSecond ?? 0f) * 10f;

    public bool HasObstacle => spawnedObstacle is not null;

    public bool PlayerInside
    {
        get
        {
            float pos = RaceController.instance?.positionOnpath ?? 0f;
            return pos > positionOnSpline - MinimumApproachDistance && pos < positionOnSpline + departureDistance;
        }
    }

    protected override void Update()
    {
        if (!allowUpdate) return;
        bool inside = PlayerInside;
        if (inside && currentState == TriggerState.PlayerOutside)
        {
            currentState = TriggerState.PlayerInside;
            OnApproach.Invoke();
        }
        else if (!inside && currentState == TriggerState.PlayerInside)
        {
            currentState = TriggerState.PlayerOutside;
            OnDeparture.Invoke();
        }
        else if (inside && spawnedObstacle is { obstacleBehaviour: ObstacleBehaviour b })
        {
            // Runs from the frame after the approach, since the entry branch above uses up that
            // frame's Update.
            b.PlayerInsideUpdate();
        }
    }

    public Vector3 GetSpawnPosition(Player? player)
    {
        var race = RaceController.instance;
        if (race is null) return Vector3.Zero;
        return player is { character: { IsAlive: true } c }
            ? race.GetVectorPositionOnTrack(positionOnSpline, c.horizontalOffsetFromParent)
            : race.GetVectorPositionOnTrack(positionOnSpline);
    }

    public void SpawnObstacle()
    {
        var master = PoolMaster.instance;
        var race = RaceController.instance;
        if (master is null || race is null) return;
        var position = GetSpawnPosition(targetPlayer);
        int r = Rand.Range(0, 3);
        // A blocked place stays empty until the next approach; testing before Get means that no
        // copy leaves the pool for nothing.
        if (HasDonutInRange(DonutSearchDistance)) return;
        var pool = r switch
        {
            1 => master.snailPool,
            0 => race.positionOnpath > DonutFreeStart ? master.snowballPool : master.crackPool,
            _ => master.crackPool,
        };
        if (pool?.Get() is not { } obstacle) return;
        obstacle.transform.position = position;
        spawnedObstacle = obstacle;
        if (obstacle.obstacleBehaviour is ObstacleBehaviour b)
        {
            // Must precede OnSpawn, because PlaceAtSpawnPoint and Escargot.Populate return early
            // while spawnPoint is null.
            b.spawnPoint = this;
            b.OnSpawn();
        }
    }

    public void RemoveObstacle()
    {
        if (spawnedObstacle is not { } o) return;
        // The behaviour cleans up first, because Return then hides the copy and puts it back under
        // its pool.
        if (o.obstacleBehaviour is ObstacleBehaviour b && b.IsAlive) b.OnRemove();
        o.Return();
        spawnedObstacle = null;
    }

    public bool HasDonutInRange(float searchDistance)
    {
        var list = distributor?.spawnPoints;
        if (list is null) return false;
        int self = list.IndexOf(this);
        if (self < 0) return false;
        float length = RaceController.instance?.TrackLength ?? 0f;
        int myLane = targetPlayer?.PlayerIndex ?? 0;
        float sum = 0;
        // each other place at most once: a list of one place would otherwise walk round for ever
        for (int step = 1; step < list.Count; step++)
        {
            // Walks backwards through the list, wrapping from index 0 to the end: with 8 places
            // and self at 1, steps 1, 2 and 3 visit 0, 7 and 6.
            var other = list[(self - step + list.Count) % list.Count];
            if (other is not { IsAlive: true }) continue;
            sum += DistanceBetweenSplinePositions(length, other.positionOnSpline, positionOnSpline);
            if (sum >= searchDistance) return false;
            int laneDiff = DistanceBetweenPlayerIndices(other.targetPlayer?.PlayerIndex ?? 0, myLane);
            if (PlayerIndexInRange(laneDiff, 1) && other.spawnedObstacle is { obstacleBehaviour: Donut }) return true;
        }
        return false;
    }

    /// <summary>
    /// Distance forward from a to b on a closed track; when a lies beyond b it is taken one lap
    /// back. With length 100, a at 95 and b at 3, a becomes -5 and the result is 8.
    /// </summary>
    public static float DistanceBetweenSplinePositions(float splineLength, float a, float b) => MathF.Abs(b - (a > b ? a - splineLength : a));
    public static int DistanceBetweenPlayerIndices(int a, int b) => Math.Abs(a - b);
    public static bool PlayerIndexInRange(int playerIndex, int range) => Math.Abs(playerIndex - range) <= range;
}
