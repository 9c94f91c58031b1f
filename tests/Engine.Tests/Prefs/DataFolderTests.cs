/*
 * Checks how DataFolder picks the folder for saved data and what happens when that folder has to
 * exist on disk. Locate takes the environment values as arguments, so its tests need no real
 * environment; Resolve runs against a scratch folder that is disposed after each test.
 */
using Plod.Engine.Prefs;

namespace Plod.Engine.Tests.Prefs;

public sealed class DataFolderTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// An explicit path is used as given, while the two fallbacks get a plod folder appended. An
    /// empty or relative XDG value counts as unset, so both of those rows fall through to home.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Choices => new()
    {
        // explicit, XDG_DATA_HOME, home -> folder
        { "/srv/plod-data", "/xdg", "/home/ann", "/srv/plod-data" },
        { null, "/xdg", "/home/ann", "/xdg/plod" },
        { null, null, "/home/ann", "/home/ann/.local/share/plod" },
        { null, "", "/home/ann", "/home/ann/.local/share/plod" },
        { null, "relative/xdg", "/home/ann", "/home/ann/.local/share/plod" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheFolderComesFromTheOptionThenXdgThenHome(string? explicitPath, string? xdg, string? home, string expected) =>
        Assert.Equal(expected, DataFolder.Locate(explicitPath, xdg, home));

    [Fact]
    public void ARelativeExplicitFolderIsMadeFull()
    {
        string located = DataFolder.Locate("some/dir", "/xdg", "/home/ann");
        Assert.Equal(Path.GetFullPath("some/dir"), located);
        Assert.True(Path.IsPathFullyQualified(located));
    }

    [Fact]
    public void WithNothingToGoOnTheMessageSaysWhatToDo()
    {
        // An empty home counts as no home, which leaves nothing to build a path from.
        var e = Assert.Throws<IOException>(() => DataFolder.Locate(null, null, ""));
        Assert.Contains("XDG_DATA_HOME", e.Message);
    }

    [Fact]
    public void ResolveCreatesTheFolderAndItsParents()
    {
        string dir = _folder.File("a/b/plod");
        Assert.Equal(dir, DataFolder.Resolve(dir));
        Assert.True(Directory.Exists(dir));
        Assert.Equal(dir, DataFolder.Resolve(dir)); // already there: fine
    }

    [Fact]
    public void AFileInTheWayIsAClearError()
    {
        string blocker = _folder.File("plod");
        File.WriteAllText(blocker, "not a folder");
        var e = Assert.Throws<IOException>(() => DataFolder.Resolve(blocker));
        Assert.Contains(blocker, e.Message);
        Assert.Equal("not a folder", File.ReadAllText(blocker));

        // A file further up the path must be reported too, not only one at the path itself.
        var below = Assert.Throws<IOException>(() => DataFolder.Resolve(Path.Combine(blocker, "inner")));
        Assert.Contains("is a file, not a folder", below.Message);
    }
}
