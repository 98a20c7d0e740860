/*
 * Walks a player's sorted obstacle places in pairs and puts a PickupSpawnPoint into each gap that
 * is wide enough, clear of both obstacles. DistributePickupSpawnPoints handles one player and
 * needs the obstacle rows laid first. PurgeSpawnPoints returns the pickups, destroys the places
 * and empties the players' lists.
 */
using PlaySurface.Engine;

/// <summary>Turns the gaps between each lane's obstacle places into pickup places, once per race.</summary>
public class PickupDistributionSystem : Behaviour
{
    public static PickupDistributionSystem? instance => HostInstance<PickupDistributionSystem>.Current;

    public float minBufferDistance = 4f;
    /// <summary>Not read.</summary>
    public float minLength;
    public bool allowHighAltitudeSpawns;

    protected override void Awake()
    {
        HostInstance<PickupDistributionSystem>.TryRegister(this);
    }

    /// <summary>
    /// Room for a buffer on both sides: with 4, a gap of 8 passes and leaves a place of length 0.
    /// </summary>
    public bool HasRoomForPickup(float room) => room >= 2 * minBufferDistance;

    public void DistributePickupSpawnPoints(Player player)
    {
        var obstacles = player.obstacleSpawnPoints;
        int counter = 0;
        for (int i = 0; i + 1 < obstacles.Count; i++)
        {
            var a = obstacles[i];
            var b = obstacles[i + 1];
            if (a is not { IsAlive: true } || b is not { IsAlive: true }) continue;
            if (!HasRoomForPickup(b.positionOnSpline - a.positionOnSpline)) continue;
            var go = new GameObject("Pickup Point " + counter++);
            go.transform.SetParent(transform, worldPositionStays: false);
            var point = go.AddComponent<PickupSpawnPoint>(p =>
            {
                // Obstacles at 30 and 60 with a buffer of 4 give a place from 34 to 56.
                p.startSplineDistance = a.positionOnSpline + minBufferDistance;
                p.finishSplineDistance = b.positionOnSpline - minBufferDistance;
                p.targetPlayer = player;
                p.allowUpdate = true;
            });
            player.pickupSpawnPoints.Add(point);
        }
        // The highest option for ordinary coin strings stays off until a place lays out SnowSkis
        // or CannedBeans.
        allowHighAltitudeSpawns = false;
    }

    public void PurgeSpawnPoints()
    {
        var race = RaceController.instance;
        if (race is null) return;
        foreach (var player in race.players)
        {
            if (player is not { IsAlive: true }) continue;
            foreach (var point in player.pickupSpawnPoints)
            {
                if (point is not { IsAlive: true }) continue;
                // Comes before Destroy, so that pooled copies aren't left handed out.
                point.ReturnPickup();
                Destroy(point.gameObject);
            }
            player.pickupSpawnPoints.Clear();
        }
    }
}
