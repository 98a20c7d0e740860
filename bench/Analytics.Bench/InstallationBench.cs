using System.Xml.Linq;
using Analytics;
using BenchmarkDotNet.Attributes;
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Analytics.Bench;

/// <summary>An installation holding a day of records: 24 hours × 20 interaction names, 10 samples each.</summary>
internal sealed class DayOfRecords : IDisposable
{
    public const int Hours = 24;
    public static readonly string[] Names = MakeNames();

    public readonly HeadlessHost Host;
    public readonly AnalyticsManager Manager;
    public readonly DateTime Now;
    private readonly HostFixture _run;

    private static string[] MakeNames()
    {
        var names = new List<string>();
        foreach (var game in new[] { "Puzzle", "Match2", "Whackamole", "Race", "Tetro" })
        {
            names.Add(game + " started");
            names.Add(game + "_AVG_duration");
            names.Add(game + "_SUM_duration");
            names.Add(game + "_AVG_PLAYERS");
        }
        return names.ToArray();
    }

    public DayOfRecords(DateTime now)
    {
        Now = now;
        // No upload URL: a tick measures recording and saving, never the network.
        _run = HostFixture.WithScene(() => new GameObject("analytics").AddComponent<AnalyticsManager>(),
            d => new XElement("config", new XElement("app", "92"), new XElement("machine", "bench"), new XElement("APIUrl", "")).Save(d["config.xml"]),
            name: "_MainScene", clockStart: now);
        Host = _run.Host;
        Manager = AnalyticsManager.Instance!;
        Manager.nextUploadTime = DateTime.MaxValue;
        Fill();
    }

    /// <summary>Puts the day back: the 23 past hours and the current one.</summary>
    public void Fill()
    {
        Host.Context.MakeCurrent();
        Manager.cleanSentReports();
        AnalyticsManager.reportMap.Clear();
        var current = ReportMap.HourKey(Now);
        for (int h = Hours - 1; h >= 0; h--)
        {
            var hour = AnalyticsManager.reportMap.GetOrAdd(current.AddHours(-h));
            foreach (var name in Names)
            {
                var record = hour.GetOrAdd(name);
                for (int i = 0; i < 10; i++) record.addValue(30 + i * 7.25f);
            }
        }
    }

    public void Dispose()
    {
        _run.Dispose();
    }
}

/// <summary>Recording one interaction in the current hour, with a day of records held.</summary>
[MemoryDiagnoser]
public class InstallationBench
{
    private DayOfRecords _day = null!;
    private AnalyticsReportData _avg = null!;

    /// <summary>Samples already in the hour's AVG record (the cost of an AVG record grows with them).</summary>
    [Params(10, 1000)]
    public int Samples;

    [GlobalSetup]
    public void Setup()
    {
        _day = new DayOfRecords(new DateTime(2026, 5, 2, 10, 30, 0, DateTimeKind.Local));
        _avg = AnalyticsManager.reportMap[ReportMap.HourKey(_day.Now)].GetOrAdd("Puzzle_AVG_duration");
        var samples = new List<float>();
        for (int i = 0; i < Samples; i++) samples.Add(30 + i);
        _avg.init(_avg.action, null, 0, samples, Samples);
    }

    [GlobalCleanup]
    public void Cleanup() => _day.Dispose();

    /// <summary>A COUNT record of the current hour.</summary>
    [Benchmark]
    public void AddInteractionCount() => AnalyticsManager.addInteraction("Puzzle started");

    /// <summary>One AVG sample added (then taken off again, so every call sees the same number of samples).</summary>
    [Benchmark]
    public void AddInteractionAvg()
    {
        AnalyticsManager.addInteraction("Puzzle_AVG_duration", 42.5f);
        _avg.valueElements.RemoveAt(_avg.valueElements.Count - 1);
        _avg.length--;
    }
}

/// <summary>An ordinary tick (not minute 0) with a day of records held: the temporary reports of all 24 unreported hours go to disk.</summary>
[MemoryDiagnoser]
public class TickBench
{
    private DayOfRecords _day = null!;

    [GlobalSetup]
    public void Setup() => _day = new DayOfRecords(new DateTime(2026, 5, 2, 10, 30, 0, DateTimeKind.Local));

    [GlobalCleanup]
    public void Cleanup() => _day.Dispose();

    [Benchmark]
    public void Tick() => _day.Manager.loop();
}

/// <summary>The minute-0 tick: 23 final reports and the current hour's temporary report written; the day is put back before each.</summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
[IterationCount(30)]
public class HourlyTickBench
{
    private DayOfRecords _day = null!;

    [GlobalSetup]
    public void Setup() => _day = new DayOfRecords(new DateTime(2026, 5, 2, 10, 0, 30, DateTimeKind.Local));

    [IterationSetup]
    public void Refill() => _day.Fill();

    [GlobalCleanup]
    public void Cleanup() => _day.Dispose();

    [Benchmark]
    public void TickAtMinuteZero() => _day.Manager.loop();
}
