/*
 * Starts the built program in a child process and judges it by exit code, output and the files it
 * leaves. RunPlod is the shared way in, used by the other launch tests too, and returns both
 * streams once the process has ended. Tests that need a data folder make a temporary one and
 * delete it in a finally block. The autoplay tests also read standard output as one JSON report
 * per race, in the order the races were run.
 */
using System.Diagnostics;

namespace Plod.App.Tests;

/// <summary>Runs the real `plod` executable as a player's shell would.</summary>
public class LaunchTests
{
    /// <summary>
    /// Arguments go through ArgumentList, so spaces and empty strings arrive as given, with no
    /// shell quoting. A run of more than two minutes is killed with its child processes and ends in
    /// a TimeoutException.
    /// </summary>
    internal static (int code, string stdout, string stderr) RunPlod(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "plod.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keeps the child from finding an X display even when the tests themselves run under one.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. Waiting first could hang, since a child that fills an
        // unread pipe stops until someone empties it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("plod did not exit"); }
        // Result blocks until each stream has reached its end, so the text is complete.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void An_unknown_option_exits_2_with_one_line()
    {
        var (code, stdout, stderr) = RunPlod("--bogus");
        Assert.Equal(2, code);
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.Contains("--bogus", stderr);
        Assert.Equal("", stdout.Trim());
    }

    public enum Profile { Garbage, FolderIsAFile }

    /// <summary>
    /// The start-up profile only saves time, so a damaged one must not stop a launch. One case
    /// stores nine bytes that form no profile, the other puts a plain file where the cache folder
    /// belongs; both must reach the first frame and exit 0.
    /// </summary>
    [Theory]
    [InlineData(Profile.Garbage)]
    [InlineData(Profile.FolderIsAFile)]
    public void A_bad_start_up_profile_costs_nothing_but_time(Profile bad)
    {
        var dir = Directory.CreateTempSubdirectory("plod-profile-").FullName;
        try
        {
            var cache = Path.Combine(dir, "cache");
            if (bad == Profile.FolderIsAFile) File.WriteAllText(cache, "not a folder");
            else
            {
                Directory.CreateDirectory(cache);
                File.WriteAllBytes(Path.Combine(cache, "startup.jitprofile"), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 });
            }
            var (code, _, stderr) = RunPlod("--headless", "--frames", "30", "--data-dir", dir);
            Assert.True(code == 0, stderr);
            Assert.Contains("First frame", stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Run messages are looked for on standard error. The data folder must end up with at least one
    /// log and the progress store.
    /// </summary>
    [Fact]
    public void A_headless_run_of_n_frames_exits_0_and_leaves_its_files_in_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("plod-launch-").FullName;
        try
        {
            var (code, stdout, stderr) = RunPlod("--headless", "--frames", "120", "--data-dir", dir);
            Assert.True(code == 0, stderr + stdout);
            Assert.Contains("Ran 120 frames", stderr);
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(dir, "logs")));
            Assert.True(File.Exists(Path.Combine(dir, "prefs.db")), "the progress store is in the data folder");
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// Damages the second level, not the first, which shows that the launch checks levels it would not
/// play at once.
/// </summary>
public class BadContentLaunchTests
{
    [Fact]
    public void A_bad_content_file_stops_the_launch_naming_the_file_and_field_and_touches_no_progress()
    {
        var root = Directory.CreateTempSubdirectory("plod-content-").FullName;
        try
        {
            var content = Path.Combine(root, "content");
            CopyDir(Path.Combine(AppContext.BaseDirectory, "content"), content);
            var level = Path.Combine(content, "levels", "level2.json");
            var text = File.ReadAllText(level);
            var broken = System.Text.RegularExpressions.Regex.Replace(text, "\"animOffSet\"\\s*:\\s*[0-9.]+", "\"animOffSet\": 0");
            // Fails here if the pattern no longer matches the level, before a healthy file is
            // launched by mistake.
            Assert.NotEqual(text, broken);
            File.WriteAllText(level, broken);
            // Only the path is made here. The folder must still be missing after the launch, which
            // proves the refusal came before any progress was touched.
            var data = Path.Combine(root, "data");

            var (code, _, stderr) = LaunchTests.RunPlod("--headless", "--frames", "5", "--content", content, "--data-dir", data);

            Assert.Equal(2, code);
            Assert.Contains("levels/level2.json", Assert.Single(stderr.Trim().Split('\n')));
            Assert.Contains("animOffSet", stderr);
            Assert.False(Directory.Exists(data));
        }
        finally { Directory.Delete(root, true); }
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}

/// <summary>
/// Lets the built-in bot play whole races. The seed fixes the course of a run, so the expected
/// results are tied to the seeds and skill values passed here and may shift when levels or bot
/// behaviour change.
/// </summary>
public class AutoplayLaunchTests
{
    /// <summary>
    /// Every non-empty line is parsed, so a stray log message on standard output makes the calling
    /// test fail with a JSON error.
    /// </summary>
    private static List<System.Text.Json.JsonElement> Lines(string stdout) =>
        stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
              .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // no network: the revive button only shows a toast
    public void A_race_reports_revived_only_when_the_runner_got_up_after_its_fall(bool offline)
    {
        var dir = Directory.CreateTempSubdirectory("plod-bot-").FullName;
        try
        {
            // A bot that sees no hazard still wins the first level (it teaches: nothing fatal lies
            // on the middle of the road) and falls on the second, which offers the revive the bot
            // takes.
            var args = new List<string> { "--headless", "--autoplay", "2", "--bot-skill", "0", "--seed", "3", "--data-dir", dir };
            if (offline) args.Add("--offline");
            var (code, stdout, stderr) = LaunchTests.RunPlod(args.ToArray());
            Assert.True(code == 0, stderr);
            // Index 1 is the second race, the one where the blind bot falls. Online with one fall,
            // revived is true and place has a value; offline, revived is false and place is null.
            var second = Lines(stdout)[1];
            Assert.Equal(2, second.GetProperty("level").GetInt32());
            int falls = second.GetProperty("falls").GetInt32();
            Assert.True(falls >= 1);
            Assert.Equal(!offline, second.GetProperty("revived").GetBoolean());
            // One that never got up has no place; one that got up and did not fall again finished.
            bool placed = second.GetProperty("place").ValueKind != System.Text.Json.JsonValueKind.Null;
            // Online with two or more falls, nothing is asserted about the place, since the runner
            // may or may not have finished after the last one.
            if (offline) Assert.False(placed);
            else if (falls == 1) Assert.True(placed);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Three_races_from_a_fresh_install_report_and_leave_the_progress_in_the_store()
    {
        var dir = Directory.CreateTempSubdirectory("plod-bot-").FullName;
        var again = Directory.CreateTempSubdirectory("plod-bot-").FullName;
        try
        {
            var (code, stdout, stderr) = LaunchTests.RunPlod("--headless", "--autoplay", "3", "--seed", "1", "--data-dir", dir);
            Assert.True(code == 0, stderr);
            var races = Lines(stdout);
            Assert.Equal(3, races.Count);
            var first = races[0];
            Assert.Equal(1, first.GetProperty("level").GetInt32());
            Assert.Equal("Win", first.GetProperty("result").GetString());
            // A first win pays the level's first reward plus what the race earned.
            Assert.Equal(50 + first.GetProperty("bonus").GetInt32(), first.GetProperty("prize").GetInt32());

            // A bot that sees every hazard wins the first three levels in a row.
            Assert.All(races, r => Assert.Equal("Win", r.GetProperty("result").GetString()));
            Assert.Equal(new[] { 1, 2, 3 }, races.Select(r => r.GetProperty("level").GetInt32()));
            // Opened only after the program has exited, so it shows what really reached the disk.
            using (var store = new Plod.Engine.Prefs.SqlitePreferenceStore(Path.Combine(dir, "prefs.db")))
            {
                Assert.Equal(3, store.GetInt("Plod_VarUserLevel"));
                // The cash in a report is the running total, so the last race must agree with the
                // store.
                Assert.Equal(races[^1].GetProperty("cash").GetInt32(), store.GetInt("Plod_VarUserCash"));
            }
            var journal = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
            // A claimed race reports the multiplier that paid, as the analytics event has it.
            var paid = journal.Where(l => l.Contains("\"RewardMultiply\"") && l.Contains("\"ByteBrew\""))
                .Select(l => int.Parse(System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("parameters").GetProperty("RewardTimes").GetString()!));
            // Compares the multipliers in order, not just as a set: the journal and the reports
            // both follow the order of the races. Unclaimed races are left out because they have
            // no such event.
            Assert.Equal(paid, races.Where(r => r.GetProperty("claimed").GetBoolean()).Select(r => r.GetProperty("multiplier").GetInt32()));
            foreach (var level in new[] { "1", "2", "3" })
            {
                // The quotes around the number matter: without them level 1 would also match any
                // other number with a 1 in it.
                Assert.Contains(journal, l => l.Contains("\"levelLevelStarted\"") && l.Contains("\"" + level + "\""));
                Assert.Contains(journal, l => l.Contains("\"levelLevelCompleted\"") && l.Contains("\"" + level + "\""));
            }

            // Same seed, fresh folder: the same races.
            var (code2, stdout2, _) = LaunchTests.RunPlod("--headless", "--autoplay", "3", "--seed", "1", "--data-dir", again);
            Assert.Equal(0, code2);
            // Compares the whole text, so a time, a duration or the folder's path in a report
            // would break this.
            Assert.Equal(stdout, stdout2);
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(again, true);
        }
    }

    /// <summary>
    /// Plays the first level with 20 fixed seeds at skill 0.8 and counts the wins. The seeds are
    /// the same on every run, so the outcome is repeatable and does not depend on luck.
    /// </summary>
    [Fact]
    public void A_bot_that_misses_a_fifth_of_the_hazards_still_wins_nine_first_races_in_ten()
    {
        // The first level teaches: its first hazard is off the centre line and a missed one is
        // seldom fatal, so an imperfect player wins it from a fresh install.
        const int races = 20;
        int wins = 0;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The upper bound is exclusive, so the seeds are 1 to 20. At most four programs run at
        // once, each with its own data folder so that they share no progress.
        Parallel.For(1, races + 1, new ParallelOptions { MaxDegreeOfParallelism = 4 }, seed =>
        {
            var dir = Directory.CreateTempSubdirectory("plod-bot-").FullName;
            try
            {
                var (code, stdout, stderr) = LaunchTests.RunPlod("--headless", "--autoplay", "1", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bot-skill", "0.8", "--data-dir", dir);
                Assert.True(code == 0, stderr);
                var race = Lines(stdout).Single();
                Assert.Equal(1, race.GetProperty("level").GetInt32());
                // The bodies run on several threads, so the count needs an atomic increment and
                // the lost reports go into a concurrent bag.
                if (race.GetProperty("result").GetString() == "Win") Interlocked.Increment(ref wins);
                else failures.Add(stdout.Trim());
            }
            finally { Directory.Delete(dir, true); }
        });
        // Integer arithmetic gives 20 * 9 / 10 = 18, so two lost races are accepted and a third
        // fails the test.
        Assert.True(wins >= races * 9 / 10, $"{wins} of {races} won; lost: " + string.Join(" | ", failures));
    }
}
