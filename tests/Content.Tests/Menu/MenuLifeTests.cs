/*
 * Checks the menu at rest and a card that is not ready, on the full build list that MenuHost
 * starts with attract mode off. One test compares the scenery before and after a wait and then
 * measures allocations; the other puts a card to sleep, taps it and expects a shake but no scene
 * change.
 */
using System.Numerics;
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Content.Tests.Menu;

public class MenuLifeTests
{
    private static HostFixture Menu() => MenuHost.Start();

    [Fact]
    public void Left_alone_the_menu_keeps_moving_clouds_sun_flowers_and_prompt_and_costs_nothing_per_frame()
    {
        using var run = Menu();
        var host = run.Host;
        var life = Component.FindObjectOfType<MenuLife>()!;
        Assert.Equal(5, life.clouds.Length);
        Assert.Equal(40, life.flowers.Length);
        var clouds = life.clouds.Select(c => c.anchoredPosition.X).ToArray();
        var sun = life.sun!.localRotation;
        var flower = life.flowers[0].localRotation;
        var prompt = life.prompt!.rectTransform.localScale;

        host.RunSeconds(3.3);
        // The clouds drift right, so none may wrap within these 3.3 seconds, or its position would
        // fall and the check would fail.
        for (int i = 0; i < clouds.Length; i++) Assert.True(life.clouds[i].anchoredPosition.X > clouds[i] + 20, "cloud " + i + " stayed");
        Assert.NotEqual(sun, life.sun.localRotation);
        Assert.NotEqual(flower, life.flowers[0].localRotation);
        Assert.NotEqual(prompt, life.prompt.rectTransform.localScale);

        // minutes later the clouds are still on the sky, coming round again from the left
        host.RunSeconds(240);
        // A cloud may sit up to its own width outside either edge: one 300 wide ranges from -300
        // to 2220.
        Assert.All(life.clouds, c => Assert.InRange(c.anchoredPosition.X, -c.sizeDelta.X, 1920 + c.sizeDelta.X));

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_card_that_is_not_ready_shakes_when_touched_and_takes_no_one_anywhere()
    {
        using var run = Menu();
        var host = run.Host;
        // Every card of today's menu is ready: put the first one to sleep as the menu does for a game not built yet.
        var puzzle = GameObject.Find("Button Puzzle")!.GetComponent<MenuButton>()!;
        puzzle.enabled = false;
        // The button is disabled first, so the tap is answered by AsleepCard, which drives the
        // same animator.
        puzzle.gameObject.AddComponent<AsleepCard>(a => a.animator = puzzle.GetComponent<Animator>());
        bool lowerRow = MenuGames.Offered(host.Context.Scenes, host.Context.Platform.Settings).Count > 0;
        // The offset is taken from the screen centre and depends on whether a lower row of games
        // is shown.
        var centre = new Vector2(960, 540) + MainScene.TopCardOffset(0, lowerRow);
        host.Tap(centre);
        host.RunFrames(3);
        Assert.True(puzzle.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("shake"));
        Assert.Equal(TransitionMaster.State.OffScreen, TransitionMaster.Instance!.CurrentState);
        // Two seconds leave time for a scene change that had wrongly begun to show itself.
        host.RunSeconds(2);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
    }
}
