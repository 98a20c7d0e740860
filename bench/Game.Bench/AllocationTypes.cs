using System.Diagnostics.Tracing;
using PlaySurface.Engine;

namespace PlaySurface.GameBench;

/// <summary>
/// What a long round allocates, by type: the runtime reports roughly every 100 KB allocated with the type of
/// the object that crossed the mark, so over a long enough stretch the counts follow where the bytes go.
/// The round is made long through the operator setting, so the stretch stays inside play.
/// </summary>
public static class AllocationTypes
{
    internal sealed class Ticks : EventListener
    {
        public readonly Dictionary<string, int> byType = new();
        public bool on;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!on || e.EventName is not "GCAllocationTick_V4" and not "GCAllocationTick_V3" and not "GCAllocationTick_V2") return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload![i] as string ?? "?" : "?";
            lock (byType) byType[name] = byType.GetValueOrDefault(name) + 1;
        }
    }

    public static void Run(int frames = 60000)
    {
        using var dir = new TempFolder("bench");
        File.WriteAllText(Path.Combine(dir.Path, "settings.json"), "{ \"inactivityLimit\": 100000, \"whackamole\": { \"roundLength\": 100000 } }");
        using var ticks = new Ticks();
        using var host = Road.Headless(dir.Path);
        host.RunFrames(120);
        Road.StartRound(() => { host.Step(); return true; });
        host.RunFrames(240);
        long before = GC.GetAllocatedBytesForCurrentThread();
        ticks.on = true;
        host.RunFrames(frames);
        ticks.on = false;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"round (untouched), {frames} frames: {bytes} bytes on the game thread, {bytes / (double)frames:0.#} per frame; still in the round: {Road.InRound()}");
        Console.WriteLine("allocation ticks (about one per 100 KB) by type:");
        lock (ticks.byType)
            foreach (var (type, n) in ticks.byType.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {n,5}  {type}");
    }
}
