/*
 * Shows that loading content leaves its folder untouched, by comparing a text snapshot taken
 * before the load with one taken after. One test loads a copy of the shipped files twice; the
 * other breaks a level so that the load throws. Each test has to take its first snapshot after its
 * own copying or editing, or that work would count as a write by the loader.
 */
using System.Security.Cryptography;
using Plod.Engine.Content;
using Plod.Game.Content;

namespace Plod.Game.Tests.Content;

/// <summary>Loading reads; it never creates, changes or removes a file, whether it succeeds or fails.</summary>
public class LoaderSideEffectTests
{
    [Fact]
    public void Loading_the_shipped_content_writes_nothing()
    {
        using var copy = new ContentFixture();
        CopyInto(ContentFolder.Shipped, copy.Dir);
        var before = Snapshot(copy.Dir);

        ContentLoader.Load(copy.Dir);
        ContentLoader.Load(copy.Dir);

        Assert.Equal(before, Snapshot(copy.Dir));
    }

    [Fact]
    public void A_failed_load_writes_nothing()
    {
        using var fixture = new ContentFixture();
        fixture.Edit("levels/level2.json", j => j["pace"] = 0);
        var before = Snapshot(fixture.Dir);

        Assert.Throws<ContentException>(() => ContentLoader.Load(fixture.Dir));

        Assert.Equal(before, Snapshot(fixture.Dir));
    }

    private static void CopyInto(string from, string to)
    {
        // File.Copy without an overwrite flag throws if the target exists, and a leftover file
        // would mix with the copied content, so the old files go first.
        foreach (var file in Directory.GetFiles(to, "*", SearchOption.AllDirectories)) File.Delete(file);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // Every file and folder with its size, write time and content hash.
    private static string Snapshot(string dir)
    {
        var lines = new List<string>();
        foreach (var d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories))
            lines.Add("dir " + Path.GetRelativePath(dir, d));
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(f);
            // The write time catches a file rewritten with the same bytes, which length and hash
            // would miss.
            lines.Add(Path.GetRelativePath(dir, f) + " " + info.Length + " " + info.LastWriteTimeUtc.Ticks + " "
                + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
        }
        // Directory listings come in no promised order, so sorting makes two snapshots of the same
        // folder equal.
        lines.Sort(StringComparer.Ordinal);
        return string.Join("\n", lines);
    }
}
