/*
 * Measures the managed bytes allocated while a four-player race is stepped headlessly, first with
 * the result cards standing, then on the leaderboard. Alloc forces the race to its end by writing
 * player state, waits for each stretch to begin, and lets Count step the host and sample the
 * allocation counter. Both measurements share one running host, so their order matters.
 */
using PlaySurface.Content;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Hosting;
using RaceFlow;

namespace PlaySurface.GameBench;

/// <summary>Bytes per frame of the race's results once the cards have landed, and of the board with its keyboard.</summary>
public static class RaceResultsBench
{
    private sealed class TitledRace : SceneDescription
    {
        public override string Name => RaceScene.SceneName;
        public override void Build() => RaceScene.BuildRace(RaceScene.TrackPoints(), 4, titled: true);
    }

    /// <summary>
    /// Compares the calling thread's running allocation total after each step; readings of 100,
    /// then 100, 164, 164 give 64 bytes and 1 allocating frame. Allocations on other threads are
    /// not seen.
    /// </summary>
    private static (long bytes, int allocating) Count(HeadlessHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread(), last = before;
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != last) allocating++;
            last = now;
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before, allocating);
    }

    public static void Alloc()
    {
        using var dir = new TempFolder("bench");
        using var host = HeadlessHost.Create(new SceneDescription[] { new TitledRace() }, 7, dir.Path);
        host.LoadScene(0);
        host.RunFrames(2);
        ((State_Title)StateController.instance!.state_title!).SelectedGameType(4);
        host.RunSeconds(8);
        var race = RaceController.instance!;
        int[] coins = { 3, 7, 7, 1 };
        // Distances become 400, 437, 474 and 511, while players 1 and 2 tie on 7 coins.
        for (int i = 0; i < 4; i++) { race.players[i]!.coins = coins[i]; race.players[i]!.distance = 400 + 37 * i; race.players[i]!.currentState = Player.State.Dead; }
        var end = ((State_Gameplay)StateController.instance.state_gameplay!).mobileGameOverHUD!;
        // the cards have landed and the figures celebrate just before the end screen comes up
        if (!host.RunUntil(() => race.players.All(p => p!.spawnedCelebrant is not null), 2000)) throw new InvalidOperationException("the figures never came");
        // Keeps the frames just after the last celebrant appeared out of the count.
        host.RunFrames(20);
        var (bytes, allocating) = Count(host, 30);
        Console.WriteLine($"results, 4 cards standing: {bytes} bytes over 30 frames ({bytes / 30.0:0.#} per frame), {allocating} frames allocated");
        var animator = end.GetComponent<Animator>()!;
        // Throws if the state is not reached, so no board figure is printed for another screen.
        if (!host.RunUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("Leaderboard"), 3000)) throw new InvalidOperationException("the board never came");
        host.RunFrames(60);
        (bytes, allocating) = Count(host, 1000);
        Console.WriteLine($"board with keyboard: {bytes} bytes over 1000 frames ({bytes / 1000.0:0.#} per frame), {allocating} frames allocated");
    }
}
