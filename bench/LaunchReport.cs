using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Plod.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- launch [runs]`: the launcher as a player starts it,
/// timed from outside: `plod --headless --autoplay 10` in a process of its own, its wall-clock time
/// against the game time it reports, a few runs, the median beside the goal.
/// </summary>
public static partial class LaunchReport
{
    public const double Goal = 200;

    public static int Run(TextWriter report, int runs = 3)
    {
        var c = CultureInfo.InvariantCulture;
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "plod.exe" : "plod");
        if (!File.Exists(exe))
        {
            report.WriteLine("launch: no launcher next to the bench at " + exe);
            return 1;
        }
        var ratios = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var dataDir = Directory.CreateTempSubdirectory("plod-launch-").FullName;
            try
            {
                var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "--headless", "--autoplay", "10", "--seed", "7", "--data-dir", dataDir }) start.ArgumentList.Add(a);
                var clock = Stopwatch.StartNew();
                using var p = Process.Start(start)!;
                var errors = p.StandardError.ReadToEndAsync();
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                double wall = clock.Elapsed.TotalSeconds;
                var m = GameTime().Match(output + errors.Result);
                if (p.ExitCode != 0 || !m.Success)
                {
                    report.WriteLine(string.Format(c, "launch: run {0} exited {1} without reporting its game time", i + 1, p.ExitCode));
                    return 1;
                }
                double game = double.Parse(m.Groups[1].Value, c);
                ratios.Add(game / wall);
                report.WriteLine(string.Format(c, "  run {0}: {1:0.00} s of game time in {2:0.00} s: {3:0}x", i + 1, game, wall, game / wall));
            }
            finally
            {
                try { Directory.Delete(dataDir, true); } catch (IOException) { }
            }
        }
        ratios.Sort();
        report.WriteLine(string.Format(c, "plod --headless --autoplay 10 from outside: median {0:0}x real time (goal {1:0}x), {2} runs",
            ratios[ratios.Count / 2], Goal, runs));
        return Plod.Engine.Backends.Raylib.WindowHost.DisplayProblem() is null ? WindowLaunch(report, exe, runs) : 0;
    }

    public const double WindowGoalMs = 350;

    /// <summary>The window's first frame after launch, as the launcher logs it: a first launch with a
    /// fresh data folder, then later ones that find the start-up's compiling profile there.</summary>
    private static int WindowLaunch(TextWriter report, string exe, int runs)
    {
        var c = CultureInfo.InvariantCulture;
        var dataDir = Directory.CreateTempSubdirectory("plod-launch-").FullName;
        var later = new List<double>();
        try
        {
            for (int i = 0; i <= runs; i++)
            {
                var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "--frames", "5", "--data-dir", dataDir }) start.ArgumentList.Add(a);
                using var p = Process.Start(start)!;
                var errors = p.StandardError.ReadToEndAsync();
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                var m = FirstFrame().Match(output + errors.Result);
                if (!m.Success)
                {
                    report.WriteLine(string.Format(c, "launch: the windowed run {0} exited {1} without logging its first frame", i + 1, p.ExitCode));
                    return 1;
                }
                double ms = double.Parse(m.Groups[1].Value, c);
                if (i == 0) report.WriteLine(string.Format(c, "  window, first launch (fresh data folder): first frame {0:0} ms after launch", ms));
                else later.Add(ms);
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        later.Sort();
        report.WriteLine(string.Format(c, "window's first frame after launch, later launches: median {0:0} ms (goal {1:0} ms or less), {2} runs",
            later[later.Count / 2], WindowGoalMs, later.Count));
        return 0;
    }

    [GeneratedRegex(@"First frame ([0-9]+) ms after launch")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"\(([0-9.]+) s of game time\)")]
    private static partial Regex GameTime();
}
