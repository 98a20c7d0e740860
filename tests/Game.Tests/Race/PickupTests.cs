/*
 * Checks which pickups a player is offered, where pickup places lie between obstacles, and how
 * coins are laid out and taken back. A player's choice depends on the scheduler's shared
 * allowPickupsAtall switch, on the types made eligible for that player, and on whether a power-up
 * is already worn or on the track. Except for the test of the 30 s release, the race isn't started
 * and the tests set this state by hand. Places come either from SetUp, through the player's
 * pickupSpawnPoints, or from the Place helper.
 */
using System.Numerics;
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Race;

public class PickupTests
{
    /// <summary>
    /// Makes a place outside the player's own list. With allowUpdate off it doesn't react to the
    /// race position, so it fills and empties only when a test calls it.
    /// </summary>
    private static PickupSpawnPoint Place(Player p, float start, float finish) =>
        new GameObject("place").AddComponent<PickupSpawnPoint>(x =>
        {
            x.startSplineDistance = start; x.finishSplineDistance = finish; x.targetPlayer = p; x.allowUpdate = false;
        });

    private static float HeightOf(RaceRig rig, Ombry.PoolableObject coin) => coin.transform.position.Y;

    [Fact]
    public void Power_ups_are_released_for_everybody_30_s_into_the_race_and_only_coins_come_before()
    {
        using var rig = new RaceRig();
        // The race runs for more than 30 s without steering, so the runners must not die of the
        // obstacles they hit.
        rig.SetUp(2, immortal: true);
        var p = rig.Player(0);
        rig.Host.RunSeconds(29.5);
        // The bottle is now eligible, yet a coin comes back: before the release the scheduler's
        // switch overrides the player's list.
        p.AllowPickup(Pickup.Type.WaterBottle);
        Assert.Equal(Pickup.Type.Coin, p.GetNextPickup());
        Assert.False(PickupScheduler.instance!.allowPickupsAtall);
        rig.Host.RunSeconds(1);
        Assert.True(PickupScheduler.instance.allowPickupsAtall);
        Assert.All(rig.Race.ParticipatingPlayers, q => Assert.Contains(Pickup.Type.SnowSkis, q.eligblePickupTypes));
        Assert.All(rig.Race.ParticipatingPlayers, q => Assert.Contains(Pickup.Type.CannedBeans, q.eligblePickupTypes));
    }

    [Fact]
    public void Each_eligible_power_up_comes_once_per_bag_in_random_order()
    {
        var orders = new HashSet<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            using var rig = new RaceRig(seed: seed);
            rig.SetUp(1, start: false);
            // Opens the switch directly instead of running 30 s of race for each seed.
            PickupScheduler.instance!.allowPickupsAtall = true;
            var p = rig.Player(0);
            p.AllowPickup(Pickup.Type.SnowSkis);
            p.AllowPickup(Pickup.Type.CannedBeans);
            // Six draws make three bags of two. Each pair is sorted before it is compared, so
            // either order passes but the same type twice in a bag fails.
            var draws = Enumerable.Range(0, 6).Select(_ => p.GetNextPickup()).ToArray();
            for (int bag = 0; bag < 3; bag++)
                Assert.Equal(new[] { Pickup.Type.SnowSkis, Pickup.Type.CannedBeans }, draws.Skip(bag * 2).Take(2).OrderBy(t => t));
            orders.Add(string.Join(",", draws));
        }
        Assert.True(orders.Count > 1);
    }

    [Fact]
    public void Equipment_or_a_power_up_still_on_the_track_means_coins()
    {
        using var rig = new RaceRig();
        rig.SetUp(1, start: false);
        PickupScheduler.instance!.allowPickupsAtall = true;
        var p = rig.Player(0);
        p.AllowPickup(Pickup.Type.SnowSkis);
        // A long time since the last power-up, so that spacing can't be the reason for getting
        // coins below.
        p.secondsSinceLastPowerupSpawn = 100;
        var first = Place(p, 50, 60);
        p.PopulatePickup(first);
        Assert.Equal(PickupSpawnPoint.SpawnType.Single, first.spawnType);
        Assert.NotNull(p.activePickup);
        var second = Place(p, 70, 80);
        p.PopulatePickup(second);
        // The first power-up is still on the track, so the second place falls back to a string of
        // coins.
        Assert.Equal(PickupSpawnPoint.SpawnType.Collection, second.spawnType);

        first.ReturnPickup();
        Assert.Null(p.activePickup);
        // activePickup is empty again here, so only the worn skis can turn the third place into
        // coins.
        rig.Runner(0).EquipSpringShoes(true);
        var third = Place(p, 90, 100);
        p.PopulatePickup(third);
        Assert.Equal(PickupSpawnPoint.SpawnType.Collection, third.spawnType);
    }

    [Fact]
    public void Skis_promise_a_high_string_of_15_coins_on_the_next_place_and_unlock_high_normal_strings()
    {
        using var rig = new RaceRig();
        rig.SetUp(1, start: false);
        var p = rig.Player(0);
        var places = p.pickupSpawnPoints;
        Assert.True(places.Count >= 3);
        // before any skis or wings, no normal string hangs at 1.65
        for (int i = 0; i < 20; i++)
        {
            places[0].SpawnCoinString(highValue: false);
            Assert.All(places[0].spawnedPickups!, c => Assert.True(HeightOf(rig, c!) < 1.2f));
            places[0].ReturnPickup();
        }
        places[0].SpawnPickup(Pickup.Type.SnowSkis);
        // Spawning skis acts on more than its own place: the next place is promised coins, and the
        // shared switch for high strings goes on.
        Assert.Equal(Pickup.Type.Coin, places[1].promisedType);
        Assert.True(PickupDistributionSystem.instance!.allowHighAltitudeSpawns);
        places[1].SpawnPickup(Pickup.Type.CannedBeans); // the promise wins over what is asked
        Assert.Equal(15, places[1].spawnedPickups!.Length);
        Assert.All(places[1].spawnedPickups!, c => Assert.Equal(1.65f, HeightOf(rig, c!), 3));
        // The promise is spent by the spawn, so it counts once.
        Assert.Equal(Pickup.Type.None, places[1].promisedType);
    }

    [Fact]
    public void Places_fill_the_gaps_between_a_lanes_obstacles_and_a_bare_gap_gets_a_place_of_length_0()
    {
        using var rig = new RaceRig();
        rig.SetUp(1, start: false);
        var p = rig.Player(0);
        var obstacles = p.obstacleSpawnPoints;
        // Places lie between neighbouring obstacles, so n obstacles give n - 1 places. Each keeps
        // 4 m clear at both ends: obstacles at 26 and 76 m would give a place from 30 to 72 m.
        Assert.Equal(obstacles.Count - 1, p.pickupSpawnPoints.Count);
        Assert.Equal(obstacles[0].positionOnSpline + 4, p.pickupSpawnPoints[0].startSplineDistance);
        Assert.Equal(obstacles[1].positionOnSpline - 4, p.pickupSpawnPoints[0].finishSplineDistance);
        Assert.Equal(new[] { "Pickup Point 0", "Pickup Point 1" }, p.pickupSpawnPoints.Take(2).Select(x => x.name));

        // Start and finish are equal, so there is no length to spread the coins over; all of them
        // must land on the one point. Only X and Z are compared, because height is free.
        var bare = Place(p, 100, 100);
        bare.SpawnCoinString(highValue: false);
        var at = rig.Race.GetVectorPositionOnTrack(100, 0);
        Assert.All(bare.spawnedPickups!, c => Assert.Equal(0f, new Vector2(c!.transform.position.X - at.X, c.transform.position.Z - at.Z).Length(), 3));
    }

    [Fact]
    public void A_coin_string_is_laid_out_ahead_and_taken_back_5_m_after_its_place()
    {
        using var rig = new RaceRig();
        rig.SetUp(1, start: false);
        rig.Race.unitsPerSecond = 4f;
        var place = rig.Player(0).pickupSpawnPoints[2];
        // Ten seconds at 4 units a second is 40 m, so the place must still be empty at 40.5 m and
        // filled at 39.5 m.
        rig.Race.positionOnpath = place.startSplineDistance - 40.5f;
        rig.Host.Step();
        Assert.False(place.HasPickup);
        rig.Race.positionOnpath = place.startSplineDistance - 39.5f;
        rig.Host.Step();
        Assert.True(place.HasPickup);
        // Copies the array, so that the coins can still be checked once the place has given them
        // up.
        var coins = place.spawnedPickups!.ToArray();
        Assert.Equal(5, coins.Length);
        Assert.All(coins, c => Assert.True(c!.gameObject.activeSelf));
        // The way out is measured from the finish of the place, not from its start: kept at 4.5 m
        // past it, gone at 5.5 m.
        rig.Race.positionOnpath = place.finishSplineDistance + 4.5f;
        rig.Host.Step();
        Assert.True(place.HasPickup);
        rig.Race.positionOnpath = place.finishSplineDistance + 5.5f;
        rig.Host.Step();
        Assert.False(place.HasPickup);
        Assert.All(coins, c => Assert.False(c!.gameObject.activeSelf));
    }
}
