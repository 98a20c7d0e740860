using BenchmarkDotNet.Running;

namespace PlaySurface.GameBench;

public static class Program
{
    // dotnet run -c Release --project bench/Game.Bench -- alloc        bytes per frame, menu and round (headless)
    // dotnet run -c Release --project bench/Game.Bench -- puzzle       puzzle build time and longest frame, four-finger drag bytes per frame
    // dotnet run -c Release --project bench/Game.Bench -- frames       window frame times vs raw raylib (under Xvfb)
    // dotnet run -c Release --project bench/Game.Bench -- startup      process start to the first drawn menu frame (under Xvfb)
    // dotnet run -c Release --project bench/Game.Bench -- pacing       CPU per frame of the idle menu vs raw raylib, both capped at 60 (under Xvfb)
    // dotnet run -c Release --project bench/Game.Bench -- race-title-pacing   CPU per frame of the race title standing and of the idle menu, capped at 60 (under Xvfb)

    // dotnet run -c Release --project bench/Game.Bench -- closed       CPU per frame of the closed screen vs raw raylib showing its picture, both at 4 fps (under Xvfb)
    // dotnet run -c Release --project bench/Game.Bench -- scenes       every scene visited twice: longest frames, managed heap after (under Xvfb)
    // dotnet run -c Release --project bench/Game.Bench -- alloc-sites  bytes of each thing a creature does (alloc-types: by type)
    // dotnet run -c Release --project bench/Game.Bench -- race-alloc   bytes per frame of a four-player race at 16 m/s (headless)
    // dotnet run -c Release --project bench/Game.Bench -- race-results-alloc   bytes per frame of the results and the board (headless)
    // dotnet run -c Release --project bench/Game.Bench -- race-frames  race frame vs drawing skipped vs raw raylib meshes (under Xvfb)
    // dotnet run -c Release --project bench/Game.Bench -- spline       ns per spline position and orientation
    // dotnet run -c Release --project bench/Game.Bench -- shaft-alloc [frames]  bytes per frame in the shaft game (shaft-frames: window, drawn vs drawing skipped)
    // dotnet run -c Release --project bench/Game.Bench -- --filter "*FrameBench*"   BenchmarkDotNet: headless frame cost
    public static void Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "alloc": Allocations.Run(); return;
            case "puzzle": PuzzleBench.Run(); return;
            case "puzzle-drag": PuzzleBench.Run(buildToo: false); return;
            case "alloc-types": AllocationTypes.Run(); return;
            case "alloc-sites": AllocationSites.Run(); return;
            case "frames": FrameTimes.Run(args); return;
            case "startup": Startup.Run(args); return;
            case "pacing": IdlePacing.Run(args); return;
            case "pacing-raw": IdlePacing.Raw(args); return;
            case "race-title-pacing": IdlePacing.RaceTitle(args); return;

            case "closed": ClosedPacing.Run(args); return;
            case "pacing-layers": MenuLayers.Replay(args[1], int.Parse(args[2])); return;
            case "race-alloc": RaceBench.Alloc(); return;
            case "race-results-alloc": RaceResultsBench.Alloc(); return;
            case "race-alloc-types": RaceBench.AllocTypes(); return;
            case "race-frames": RaceBench.Frames(args); return;
            case "spline": RaceBench.Spline(); return;
            case "shaft-alloc": ShaftBench.Alloc(frames: ShaftFrames(args)); return;
            case "shaft-alloc-types": ShaftBench.Alloc(byType: true, frames: ShaftFrames(args)); return;
            case "shaft-frames": ShaftBench.WindowFrames(args); return;
            case "scenes": SceneVisits.Run(args); return;
            default: BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args); return;
        }
    }

    private static int ShaftFrames(string[] args) => args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : ShaftBench.Frames;
}
