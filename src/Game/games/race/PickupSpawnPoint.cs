/*
 * Fills one stretch of a lane with coins or a power-up as the race nears and takes them back once
 * it has passed. Update tracks crossings of the window in currentState; on entry it hands this
 * place to the player's PopulatePickup, while SpawnPickup is what lays out the coin string or
 * single item. spawnType says which of spawnedPickups and spawnedPickup is in use, and HasPickup
 * and ReturnPickup go by it. Laying out SnowSkis or CannedBeans also leaves a promise in the
 * player's next place.
 */
using System.Numerics;
using Ombry;
using PlaySurface.Engine;

/// <summary>
/// One pickup place in a gap between a lane's obstacles. Ten seconds of running before the race reaches it,
/// its player decides what goes there (a coin string or a power-up); 5 m after the race has passed, it is
/// taken back. It is filled anew each lap.
/// </summary>
public class PickupSpawnPoint : Behaviour
{
    public enum SpawnType { None = 0, Single = 1, Collection = 2 }

    public const int CoinsPerString = 5;
    public const int CoinsPerHighString = 15;
    public const float PowerupHeight = 1.2f;

    public float startSplineDistance;
    public float finishSplineDistance;
    public Player? targetPlayer;
    public bool allowUpdate = true;
    public TriggerState currentState = TriggerState.PlayerOutside;
    public float departureDistance = 5f;
    public SpawnType spawnType = SpawnType.None;
    public PoolableObject? spawnedPickup;
    /// <summary>
    /// Slots go null as coins are returned. The array itself outlives the string, so its presence
    /// alone doesn't mean that coins are out.
    /// </summary>
    public PoolableObject?[]? spawnedPickups;
    public Pickup.Type promisedType = Pickup.Type.None;
    /// <summary>Declared for scene wiring; pickups don't raise them.</summary>
    public GameEvent OnApproach = new();
    public GameEvent OnDeparture = new();

    public float Length => finishSplineDistance - startSplineDistance;
    public static float MinimumApproachDistance => (RaceController.instance?.unitsPerSecond ?? 0f) * 10f;

    public bool PlayerInside
    {
        get
        {
            float pos = RaceController.instance?.positionOnpath ?? 0f;
            return pos > startSplineDistance - MinimumApproachDistance && pos < finishSplineDistance + departureDistance;
        }
    }

    public bool HasPickup => spawnType switch
    {
        SpawnType.Single => spawnedPickup is not null,
        SpawnType.Collection => spawnedPickups is { Length: > 0 },
        _ => false,
    };

    protected override void Update()
    {
        if (!allowUpdate) return;
        bool inside = PlayerInside;
        if (inside && currentState == TriggerState.PlayerOutside)
        {
            currentState = TriggerState.PlayerInside;
            targetPlayer?.PopulatePickup(this);
        }
        else if (!inside && currentState == TriggerState.PlayerInside)
        {
            currentState = TriggerState.PlayerOutside;
            ReturnPickup();
        }
    }

    public void SpawnPickup(Pickup.Type type)
    {
        if (targetPlayer is not { currentState: Player.State.Playing }) return;
        // A promise overrides the requested type once: it is cleared, and the place gets the
        // 15-coin string whatever the argument.
        if (promisedType != Pickup.Type.None)
        {
            promisedType = Pickup.Type.None;
            SpawnCoinString(highValue: true);
            return;
        }
        if (type == Pickup.Type.Coin) SpawnCoinString(highValue: false);
        else SpawnPowerup(type);
    }

    private float Lane => targetPlayer is { character: { IsAlive: true } c } ? c.horizontalOffsetFromParent : targetPlayer?.horizontalOffsetFromParent ?? 0f;

    public void SpawnCoinString(bool highValue)
    {
        var race = RaceController.instance;
        var pool = PoolMaster.instance?.coinPool;
        if (race is null || pool is null) return;
        int count = highValue ? CoinsPerHighString : CoinsPerString;
        float height;
        // A high-value string lies at 1.65. Otherwise a draw gives 0.65 or the upper choice, which
        // is 1.0, or a second draw between 1.0 and 1.65 once allowHighAltitudeSpawns is set.
        if (highValue) height = WorldVariables.highAltitude + 0.25f;
        else if (Rand.Range(0, 2) == 1) height = WorldVariables.mediumAltitude;
        else if (!(PickupDistributionSystem.instance?.allowHighAltitudeSpawns ?? false)) height = WorldVariables.highAltitude - 0.4f;
        else height = Rand.Range(0, 2) == 0 ? WorldVariables.highAltitude - 0.4f : WorldVariables.highAltitude + 0.25f;

        if (spawnedPickups is null || spawnedPickups.Length != count) spawnedPickups = new PoolableObject?[count];
        float lane = Lane;
        for (int i = 0; i < count; i++)
        {
            var coin = pool.Get();
            spawnedPickups[i] = coin;
            if (coin is null) continue;
            // Coins stand Length / count apart from the start: 5 coins over 20 units lie at 0, 4,
            // 8, 12 and 16, so the last stops one step short of the finish.
            race.GetPoseOnTrack(startSplineDistance + Length / count * i, lane, out var p, out var r);
            // The height follows the track's own up direction, so coins stay above a tilted track.
            coin.transform.SetPositionAndRotation(p + Vector3.Transform(Vector3.UnitY, r) * height, r);
            if (coin.GetComponent<Pickup>() is { } pk) pk.spawnPoint = this;
        }
        spawnType = SpawnType.Collection;
    }

    public void SpawnPowerup(Pickup.Type type)
    {
        var master = PoolMaster.instance;
        var race = RaceController.instance;
        if (master is null || race is null) return;
        var pool = type switch
        {
            Pickup.Type.WaterBottle => master.bottlePool,
            Pickup.Type.CannedBeans => master.wingPool,
            Pickup.Type.SnowSkis => master.shoesPool,
            _ => null,
        };
        if (pool is null) return;
        if (type is Pickup.Type.SnowSkis or Pickup.Type.CannedBeans && PickupDistributionSystem.instance is { } dist) dist.allowHighAltitudeSpawns = true;
        // Kept to the first half of the gap: one from 34 to 56 puts the item between 34 and 45.
        float d = Rand.Range(startSplineDistance, startSplineDistance + Length * 0.5f);
        race.GetPoseOnTrack(d, Lane, out var p, out var r);
        var item = pool.Get();
        if (item is null) return;
        item.transform.SetPositionAndRotation(p + new Vector3(0, PowerupHeight, 0), r);
        spawnedPickup = item;
        if (item.GetComponent<Pickup>() is { } pk) pk.spawnPoint = this;
        spawnType = SpawnType.Single;

        if (type is Pickup.Type.SnowSkis or Pickup.Type.CannedBeans && targetPlayer is { } player)
        {
            var list = player.pickupSpawnPoints;
            int i = list.IndexOf(this);
            // The promise goes to the next place in the player's list and wraps at the end: of 6
            // places, the one at index 5 promises to index 0. A lone place promises to itself.
            if (i >= 0 && list.Count > 0) list[(i + 1) % list.Count].promisedType = Pickup.Type.Coin;
        }
    }

    public void ReturnPickup()
    {
        if (!HasPickup) return;
        if (spawnType == SpawnType.Collection && spawnedPickups is { } coins)
        {
            for (int i = 0; i < coins.Length; i++)
            {
                coins[i]?.Return();
                // An emptied slot keeps a later call from returning a coin that the pool may since
                // have handed to another place.
                coins[i] = null;
            }
            // the array is kept for the next string: dropping it would make one per lap
        }
        else if (spawnType == SpawnType.Single && spawnedPickup is { } item)
        {
            // The player must not go on holding an item that is back in the pool.
            if (targetPlayer is { } p && p.activePickup is { } active && active.gameObject == item.gameObject) p.activePickup = null;
            item.Return();
            spawnedPickup = null;
        }
        // Makes a second call do nothing, since HasPickup is then false.
        spawnType = SpawnType.None;
    }

    public void ReturnCoin(Pickup pickup)
    {
        // After a string is taken back its array holds only nulls, so a late call finds no match
        // and changes nothing.
        if (!HasPickup || spawnedPickups is not { } coins) return;
        for (int i = 0; i < coins.Length; i++)
        {
            if (coins[i] is { } c && c.gameObject == pickup.gameObject)
            {
                c.Return();
                coins[i] = null;
                return;
            }
        }
    }
}
