using BenchmarkDotNet.Running;

namespace Plod.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- race [plain|pile]` prints the headless race report (both
/// scenarios unless one is named);
/// anything else goes to the BenchmarkDotNet suites, e.g. `-- --filter '*PhysicsBenchmarks*'`.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "race") return RaceReport.Run(Console.Out, args.Length > 1 ? args[1] : null);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
