/*
 * Runs the launcher as a child process once for each named bad option and checks how it refuses.
 * The case name picks a switch arm that both prepares the obstacle on disk and builds the
 * arguments. The test then lists the temporary folder, launches, and lists it again, so the
 * obstacle has to be in place before the first listing. xUnit makes a new instance for each case,
 * so cases share no folder.
 */
namespace Plod.App.Tests;

/// <summary>A bad option is refused with one line and exit code 2 before anything of the player's is
/// created: no data folder, no store, no logs, no cache.</summary>
public sealed class BadOptionLaunchTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("plod-options-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string In(string name) => Path.Combine(_root, name);

    public static TheoryData<string, string> Cases => new()
    {
        // case name, what the line must name
        { "data-dir-is-a-file", "a file of that name is in the way" },
        { "data-dir-under-a-file", "is a file, not a folder" },
        { "data-dir-cannot-be-created", "cannot use the data folder" },
        { "data-dir-too-long", "too long" },
        { "data-dir-name-too-long", "longer than 255 bytes" },
        { "content-missing", "no such folder" },
        { "content-is-a-file", "is a file, not a folder" },
        { "content-empty-folder", "game.json" },
        { "content-empty-option", "--content must not be empty" },
        { "unknown-scene", "no scene named 'beach'" },
        { "ad-faults-missing", "faults.json: cannot be read" },
        { "record-in-a-missing-folder", "no folder" },
        { "record-onto-a-folder", "is a folder" },
        { "ad-faults-bad-field", "faults.json: admob.fillRate must be between 0 and 1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void IsRefusedWithOneLineAndCode2BeforeAnythingIsWritten(string name, string fragment)
    {
        // An arm that needs another data path assigns it to this variable while building its
        // arguments, so the last assertion looks at the path that was really passed.
        string data = In("data");
        // Only the matching arm runs. Write and MakeFolder return empty arrays, so spreading them
        // adds no argument and just does the disk work first. The too-long path is 25 names of 200
        // characters, 5024 with the slashes, and no single name passes 255; the 300-character name
        // breaks that other limit.
        string[] args = name switch
        {
            "data-dir-is-a-file" => [.. Write(data), "--data-dir", data],
            "data-dir-under-a-file" => [.. Write(In("blocker")), "--data-dir", data = Path.Combine(In("blocker"), "data")],
            // Nothing may be made under /proc, root or not.
            "data-dir-cannot-be-created" => ["--data-dir", data = "/proc/plod-no-such/data"],
            "data-dir-too-long" => ["--data-dir", data = Path.Combine(_root, string.Join('/', Enumerable.Repeat(new string('d', 200), 25)))],
            "data-dir-name-too-long" => ["--data-dir", data = Path.Combine(_root, new string('n', 300))],
            "content-missing" => ["--content", In("no-content"), "--data-dir", data],
            "content-is-a-file" => [.. Write(In("content.json")), "--content", In("content.json"), "--data-dir", data],
            "content-empty-folder" => [.. MakeFolder(In("content")), "--content", In("content"), "--data-dir", data],
            "content-empty-option" => ["--content", "", "--data-dir", data],
            "unknown-scene" => ["--scene", "beach", "--data-dir", data],
            "ad-faults-missing" => ["--ad-faults", In("faults.json"), "--data-dir", data],
            "record-in-a-missing-folder" => ["--record", Path.Combine(In("nowhere"), "run.replay"), "--data-dir", data],
            "record-onto-a-folder" => [.. MakeFolder(In("run.replay")), "--record", In("run.replay"), "--data-dir", data],
            "ad-faults-bad-field" => [.. Write(In("faults.json"), """{"admob": {"fillRate": 2}}"""), "--ad-faults", In("faults.json"), "--data-dir", data],
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
        var before = Snapshot();

        // The frame limit lets a launch that wrongly accepts the option end by itself and fail on
        // its exit code.
        var (code, stdout, stderr) = LaunchTests.RunPlod(["--headless", "--frames", "5", .. args]);

        Assert.True(code == 2, $"exit {code}: {stderr}");
        string line = Assert.Single(stderr.Trim().Split('\n'));
        Assert.Contains(fragment, line);
        Assert.Equal("", stdout.Trim());
        Assert.Equal(before, Snapshot());
        // This also holds where a plain file stands at the path, as in data-dir-is-a-file, because
        // Directory.Exists is false for a file.
        Assert.False(Directory.Exists(data));
    }

    private static string[] Write(string file, string text = "in the way")
    {
        File.WriteAllText(file, text);
        return [];
    }

    private string[] MakeFolder(string dir)
    {
        Directory.CreateDirectory(dir);
        return [];
    }

    /// <summary>
    /// Sorted by ordinal because the file system promises no order; the two arrays are then
    /// compared path by path.
    /// </summary>
    private string[] Snapshot() =>
        Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
}
