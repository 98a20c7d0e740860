using BenchmarkDotNet.Running;

namespace PlaySurface.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Engine.Bench -- --filter '*'     (BenchmarkDotNet)
    // dotnet run -c Release --project bench/Engine.Bench -- alloc            (quick allocation count)
    // dotnet run -c Release --project bench/Engine.Bench -- sleepers         (frame cost against the number of sleeping routines)
    // dotnet run -c Release --project bench/Engine.Bench -- sprites          (windowed engine vs raw raylib; under Xvfb)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "alloc") { FrameBench.PrintAllocations(); return; }
        if (args.Length > 0 && args[0] == "sleepers") { FrameBench.PrintSleepers(); return; }
        if (args.Length > 0 && args[0] == "sprites") { SpritesComparison.Run(args); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
