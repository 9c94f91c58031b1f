using Xunit;

namespace Plod.Tests.Shared;

/// <summary>Files of the repository checkout the tests run from, found upwards from the test binaries.</summary>
public static class RepoFolder
{
    public static string ContentFile(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Plod.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content", name);
    }
}
