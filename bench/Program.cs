using BenchmarkDotNet.Running;

namespace Plod.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- SCENARIO`, each figure printed beside its goal:
/// `race [plain|pile]` the headless race report (first and warm race and the ragdoll pile unless one
/// is named), `race scale` a level of 50 runners, `launch` the launcher timed from outside, published and as built (and its
/// window's first frame when there is a display), `window` the game's window against a bare raylib
/// loop (under a display: `xvfb-run -a`).
/// Anything else goes to the BenchmarkDotNet suites, e.g. `-- --filter '*PhysicsBenchmarks*'`.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "race") return RaceReport.Run(Console.Out, args.Length > 1 ? args[1] : null);
        if (args.Length > 0 && args[0] == "launch")
            return LaunchReport.Run(Console.Out, args.Length > 1 && int.TryParse(args[1], out int runs) && runs > 0 ? runs : 3);
        if (args.Length > 0 && args[0] == "window")
            return WindowReport.Run(Console.Out, args.Length > 1 && int.TryParse(args[1], out int frames) && frames > 0 ? frames : 600);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
