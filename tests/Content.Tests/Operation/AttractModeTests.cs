using System.Numerics;
using Norv;
using PlaySurface.Content;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Content.Tests.Operation;

/// <summary>Attract mode: previews after the menu idles, and one touch back to the live menu without pressing anything.</summary>
public class AttractModeTests
{
    private static HostFixture Host()
    {
        var run = OperationHost.Start("{ \"consoleUrl\": \"\", \"attract.idleSeconds\": 5, \"attract.previewSeconds\": 3 }", seed: 9);
        run.Host.RunFrames(2);
        return run;
    }

    private static int Active => SceneManager.GetActiveScene().buildIndex;
    private static AttractMode Attract => GameObject.FindObjectOfType<AttractMode>()!;

    private static bool Recorded(string action)
    {
        foreach (var hour in AnalyticsManager.reportMap.Hours)
            if (AnalyticsManager.reportMap[hour].TryGet(action, out _)) return true;
        return false;
    }

    [Fact]
    public void An_idle_menu_plays_each_game_under_the_banner_without_counting_starts_then_shows_the_menu_again()
    {
        using var run = Host();
        var host = run.Host;
        // A touch on the menu starts the idle count again.
        host.RunSeconds(4);
        host.Context.Input.Injector.Tap(new Vector2(200, 900));
        host.RunSeconds(4);
        Assert.Equal(0, Active);
        Assert.True(host.RunUntil(() => AttractMode.IsPreviewing, 90));
        host.Step();
        var previews = Attract.previewScenes;
        Assert.Contains(3, previews);
        Assert.Equal(previews[0], Active);
        Assert.True(Attract.banner!.activeInHierarchy);
        // Every offered game in turn, then the menu; in whack-a-mole the demo player hits the creatures that come up.
        var visited = new List<int> { Active };
        bool hit = false;
        Assert.True(host.RunUntil(() =>
        {
            if (Active != visited[^1] && Active != 0) visited.Add(Active);
            if (Active == 3 && GameObject.FindObjectOfType<Norv.Whackamole.WhackamoleGameplay>() is { gameScore.Score: > 0 }) hit = true;
            return Active == 0;
        }, 220 * previews.Length));
        Assert.Equal(previews, visited);
        Assert.True(hit, "the demo player hit no creature");
        Assert.False(AttractMode.IsPreviewing);
        Assert.False(Attract.banner!.activeInHierarchy);
        foreach (var scene in visited)
        {
            var name = SceneManager.NameOfBuildIndex(scene)!;
            Assert.False(Recorded(name + " started"), name + " counted a start in its preview");
        }
        // After a round of previews the menu shows for one preview's length, then the previews start again.
        Assert.True(host.RunUntil(() => AttractMode.IsPreviewing, 3 * 60 + 10));
    }

    [Fact]
    public void One_touch_in_a_preview_brings_the_live_menu_the_next_frame_and_presses_no_button()
    {
        using var run = Host();
        var host = run.Host;
        Assert.True(host.RunUntil(() => AttractMode.IsPreviewing && Active == Attract.previewScenes[0], 400));
        host.RunSeconds(1);
        // Right where the menu's Doors card sits.
        host.Context.Input.Injector.BeginTouch(1, new Vector2(960, 500));
        host.Step();
        // The menu is built at the end of the touch's own frame: the next frame draws it.
        Assert.False(AttractMode.IsPreviewing);
        Assert.Equal(0, Active);
        host.Step();
        host.Context.Input.Injector.EndTouch(1);
        host.RunSeconds(2);
        Assert.Equal(0, Active);
        Assert.True(TransitionMaster.Instance!.IsOffScreen);
        Assert.All(GameObject.FindObjectsOfType<MenuButton>(), b => Assert.Equal(ButtonState.BTN_IDLE, b.currentState));
        Assert.False(Recorded(SceneManager.NameOfBuildIndex(Attract.previewScenes[0]) + " started"));
    }

    [Fact]
    public void Waiting_on_the_menu_the_guard_the_gesture_and_attract_mode_allocate_nothing_per_frame()
    {
        using var run = OperationHost.Start("{ \"consoleUrl\": \"\", \"openingHours\": { \"thu\": \"00:00-24:00\" } }", new DateTime(2026, 1, 1, 12, 0, 0));
        var host = run.Host;
        // Past the start's one-off work.
        host.RunFrames(240);
        // Two fingers resting in opposite corners, too briefly for the gesture: it looks at them every frame.
        host.Context.Input.Injector.BeginTouch(1, new Vector2(30, 1050));
        host.Context.Input.Injector.BeginTouch(2, new Vector2(1890, 30));
        host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(150);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, Active);
    }
}
