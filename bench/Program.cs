using BenchmarkDotNet.Running;

namespace Plod.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- race` prints the headless race report;
/// anything else goes to the BenchmarkDotNet suites, e.g. `-- --filter '*PhysicsBenchmarks*'`.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "race") return RaceReport.Run(Console.Out);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
