using Norv.Utils;
using Norv.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;

namespace PlaySurface.GameBench;

/// <summary>
/// The cost in bytes of each thing a round does when a creature comes up, is hit or goes down, measured one
/// at a time on a live round (each after a warm-up of the same call, so first-use costs are left out).
/// </summary>
public static class AllocationSites
{
    public static void Run()
    {
        using var dir = new TempFolder("bench");
        using var host = Road.Headless(dir.Path);
        host.RunFrames(120);
        Road.StartRound(() => { host.Step(); return true; });
        host.RunFrames(240);

        var creature = GameObject.FindObjectsOfType<SpawnOccupant>(includeInactive: true)[0];
        var collider = creature.GetComponent<BoxCollider2D>()!;
        var anim = creature.GetComponent<GameAnimatorController>()!;
        Action nothing = () => { };

        long Bytes(Action a)
        {
            a(); // warm
            long before = GC.GetAllocatedBytesForCurrentThread();
            a();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        bool wasActive = creature.gameObject.activeSelf;
        creature.gameObject.SetActive(true);
        Console.WriteLine("bytes per call on a live round:");
        Console.WriteLine($"  one frame, nothing else                      {Bytes(() => host.Step()),6}");
        Console.WriteLine($"  collider off, on, one frame (body rebuilt)   {Bytes(() => { collider.enabled = false; host.Step(); collider.enabled = true; host.Step(); }),6}  (2 frames)");
        Console.WriteLine($"  StartRoutine(RoutineUtils.DoIn(cached, 1))   {Bytes(() => creature.StartRoutine(RoutineUtils.DoIn(nothing, 1f))),6}");
        Console.WriteLine($"  animator controller Play(state, cached)      {Bytes(() => anim.Play("Intro", nothing)),6}");
        Console.WriteLine($"  Log.Warning(constant text)                   {Bytes(() => Log.Warning(WhackamoleGameplay.NoSpawnIndexWarning)),6}");
        creature.StopAllRoutines();
        creature.gameObject.SetActive(wasActive);
    }
}
