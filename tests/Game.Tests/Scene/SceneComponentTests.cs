/*
 * Checks small scene helpers: an activator that answers per scene, a star picker, a follower,
 * timed removal, a splash screen, visibility switches and two vector functions. Where a scene is
 * needed, it is built in a callback and the host is stepped by hand. The checks that depend on
 * time use steps of 0.125 or 0.25 s, which floats hold exactly, so the frames add up to a limit
 * without drift. The vector functions and the inverted activator need no host.
 */
using System.Numerics;
using Norv;
using Norv.Utils;
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Scene;

public class SceneComponentTests
{
    [Fact]
    public void Scene_activator_checks_index_0_first_then_every_new_scene_once()
    {
        var seen = new List<bool>();
        var main = new DelegateScene("Main", () =>
        {
            var go = new GameObject("activator");
            // Keeps the activator alive through the scene loads below; otherwise it would go with
            // the first scene and give no further answers.
            go.AddComponent<PersistAcrossScenes>();
            // Scene 3 is listed twice to show that a duplicate still gives one answer per load.
            go.AddComponent<SceneActivator>(a => { a.targetSceneIDs = new[] { 2, 3, 3 }; a.OnSceneCheck.AddListener(seen.Add); });
        });
        using var host = Hosts.WithScenes(main, new DelegateScene("One", () => { }), new DelegateScene("Two", () => { }), new DelegateScene("Three", () => { }));
        host.Step();
        Assert.Equal(new[] { false }, seen);
        foreach (var index in new[] { 3, 2, 1 }) { SceneManager.LoadScene(index); host.Step(); }
        // The loads were 3, 2, 1: two listed scenes and one that is not, after the first answer
        // for scene 0.
        Assert.Equal(new[] { false, true, true, false }, seen);
    }

    [Fact]
    public void Scene_activator_with_deactivate_inverts_the_answer()
    {
        // Made with new, on no object: the check uses just the two fields and the event.
        var activator = new SceneActivator { targetSceneIDs = new[] { 1 }, targetAction = SceneActivator.Action.Deactivate };
        var seen = new List<bool>();
        activator.OnSceneCheck.AddListener(seen.Add);
        activator.CheckTargetsForID(1);
        activator.CheckTargetsForID(0);
        // Scene 1 is listed, which would normally answer true; Deactivate turns that to false, and
        // the unlisted 0 to true.
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void Star_selector_shows_only_the_chosen_star()
    {
        StarSelector s = null!;
        using var host = Hosts.WithScene(() =>
        {
            var stars = new[] { new GameObject("s0"), new GameObject("s1"), new GameObject("s2") };
            s = new GameObject("sel").AddComponent<StarSelector>(x => x.stars = stars);
        });
        // The stars were created active, so the selector has hidden them at start-up.
        Assert.All(s.stars, st => Assert.False(st.activeSelf));
        // The rating is used as a zero-based index: 2 shows the third star.
        s.setStarRating(2);
        Assert.Equal(new[] { false, false, true }, s.stars.Select(st => st.activeSelf));
        s.setStarRating(7); // no such star: nothing
    }

    [Fact]
    public void Tie_to_object_follows_scaled_movement_and_stays_while_the_target_stands()
    {
        TieToObject tie = null!;
        Runner target = null!;
        using var host = Hosts.WithScene(() =>
        {
            target = Runner.New("target");
            tie = new GameObject("follower").AddComponent<TieToObject>(t => t.target = target);
            tie.transform.position = new Vector3(5, 5, 0);
        });
        // Gives the follower a frame with the target at its starting place before anything is
        // moved.
        host.Step();
        tie.transform.position = new Vector3(6, 5, 0); // moved by someone else: left alone while the target stands
        host.Step();
        Assert.Equal(new Vector3(6, 5, 0), tie.transform.position);
        target.transform.position = new Vector3(10, 0, 0);
        host.Step();
        // The target's movement of 10 is added to where the follower is now, 6 + 10 = 16. Keeping
        // the original offset from the target would have given 15.
        Assert.Equal(16f, tie.transform.position.X, 4);
        Assert.Equal(5f, tie.transform.position.Y, 4);
    }

    [Fact]
    public void Die_in_seconds_removes_its_object_after_its_life_span()
    {
        DieInSeconds d = null!;
        using var host = Hosts.WithScene(() => d = new GameObject("short").AddComponent<DieInSeconds>(x => x.lifeSpan = 1f));
        // Seven steps of 0.125 s make 0.875. The eighth reaches exactly 1, and that is already
        // enough to remove the object.
        host.RunSeconds(0.875, 0.125);
        Assert.True(d.gameObject.IsAlive);
        host.Step(0.125);
        Assert.True(d.gameObject.IsDestroyed);
    }

    [Fact]
    public void Splash_scene_loads_the_menu_after_its_time()
    {
        var splash = new DelegateScene("Splash", () => new GameObject("s").AddComponent<SplashScene>(x => { x.changeTime = 0.5f; x.mainMenuScene = "Menu"; }));
        using var host = Hosts.WithScenes(splash, new DelegateScene("Menu", () => { }));
        // At exactly 0.5 s the splash is still showing. The next check comes two frames later, so
        // it does not fix which of them loads the menu.
        host.RunSeconds(0.5, 0.125);
        Assert.Equal("Splash", SceneManager.GetActiveScene().name);
        host.RunSeconds(0.25, 0.125);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Toggles_rotation_and_set_active()
    {
        ToggleObjectVisibility toggle = null!;
        RotateMe spin = null!;
        SetActive self = null!;
        GameObject a = null!;
        using var host = Hosts.WithScene(() =>
        {
            a = new GameObject("a");
            // The null entry is there on purpose: hiding and showing must pass over it.
            toggle = new GameObject("t").AddComponent<ToggleObjectVisibility>(t => t.targets = new[] { a, null! });
            spin = new GameObject("spin").AddComponent<RotateMe>(r => r.rotation = new Vector3(0, 0, 90));
            self = new GameObject("self").AddComponent<SetActive>();
        });
        toggle.HideObjects();
        Assert.False(a.activeSelf);
        toggle.SetObjectsActive(true);
        Assert.True(a.activeSelf);
        // Four quarter-second frames make one second, so the rotation is read as degrees per
        // second: 90 around Z.
        host.RunFrames(4, 0.25);
        Assert.Equal(90f, spin.transform.eulerAngles.Z, 2);
        self.Inactive();
        Assert.False(self.gameObject.activeSelf);
        // Called on an object that is already inactive; a direct call still works there, so the
        // component can bring itself back.
        self.Active();
        Assert.True(self.gameObject.activeSelf);
    }

    /// <summary>
    /// Angles are measured from the positive X axis towards positive Y, and length does not matter:
    /// (3, 0) gives 0. Below the axis they are negative, so straight down is -90 and not 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(3f, 0f, 0f)]
    [InlineData(0f, -2f, -90f)]
    public void Direction_to_angle(float x, float y, float degrees)
        => Assert.Equal(degrees, MathUtils.DirectionToAngle(new Vector3(x, y, 0)), 4);

    /// <summary>
    /// The result points from the second argument to the first: (2 - 1, 0 - 2, 3 - 0) = (1, -2, 3).
    /// Swapping the arguments flips every sign.
    /// </summary>
    [Fact]
    public void Direction_is_the_first_point_minus_the_second()
        => Assert.Equal(new Vector3(1, -2, 3), MathUtils.GetDirection(new Vector3(2, 0, 3), new Vector3(1, 2, 0)));
}
