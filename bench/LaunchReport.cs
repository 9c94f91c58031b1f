using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Plod.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- launch [runs]`: the launcher as a player starts it,
/// timed from outside, in a process of its own: `plod --headless --autoplay 10` (its wall-clock
/// time against the game time it reports) and, under a display, the window's first frame. Each is
/// timed for the published launcher (`dotnet publish src/App -c Release`, compiled ahead of time:
/// what a player runs) and, in alternation with it, for the build next to the bench (compiled on
/// first use: what `dotnet run` starts), medians beside the goals.
/// </summary>
public static partial class LaunchReport
{
    public const double Goal = 200;
    public const double WindowGoalMs = 350;

    public static int Run(TextWriter report, int runs = 3)
    {
        var c = CultureInfo.InvariantCulture;
        var built = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "plod.exe" : "plod");
        if (!File.Exists(built))
        {
            report.WriteLine("launch: no launcher next to the bench at " + built);
            return 1;
        }
        var published = Publish(report);
        if (published is null) return 1;
        var launchers = new[] { ("published", published), ("built", built) };

        var ratios = new[] { new List<double>(), new List<double>() };
        for (int i = 0; i < runs; i++)
        {
            for (int l = 0; l < launchers.Length; l++)
            {
                var (name, exe) = launchers[l];
                var dataDir = Directory.CreateTempSubdirectory("plod-launch-").FullName;
                try
                {
                    var clock = Stopwatch.StartNew();
                    var (code, output) = RunLauncher(exe, "--headless", "--autoplay", "10", "--seed", "7", "--data-dir", dataDir);
                    double wall = clock.Elapsed.TotalSeconds;
                    var m = GameTime().Match(output);
                    if (code != 0 || !m.Success)
                    {
                        report.WriteLine(string.Format(c, "launch: {0} run {1} exited {2} without reporting its game time", name, i + 1, code));
                        return 1;
                    }
                    double game = double.Parse(m.Groups[1].Value, c);
                    ratios[l].Add(game / wall);
                    report.WriteLine(string.Format(c, "  {0,-9} run {1}: {2:0.00} s of game time in {3:0.00} s: {4:0}x", name, i + 1, game, wall, game / wall));
                }
                finally
                {
                    try { Directory.Delete(dataDir, true); } catch (IOException) { }
                }
            }
        }
        report.WriteLine(string.Format(c, "plod --headless --autoplay 10 from outside: published median {0:0}x real time (goal {1:0}x), built {2:0}x, {3} runs each",
            Median(ratios[0]), Goal, Median(ratios[1]), runs));
        return Plod.Engine.Backends.Raylib.WindowHost.DisplayProblem() is null ? WindowLaunch(report, launchers, runs) : 0;
    }

    /// <summary>The window's first frame after launch, as the launcher logs it: a first launch with a
    /// fresh data folder, then later ones that find the start-up's compiling profile there.</summary>
    private static int WindowLaunch(TextWriter report, (string Name, string Exe)[] launchers, int runs)
    {
        var c = CultureInfo.InvariantCulture;
        var dataDirs = new string[launchers.Length];
        var later = new[] { new List<double>(), new List<double>() };
        try
        {
            for (int l = 0; l < launchers.Length; l++) dataDirs[l] = Directory.CreateTempSubdirectory("plod-launch-").FullName;
            for (int i = 0; i <= runs; i++)
            {
                for (int l = 0; l < launchers.Length; l++)
                {
                    var (name, exe) = launchers[l];
                    var (code, output) = RunLauncher(exe, "--frames", "5", "--data-dir", dataDirs[l]);
                    var m = FirstFrame().Match(output);
                    if (!m.Success)
                    {
                        report.WriteLine(string.Format(c, "launch: the {0} windowed run {1} exited {2} without logging its first frame", name, i + 1, code));
                        return 1;
                    }
                    double ms = double.Parse(m.Groups[1].Value, c);
                    if (i == 0) report.WriteLine(string.Format(c, "  window, {0}, first launch (fresh data folder): first frame {1:0} ms after launch", name, ms));
                    else
                    {
                        later[l].Add(ms);
                        report.WriteLine(string.Format(c, "  window, {0,-9} launch {1}: first frame {2:0} ms", name, i + 1, ms));
                    }
                }
            }
        }
        finally
        {
            foreach (var dir in dataDirs)
                if (dir is not null) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        report.WriteLine(string.Format(c, "window's first frame after launch, later launches: published median {0:0} ms (goal {1:0} ms or less), built {2:0} ms, {3} runs each",
            Median(later[0]), WindowGoalMs, Median(later[1]), runs));
        return 0;
    }

    /// <summary>Publishes the launcher into a scratch folder, as a player would get it; null (with the
    /// reason printed) when it cannot.</summary>
    private static string? Publish(TextWriter report)
    {
        string? repo = AppContext.BaseDirectory;
        while (repo is not null && !File.Exists(Path.Combine(repo, "Plod.sln"))) repo = Path.GetDirectoryName(repo.TrimEnd(Path.DirectorySeparatorChar));
        if (repo is null)
        {
            report.WriteLine("launch: the bench is not inside the repository, so it cannot publish the launcher");
            return null;
        }
        var outDir = Path.Combine(Path.GetTempPath(), "plod-bench-published");
        report.WriteLine("  publishing the launcher into " + outDir + " (dotnet publish src/App -c Release) ...");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(repo, "src", "App"), "-c", "Release", "-o", outDir, "--nologo" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var exe = Path.Combine(outDir, OperatingSystem.IsWindows() ? "plod.exe" : "plod");
        if (p.ExitCode != 0 || !File.Exists(exe))
        {
            report.WriteLine("launch: dotnet publish failed:");
            report.WriteLine(output + errors.Result);
            return null;
        }
        return exe;
    }

    private static (int Code, string Output) RunLauncher(string exe, params string[] args)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + errors.Result);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    [GeneratedRegex(@"First frame ([0-9]+) ms after launch")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"\(([0-9.]+) s of game time\)")]
    private static partial Regex GameTime();
}
