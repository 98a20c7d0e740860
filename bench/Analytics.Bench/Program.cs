using BenchmarkDotNet.Running;

namespace PlaySurface.Analytics.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Analytics.Bench -- --filter '*'          (installation: addInteraction, ticks)
    // dotnet run -c Release --project bench/Analytics.Bench -- load [--clients 50] [--seconds 10] [--warmup 3] [--rounds 2] [--readme bench/README.md]
    //     (console server: SQLite, and PostgreSQL when PLAYSURFACE_TEST_PG is set from scripts/start-postgres.sh, taking turns;
    //      --readme writes the table into that file; at most 200 clients, 60 s a phase, 5 rounds)
    public static async Task Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "load") { await ServerLoad.RunAsync(args); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
