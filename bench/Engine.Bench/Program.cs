using BenchmarkDotNet.Running;

namespace PlaySurface.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Engine.Bench -- --filter '*'     (BenchmarkDotNet)
    // dotnet run -c Release --project bench/Engine.Bench -- alloc            (quick allocation count)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "alloc") { FrameBench.PrintAllocations(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
