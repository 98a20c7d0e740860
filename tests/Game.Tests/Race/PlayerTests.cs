/*
 * Checks how a player reacts to obstacles, pickups and swipes, and how players are ranked. Most
 * tests call HandleObstacleCollision or HandlePickupCollision directly with an item from the rig's
 * pools, which tests the rules without needing a real contact; one test starts the race and waits
 * for a hit through the trigger. Health, equipment and vulnerability are read from the character,
 * coins and state from the player. Time matters after a hit, since the grace must run out before
 * the next one counts.
 */
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;

namespace PlaySurface.Game.Tests.Race;

public class PlayerTests
{
    /// <summary>
    /// Takes a copy from the pool that matches the type; Pit has no case of its own and comes from
    /// crackPool. The ObstacleItem may sit on a child, hence the search in children.
    /// </summary>
    private static ObstacleItem Obstacle(RaceRig rig, ObstacleItem.ObstacleType type)
    {
        var pool = type switch
        {
            ObstacleItem.ObstacleType.Elk => rig.Pools.snailPool!,
            ObstacleItem.ObstacleType.Snowball => rig.Pools.snowballPool!,
            _ => rig.Pools.crackPool!,
        };
        return pool.Get()!.GetComponentInChildren<ObstacleItem>()!;
    }

    /// <summary>
    /// Without equipment a hit takes health from 3 to 2 and gives 3 s of grace. Worn equipment is
    /// lost instead, with health kept and 1 s of grace. Wings over a pit cost nothing and give no
    /// grace.
    /// </summary>
    [Theory]
    [InlineData(Pickup.Type.None, ObstacleItem.ObstacleType.Pit, 2, 3f, Pickup.Type.None)]
    [InlineData(Pickup.Type.SnowSkis, ObstacleItem.ObstacleType.Snowball, 3, 1f, Pickup.Type.None)]
    [InlineData(Pickup.Type.CannedBeans, ObstacleItem.ObstacleType.Elk, 3, 1f, Pickup.Type.None)]
    [InlineData(Pickup.Type.CannedBeans, ObstacleItem.ObstacleType.Pit, 3, 0f, Pickup.Type.CannedBeans)]
    public void A_hit_costs_equipment_before_health_and_grants_a_grace(Pickup.Type worn, ObstacleItem.ObstacleType obstacle, int health, float grace, Pickup.Type after)
    {
        using var rig = new RaceRig();
        rig.SetUp(1, start: false);
        var c = rig.Runner(0);
        if (worn == Pickup.Type.SnowSkis) c.EquipSpringShoes(true);
        if (worn == Pickup.Type.CannedBeans) c.EquipWings(true, canTrip: true);
        rig.Host.RunSeconds(1);
        rig.Player(0).HandleObstacleCollision(c, Obstacle(rig, obstacle));
        Assert.Equal(health, c.Health);
        Assert.Equal(after, c.currentEquipmentType);
        if (grace == 0) { Assert.True(c.vulnerableToDamage); return; }
        Assert.False(c.vulnerableToDamage);
        // Looks 0.05 s before and 0.05 s after the end of the grace, so for 3 s the checks fall at
        // 2.95 and 3.05 s.
        rig.Host.RunSeconds(grace - 0.05);
        Assert.False(c.vulnerableToDamage);
        rig.Host.RunSeconds(0.1);
        Assert.True(c.vulnerableToDamage);
    }

    [Fact]
    public void The_third_hit_kills_the_player_shows_its_final_count_and_removes_the_runner_later()
    {
        using var rig = new RaceRig();
        rig.SetUp(1, start: false);
        var player = rig.Player(0);
        var c = rig.Runner(0);
        for (int hit = 1; hit <= 3; hit++)
        {
            player.HandleObstacleCollision(c, Obstacle(rig, ObstacleItem.ObstacleType.Pit));
            // hits during the grace do nothing
            player.HandleObstacleCollision(c, Obstacle(rig, ObstacleItem.ObstacleType.Pit));
            Assert.Equal(3 - hit, c.Health);
            // Just outlasts the 3 s grace, so the next hit counts. There is no wait after the
            // third hit, because the player is checked at the moment of death.
            if (hit < 3) rig.Host.RunSeconds(3.05);
        }
        Assert.Equal(Player.State.Dead, player.currentState);
        // The player lets go of its character at once, while the object lives on without a parent
        // and is removed between 2.5 and 2.7 s later. The local c is what still reaches it.
        Assert.Null(player.character);
        rig.Host.RunSeconds(2.5);
        Assert.True(c.IsAlive);
        Assert.Null(c.transform.parent);
        rig.Host.RunSeconds(0.2);
        Assert.False(c.IsAlive);
    }

    [Fact]
    public void Pickups_count_coins_heal_with_a_bottle_and_ignore_other_players_powerups()
    {
        using var rig = new RaceRig();
        rig.SetUp(2, start: false);
        var p = rig.Player(0);
        var c = rig.Runner(0);
        var place = new GameObject("place").AddComponent<PickupSpawnPoint>(x =>
        {
            x.startSplineDistance = 10; x.finishSplineDistance = 20; x.targetPlayer = p; x.allowUpdate = false;
        });
        place.SpawnPickup(Pickup.Type.Coin);
        var coin = place.spawnedPickups![0]!.GetComponent<Pickup>()!;
        p.HandlePickupCollision(c, coin);
        Assert.Equal(1, p.coins);
        Assert.False(coin.gameObject.activeSelf);
        // Only the slot of the coin taken is cleared. The other coins of the string remain, so the
        // place still reports a pickup.
        Assert.Null(place.spawnedPickups[0]);
        Assert.True(place.HasPickup);

        var bottle = rig.Pools.bottlePool!.Get()!.GetComponent<Pickup>()!;
        c.Health = 2;
        p.activePickup = bottle;
        p.HandlePickupCollision(c, bottle);
        Assert.Equal(3, c.Health);
        // Health is already 3, so a second bottle must not raise it to 4.
        p.HandlePickupCollision(c, bottle);
        Assert.Equal(3, c.Health);

        var othersSkis = rig.Pools.shoesPool!.Get()!.GetComponent<Pickup>()!;
        // The skis belong to player 1, so the touch by player 0 must neither equip them nor take
        // them off the track.
        rig.Player(1).activePickup = othersSkis;
        p.HandlePickupCollision(c, othersSkis);
        Assert.Equal(Pickup.Type.None, c.currentEquipmentType);
        Assert.True(othersSkis.gameObject.activeSelf);
    }

    [Fact]
    public void Swipes_steer_the_player_whose_zone_they_start_in()
    {
        using var rig = new RaceRig();
        rig.SetUp(4, start: false);
        rig.Host.Step();
        // player 1: a swipe up that ends in player 2's zone still belongs to player 1
        rig.Host.BeginTouch(1, new Vector2(400, 300));
        rig.Host.Step();
        // The finger ends over the neighbour's zone, so a zone chosen by the end point would make
        // runner 1 jump, not runner 0.
        rig.Host.MoveTouch(1, new Vector2(560, 420));
        rig.Host.Step();
        rig.Host.EndTouch(1);
        // ten fingers swiping down at once in player 3's zone: one roll request, no crash
        for (int f = 0; f < 10; f++) rig.Host.BeginTouch(10 + f, new Vector2(1000 + f * 20, 600));
        rig.Host.Step();
        for (int f = 0; f < 10; f++) rig.Host.MoveTouch(10 + f, new Vector2(1000 + f * 20, 500));
        rig.Host.Step();
        for (int f = 0; f < 10; f++) rig.Host.EndTouch(10 + f);
        rig.Host.Step();
        Assert.False(rig.Runner(0).IsGrounded);
        Assert.True(rig.Runner(1).IsGrounded);
        Assert.True(rig.Runner(2).IsGrounded);
        Assert.True(rig.Runner(3).IsGrounded);

        // while input is not allowed a swipe does nothing
        rig.Player(3).allowInput = false;
        rig.Host.BeginTouch(30, new Vector2(1600, 300));
        rig.Host.Step();
        rig.Host.MoveTouch(30, new Vector2(1600, 400));
        rig.Host.Step();
        // The same kind of upward swipe made runner 0 leave the ground, so staying grounded here
        // comes from allowInput.
        Assert.True(rig.Runner(3).IsGrounded);
    }

    [Fact]
    public void A_runner_touching_an_obstacle_in_the_race_is_hit_through_the_trigger_contact()
    {
        using var rig = new RaceRig();
        rig.SetUp(1);
        // Nobody steers, so the runner meets an obstacle on its own. Being invulnerable afterwards
        // shows that the contact went through the same hit handling as the direct calls.
        rig.RunUntil(() => rig.Runner(0).Health < 3, 15);
        Assert.False(rig.Runner(0).vulnerableToDamage);
    }

    [Fact]
    public void Racers_rank_by_coins_with_ties_in_player_order()
    {
        using var rig = new RaceRig();
        var ui = new GameObject("ui").AddComponent<PlayerUIController>();
        rig.SetUp(4, start: false);
        int[] coins = { 3, 7, 7, 1 };
        for (int i = 0; i < 4; i++) rig.Player(i).coins = coins[i];
        // Ranks start at 0. The two players with 7 coins take 0 and 1 in player order, 3 coins
        // give 2 and 1 coin gives 3.
        Assert.Equal(new[] { 2, 0, 1, 3 }, Enumerable.Range(0, 4).Select(i => ui.GetRanking(rig.Player(i))));
        rig.Race.DeActivatePlayers();
        // Once the players are deactivated there is no rank to give, and the result is -1, which
        // callers must not use as an index.
        Assert.Equal(-1, ui.GetRanking(rig.Player(0)));
    }
}
