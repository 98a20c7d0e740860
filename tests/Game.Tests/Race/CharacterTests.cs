/*
 * Checks a runner's jump, its flight on wings, its crack overlays and the hats handed to new
 * runners, by stepping a simulated race in small fixed steps and reading the runner's state
 * afterwards. Each test builds its own RaceRig, calls SetUp with start: false and only then takes
 * a Runner from it, so the timings are those of the move alone. The hat test differs in preparing
 * the character templates before SetUp, because the runners get their attachment points from them.
 */
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Race;

public class CharacterTests
{
    private static float Height(Character c) => c.transform.localPosition.Y;

    [Theory]
    [InlineData(false, 0.9f, 0.8f)]
    [InlineData(true, 1.4f, 1.2f)]
    public void A_jump_peaks_at_half_time_and_lands_on_the_ground(bool skis, float apex, float duration)
    {
        using var rig = new RaceRig();
        rig.SetUp(1, start: false);
        var c = rig.Runner(0);
        if (skis) c.EquipSpringShoes(true);
        const double dt = 0.01;
        c.ReceivedUpInput();
        float peak = 0, peakAt = 0, t = 0;
        // The cap of 3 s ends the loop if the runner never lands; the range check on t then fails
        // instead of the test hanging.
        while (!c.IsGrounded && t < 3)
        {
            rig.Host.Step(dt);
            t += (float)dt;
            if (Height(c) > peak) { peak = Height(c); peakAt = t; }
        }
        Assert.Equal(apex, peak, 2);
        Assert.InRange(peakAt, duration / 2 - 0.03f, duration / 2 + 0.03f);
        Assert.InRange(t, duration - 0.03f, duration + 0.03f);
        Assert.Equal(0.01f, Height(c), 4);
        Assert.Equal(Character.VerticalState.Running, c.verticalState);

        // no second jump in mid-air: up during a jump is dropped
        c.ReceivedUpInput();
        // The first up starts a new jump from the ground. For the plain jump the wait is 0.8 × 0.5
        // + 0.1 = 0.5 s, past the peak at 0.4 s but short of the landing at 0.8 s, so an accepted
        // second jump would show as a state other than descending.
        rig.Host.RunSeconds(duration * 0.5 + 0.1, 0.01);
        c.ReceivedUpInput();
        rig.Host.Step(0.01);
        Assert.Equal(Character.VerticalState.Jumping_Descending, c.verticalState);
    }

    [Fact]
    public void Wings_climb_to_cruising_height_last_ten_seconds_then_drop_without_tripping()
    {
        using var rig = new RaceRig();
        rig.SetUp(1, start: false);
        var c = rig.Runner(0);
        c.EquipWings(true, canTrip: true);
        rig.Host.RunSeconds(1.5, 0.01);
        Assert.Equal(Character.VerticalState.Flying, c.verticalState);
        Assert.Equal(0.65f, Height(c), 3);

        // a dive reaches the ground after 0.65 / diveSpeed s, rests 0.5 s and climbs back
        c.ReceivedDownInput();
        rig.Host.RunSeconds(0.65 / 2.6 + 0.02, 0.01);
        Assert.Equal(0f, Height(c), 3);
        // 0.27 + 0.45 = 0.72 s after the dive began, just inside the 0.25 s fall plus 0.5 s rest,
        // so the runner must still be on the ground.
        rig.Host.RunSeconds(0.45, 0.01);
        Assert.Equal(0f, Height(c), 3);
        rig.Host.RunSeconds(1.2, 0.01);
        Assert.Equal(Character.VerticalState.Flying, c.verticalState);

        // Subtracts the time already run, which leaves 6.53 s and brings the wings to 9.95 s of
        // age: still worn here, gone shortly after.
        rig.Host.RunSeconds(10 - 1.5 - 0.27 - 0.45 - 1.2 - 0.05, 0.01);
        Assert.Equal(Pickup.Type.CannedBeans, c.currentEquipmentType);
        rig.RunUntil(() => c.currentEquipmentType == Pickup.Type.None, 0.1, 0.005);
        // the drop lasts 0.25 × the height: about 0.16 s from cruising height
        float drop = 0;
        while (!c.IsGrounded && drop < 1) { rig.Host.Step(0.005); drop += 0.005f; }
        // 0.25 × 0.65 is 0.1625 s; the margin covers the 0.005 s steps.
        Assert.InRange(drop, 0.14f, 0.19f);
        Assert.Equal(Character.VerticalState.Running, c.verticalState);
        Assert.Equal(0.01f, Height(c), 3);
    }

    [Fact]
    public void Health_shows_one_crack_overlay_and_is_capped()
    {
        using var rig = new RaceRig();
        rig.SetUp(1, start: false);
        var c = rig.Runner(0);
        c.damageMesh = Enumerable.Range(0, 3).Select(i => new GameObject("overlay " + i)).ToArray();
        // The overlay shown is the one at health - 1, except that health 0 keeps overlay 0 instead
        // of going below the array.
        foreach (var (health, shown) in new[] { (3, 2), (2, 1), (1, 0), (0, 0) })
        {
            c.Health = health;
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), c.damageMesh.Select(o => o!.activeSelf));
        }
        c.Health = 7;
        Assert.Equal(3, c.Health);
    }

    [Fact]
    public void Each_new_runner_takes_the_next_hat_on_the_next_attachment_point()
    {
        using var rig = new RaceRig();
        var hats = new[] { new GameObject("hat A"), new GameObject("hat B"), new GameObject("hat C") };
        var spawned = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var template = rig.Player(i).characterTemplate!;
            var ch = template.GetComponent<Character>()!;
            var locA = new GameObject("loc A"); locA.transform.SetParent(template.transform, false);
            var locB = new GameObject("loc B"); locB.transform.SetParent(template.transform, false);
            ch.accessoryLocators = new[] { locA.transform, locB.transform };
            ch.accessoryTemplates = hats;
        }
        for (int race = 0; race < 2; race++)
        {
            rig.SetUp(2, start: false);
            for (int i = 0; i < 2; i++)
            {
                foreach (var loc in new[] { "loc A", "loc B" })
                {
                    var l = rig.Runner(i).transform.Find(loc)!;
                    if (l.childCount > 0) spawned.Add(l.GetChild(0).name.Replace(" (Clone)", "").Replace("(Clone)", "") + "@" + loc);
                }
            }

            rig.Race.DeActivatePlayers();
            rig.Host.Step();
        }
        // The hat and the point advance separately with each runner, across players and races:
        // three hats wrap at the fourth runner, two points at the third. Runner 3 therefore gets
        // hat 3 % 3 = 0 on point 3 % 2 = 1.
        Assert.Equal(new[] { "hat A@loc A", "hat B@loc B", "hat C@loc A", "hat A@loc B" }, spawned);
    }
}
