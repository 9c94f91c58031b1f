/*
 * Runs the launcher through LaunchTests.RunPlod, first with --record and then with --replay, and
 * compares the exit codes, the standard output and the prefs table each run leaves behind. A test
 * keeps its data folders and recordings under one temporary root, which Dispose removes. Two
 * further tests cover refusals: a replay into a used folder, or from a file of another kind, ends
 * with code 2 and a single line on stderr.
 */
using Microsoft.Data.Sqlite;

namespace Plod.App.Tests;

/// <summary>A run written with --record plays again with --replay, frame for frame: the same race reports
/// and the same progress in the store.</summary>
public sealed class ReplayLaunchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row gets its own empty root
    /// and can reuse the names "first" and "second".
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("plod-replay-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string In(string name) => Path.Combine(_root, name);

    private static List<string> Rows(string dataDir)
    {
        // Without pooling, disposing the connection closes the file, so it is not still held when
        // the folder is deleted. Read-only mode makes a missing database an error instead of
        // creating an empty one.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "prefs.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // The order matters because the two runs' lists are compared item by item.
        cmd.CommandText = "SELECT key, kind, int_value, text_value FROM prefs ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add($"{r.GetValue(0)}|{r.GetValue(1)}|{r.GetValue(2)}|{r.GetValue(3)}");
        return rows;
    }

    public static TheoryData<string, string[]> Runs => new()
    {
        { "a bot race", ["--headless", "--autoplay", "1", "--seed", "3"] },
        { "fuzzed hands", ["--headless", "--fuzz", "4000", "--seed", "9"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_the_same_reports_and_store(string name, string[] args)
    {
        _ = name;
        var (code, stdout, stderr) = LaunchTests.RunPlod([.. args, "--data-dir", In("first"), "--record", In("run.replay")]);
        Assert.True(code == 0, stderr);
        var (again, replayed, replayErr) = LaunchTests.RunPlod("--replay", In("run.replay"), "--data-dir", In("second"));
        Assert.True(again == 0, replayErr);

        Assert.Equal(stdout, replayed);
        var rows = Rows(In("first"));
        // Two empty stores would also compare equal, so the first run must have saved at least one
        // of these keys.
        Assert.Contains(rows, r => r.StartsWith("Plod_VarUserCash|", StringComparison.Ordinal) || r.StartsWith("ISCharcterSelected|", StringComparison.Ordinal));
        Assert.Equal(rows, Rows(In("second")));
        // A run that ended well keeps no recording of its own beside the log.
        Assert.False(File.Exists(Path.Combine(In("first"), "logs", "last-run.replay")));
        Assert.Empty(Directory.GetFiles(Path.Combine(In("first"), "logs"), "*.replay"));
    }

    [Fact]
    public void A_replay_never_writes_over_a_folder_that_holds_data()
    {
        LaunchTests.RunPlod("--headless", "--frames", "30", "--data-dir", In("first"), "--record", In("run.replay"));
        byte[] before = File.ReadAllBytes(Path.Combine(In("first"), "prefs.db"));
        var (code, _, stderr) = LaunchTests.RunPlod("--replay", In("run.replay"), "--data-dir", In("first"));
        Assert.Equal(2, code);
        Assert.Contains("needs an empty or new data folder", Assert.Single(stderr.Trim().Split('\n')));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(In("first"), "prefs.db")));
    }

    [Fact]
    public void A_file_that_is_no_recording_is_one_line_and_code_2()
    {
        File.WriteAllText(In("bad.replay"), "hello\n");
        var (code, _, stderr) = LaunchTests.RunPlod("--replay", In("bad.replay"));
        Assert.Equal(2, code);
        Assert.Contains("not a plod recording", Assert.Single(stderr.Trim().Split('\n')));
    }
}
