using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.GameBench;

/// <summary>In this process (the project's assembly name differs from its file name), with the memory column.</summary>
public sealed class InProcessConfig : ManualConfig
{
    public InProcessConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
        AddDiagnoser(MemoryDiagnoser.Default);
    }
}

/// <summary>As <see cref="InProcessConfig"/>, in iterations of 600 frames (10 s of play) that each start a fresh round.</summary>
public sealed class RoundConfig : ManualConfig
{
    public RoundConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
            .WithInvocationCount(600).WithUnrollFactor(1).WithWarmupCount(3).WithIterationCount(15));
        AddDiagnoser(MemoryDiagnoser.Default);
    }
}

/// <summary>Headless frame cost of the real build list: a frame of the menu at rest (its attention cycle running).</summary>
[Config(typeof(InProcessConfig))]
public class MenuFrameBench
{
    private TempFolder _dir = null!;
    private HeadlessHost _menu = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = new TempFolder("bench");
        _menu = Road.Headless(_dir.Path);
        _menu.RunFrames(900);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _menu.Dispose();
        _dir.Dispose();
    }

    [Benchmark]
    public void MenuFrame()
    {
        _menu.Context.MakeCurrent();
        _menu.Step();
    }
}

/// <summary>Headless frame cost of a round being played (a tap every third frame); every measured frame lies inside play.</summary>
[Config(typeof(RoundConfig))]
public class RoundFrameBench
{
    private TempFolder _dir = null!;
    private HeadlessHost? _round;
    private int _frame;

    [GlobalSetup]
    public void Setup() => _dir = new TempFolder("bench");

    [IterationSetup]
    public void StartRound()
    {
        _round?.Dispose();
        _round = Road.Headless(_dir.Path);
        _round.RunFrames(120);
        Road.StartRound(() => { _round.Step(); return true; });
        _frame = 0;
        for (int i = 0; i < 120; i++) { Road.Play(_round.Context, _frame++); _round.Step(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _round?.Dispose();
        _dir.Dispose();
    }

    [Benchmark]
    public void RoundFrame()
    {
        Road.Play(_round!.Context, _frame++);
        _round.Step();
    }
}
