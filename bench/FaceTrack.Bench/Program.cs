using BenchmarkDotNet.Running;

namespace PlaySurface.FaceTrack.Bench;

public static class Program
{
    /// <summary>"--side-by-side --cpp PATH [--frames N] [--rounds N] [--out DIR]" compares with OpenCV's C++ tracker; anything else runs BenchmarkDotNet.</summary>
    public static int Main(string[] args)
    {
        if (args.Contains("--side-by-side")) return SideBySide.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
