/*
 * Guards the frame loop against garbage: with the curtain, the persistent services, a menu of
 * three buttons and two resting fingers, 100 frames must allocate no managed memory. The curtain
 * rig runs BuildServicesAndMenu while it builds the main scene, then a long warm-up comes before
 * the measured loop.
 */
using System.Numerics;
using Norv;
using Norv.Utils;
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Framework;

public class AllocationTests
{
    [Fact]
    public void The_persistent_services_and_the_menu_allocate_nothing_per_frame_with_fingers_on_the_surface()
    {
        using var rig = new CurtainRig(r =>
        {
            // Idle tracking runs, but the 1000 s limit lies far beyond the 300 frames of 0.125 s
            // (37.5 s), so no timeout changes the scene while measuring.
            r.trackInactivity = true;
            r.timeoutLimit = 1000f;
            r.extraMainScene = BuildServicesAndMenu;
        });
        var input = InputManager.Instance!;
        int downs = 0;
        // Attached before the touches begin. The count ends at 1 although two fingers go down, so
        // the second finger raises no event of its own.
        input.OnInputDown.AddListener(_ => downs++);
        rig.host.BeginTouch(1, new Vector2(10, 10));
        rig.host.BeginTouch(2, new Vector2(50, 10));
        rig.host.RunFrames(200, CurtainRig.Dt);        // warm up: lists grown, code jitted

        // Counts this thread only, so the frames have to be stepped on the thread that reads it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            rig.host.MoveTouch(1, new Vector2(10 + (i % 3), 10)); // small moves: no swipes
            rig.host.Step(CurtainRig.Dt);
        }
        // Taken before the assertions, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2, input.screenSpaceInputs.Count);
        Assert.Equal(1, downs);
        Assert.Equal(0, allocated);
    }

    private static void BuildServicesAndMenu()
    {
        new GameObject("modules").AddComponent<NorvModuleManager>(m => m.modules = new NorvBaseModule[] { new FullscreenModule(3f) });
        new GameObject("input").AddComponent<InputManager>();
        new GameObject("swipes").AddComponent<TouchInputController>();
        new GameObject("bar").AddComponent<LoadingBarFromTime>();
        new GameObject("colours").AddComponent<ColourSetter>(c => c.colours = new[] { Color.red, Color.blue });
        new GameObject("drift").AddComponent<SetVector>(s => s.modifier = Vector3.One);
        for (int i = 1; i <= 3; i++)
        {
            // The loop variable is shared by all lambdas made in a for loop; the copy gives each
            // button its own target.
            int target = i;
            var b = new GameObject("button" + i);
            b.AddComponent<PlaySurface.Engine.Animation.Animator>(a => a.controller = MenuButtonTests.ButtonController());
            b.AddComponent<MenuButton>(m => m.targetScene = target);
        }
        // Intervals this short pass several times within the measured 12.5 s, so the work they
        // start is covered too.
        new GameObject("menu").AddComponent<ButtonManager>(m => { m.attentionInterval = 0.5f; m.waitInterval = 1f; });
    }
}
