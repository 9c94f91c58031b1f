using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Plod.App.Tests.Robustness;

/// <summary>How big a robustness run is: the short form runs with every <c>dotnet test</c> (CI); the full form
/// (<c>bash tools/robustness</c>, ROBUSTNESS=full) is the one whose figures go in docs/reliability.md.</summary>
internal static class Scale
{
    public static bool Full => Environment.GetEnvironmentVariable("ROBUSTNESS") == "full";

    public static int Pick(int shortForm, int full) => Full ? full : shortForm;

    /// <summary>Processes run side by side: a share of the machine, which other work uses too.</summary>
    public static int Parallel => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>Appends a line of figures to the run's report, when one is asked for (ROBUSTNESS_REPORT, as
    /// tools/robustness sets it).</summary>
    public static void Report(string line)
    {
        if (Environment.GetEnvironmentVariable("ROBUSTNESS_REPORT") is not { Length: > 0 } path) return;
        lock (typeof(Scale)) File.AppendAllText(path, line + Environment.NewLine);
    }
}

/// <summary>Runs the real `plod` with a generous time-out and returns what it said.</summary>
internal static class Plod
{
    public static (int Code, string Stdout, string Stderr) Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "plod.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            return (-1, stdout.Result, "timed out after " + timeout + "\n" + stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>Random ad-fault plans, as a player on a bad network, a bad day of the ad networks or a refused
/// consent would meet them: fill rates, latencies, failed loads and shows, consent and remote-configuration
/// failures, offline spells.</summary>
internal static class RandomPlans
{
    private static readonly string[] Formats = ["Banner", "Mrec", "Interstitial", "Rewarded", "AppOpen"];

    public static string Make(int seed, double runSeconds)
    {
        var r = new Random(seed);
        var sb = new StringBuilder("{");
        foreach (string network in new[] { "admob", "max" })
        {
            sb.Append(CultureInfo.InvariantCulture, $"\"{network}\": {{\"latency\": {r.NextDouble() * 3:0.##}, \"fillRate\": {Pick(r, 0, 0.3, 0.8, 1)}, \"formats\": {{");
            for (int i = 0; i < Formats.Length; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(CultureInfo.InvariantCulture,
                    $"\"{Formats[i]}\": {{\"fillRate\": {Pick(r, 0, 0.2, 0.5, 0.9, 1)}, \"latency\": {r.NextDouble() * 8:0.##}, " +
                    $"\"failLoads\": {r.Next(4)}, \"failShows\": {r.Next(3)}, \"showFailRate\": {Pick(r, 0, 0, 0.2, 0.5)}}}");
            }
            sb.Append("}}, ");
        }
        sb.Append(CultureInfo.InvariantCulture, $"\"consent\": {{\"failUpdate\": {Bool(r, 0.2)}, \"failForm\": {Bool(r, 0.2)}}}, ");
        sb.Append(CultureInfo.InvariantCulture, $"\"remoteConfig\": {{\"failFetch\": {Bool(r, 0.3)}, \"delay\": {r.NextDouble() * 5:0.##}}}, ");
        sb.Append("\"offline\": [");
        int spells = r.Next(4);
        for (int i = 0; i < spells; i++)
        {
            double from = r.NextDouble() * runSeconds;
            if (i > 0) sb.Append(", ");
            sb.Append(CultureInfo.InvariantCulture, $"{{\"from\": {from:0.#}, \"to\": {from + 5 + r.NextDouble() * 55:0.#}}}");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    private static string Pick(Random r, params double[] choices) => choices[r.Next(choices.Length)].ToString(CultureInfo.InvariantCulture);

    private static string Bool(Random r, double chance) => r.NextDouble() < chance ? "true" : "false";
}

/// <summary>The robustness runs, one class each so they run side by side: many races under random ad faults
/// (no stuck flow, no double payout), the fuzzer over every screen (no exception), and a long soak in one
/// process (memory flat after warm-up). The broken store and content tables run with the store and launcher
/// tests.</summary>
[Trait("Category", "Robustness")]
public sealed class FaultedRaces
{
    /// <summary>What a race may pay: the prize (bonus included) once, or times the arrow's multiplier (1 to 6)
    /// when the claim was tapped; a revive pays nothing.</summary>
    internal static string? PayoutProblem(JsonElement race)
    {
        int gain = race.GetProperty("cash").GetInt32() - race.GetProperty("cashBefore").GetInt32();
        int prize = race.GetProperty("prize").GetInt32();
        bool claimed = race.GetProperty("claimed").GetBoolean();
        for (int k = 1; k <= (claimed ? 6 : 1); k++)
            if (gain == prize * k) return null;
        return gain > prize ? "double payout" : "short payout";
    }

    [Fact]
    public void Races_under_random_ad_faults_never_get_stuck_and_never_pay_twice()
    {
        int plans = Scale.Pick(4, 50), racesPerPlan = Scale.Pick(3, 20);
        var problems = new ConcurrentBag<string>();
        int races = 0, stuck = 0, doubles = 0, shorts = 0, claims = 0, revives = 0, falls = 0;
        var root = Directory.CreateTempSubdirectory("plod-faulted-").FullName;
        try
        {
            Parallel.For(0, plans, new ParallelOptions { MaxDegreeOfParallelism = Scale.Parallel }, plan =>
            {
                string dir = Path.Combine(root, "run" + plan);
                Directory.CreateDirectory(dir);
                string planFile = Path.Combine(dir, "faults.json");
                File.WriteAllText(planFile, RandomPlans.Make(1000 + plan, racesPerPlan * 90));
                // Half the plans get a clumsy bot, so falls bring the revive offer and its rewarded flow.
                string skill = plan % 2 == 0 ? "1" : "0.3";
                var (code, stdout, stderr) = Plod.Run(TimeSpan.FromMinutes(30), "--headless", "--autoplay", racesPerPlan.ToString(CultureInfo.InvariantCulture),
                    "--seed", (plan + 1).ToString(CultureInfo.InvariantCulture), "--bot-skill", skill, "--ad-faults", planFile, "--data-dir", Path.Combine(dir, "data"));
                foreach (var line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    var race = JsonDocument.Parse(line).RootElement;
                    Interlocked.Increment(ref races);
                    if (race.GetProperty("claimed").GetBoolean()) Interlocked.Increment(ref claims);
                    if (race.GetProperty("revived").GetBoolean()) Interlocked.Increment(ref revives);
                    Interlocked.Add(ref falls, race.GetProperty("falls").GetInt32());
                    switch (PayoutProblem(race))
                    {
                        case "double payout": Interlocked.Increment(ref doubles); problems.Add($"plan {plan}: double payout {line}"); break;
                        case "short payout": Interlocked.Increment(ref shorts); problems.Add($"plan {plan}: short payout {line}"); break;
                    }
                }
                if (code != 0)
                {
                    if (stderr.Contains("without an answer") || stderr.Contains("no race ended")) Interlocked.Increment(ref stuck);
                    problems.Add($"plan {plan} (seed {plan + 1}) exit {code}: {LastLines(stderr)}\nplan: {File.ReadAllText(planFile)}");
                }
            });
        }
        finally { Directory.Delete(root, true); }

        Scale.Report($"faulted races: {races} races under {plans} random ad-fault plans; {stuck} stuck flows, {doubles} double payouts, " +
                     $"{shorts} short payouts; {falls} falls, {revives} races with a revive tapped, {claims} claims tapped");
        Assert.True(problems.IsEmpty, string.Join("\n", problems));
        Assert.Equal(plans * racesPerPlan, races);
    }

    internal static string LastLines(string text, int count = 6) =>
        string.Join("\n", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(count));
}

[Trait("Category", "Robustness")]
public sealed class FuzzRuns
{
    [Fact]
    public void The_fuzzer_over_every_screen_finds_no_exception()
    {
        int seeds = Scale.Pick(2, 5), frames = Scale.Pick(6_000, 100_000);
        var failures = new ConcurrentBag<string>();
        Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = Scale.Parallel }, i =>
        {
            var dir = Directory.CreateTempSubdirectory("plod-fuzz-").FullName;
            try
            {
                var (code, _, stderr) = Plod.Run(TimeSpan.FromMinutes(20), "--headless", "--fuzz", frames.ToString(CultureInfo.InvariantCulture),
                    "--seed", (i + 1).ToString(CultureInfo.InvariantCulture), "--data-dir", dir);
                if (code != 0) failures.Add($"seed {i + 1}: exit {code}: {FaultedRaces.LastLines(stderr, 12)}");
            }
            finally { Directory.Delete(dir, true); }
        });
        Scale.Report($"fuzz: {seeds} seeds x {frames} frames; {failures.Count} runs with an exception");
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

}

[Trait("Category", "Robustness")]
public sealed class Soak
{
    [Fact]
    public void A_long_soak_in_one_process_keeps_memory_flat_after_warm_up()
    {
        int races = Scale.Pick(25, 500);
        const int WarmUp = 20;
        var dir = Directory.CreateTempSubdirectory("plod-soak-").FullName;
        try
        {
            var (code, stdout, stderr) = Plod.Run(TimeSpan.FromMinutes(60), "--headless", "--autoplay", races.ToString(CultureInfo.InvariantCulture),
                "--seed", "7", "--report-memory", "--data-dir", dir);
            Assert.True(code == 0, FaultedRaces.LastLines(stderr));
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(races, lines.Count);
            double at20 = lines[WarmUp - 1].GetProperty("managedMb").GetDouble();
            double atEnd = lines[^1].GetProperty("managedMb").GetDouble();
            double peak = lines.Skip(WarmUp - 1).Max(l => l.GetProperty("managedMb").GetDouble());
            Scale.Report(string.Create(CultureInfo.InvariantCulture,
                $"soak: {races} races in one process; managed heap {at20:0.00} MB at race {WarmUp}, {atEnd:0.00} MB at race {races} (growth {atEnd - at20:0.00} MB, peak {peak:0.00} MB)"));
            Assert.True(atEnd - at20 <= 5.0, $"the heap grew {atEnd - at20:0.00} MB from race {WarmUp} to race {races}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
