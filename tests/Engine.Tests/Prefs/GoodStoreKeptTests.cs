using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Plod.Engine.Core;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;

namespace Plod.Engine.Tests.Prefs;

/// <summary>A good store that this run cannot use (permissions, side files, locks) is never moved aside:
/// one line at open, the run plays from memory, and the next launch finds the progress as it was.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class GoodStoreKeptTests : IDisposable
{
    private readonly ScratchFolder _folder = new();
    private readonly CapturingLogs _logs = new();
    private ILogger Log => _logs.CreateLogger("Prefs");

    public void Dispose() => _folder.Dispose();

    private string StorePath => _folder.File(SqlitePreferenceStore.DefaultFileName);

    private void SeedProgress()
    {
        using var store = new SqlitePreferenceStore(StorePath);
        store.SetInt("Plod_VarUserCash", 900);
        store.SetInt("Plod_VarUserLevel", 4);
        store.SetString("LastPlod_VarSavedReward", "638712345678901234");
    }

    /// <summary>Leaves the file as a process killed in the middle of a commit leaves it: some pages already
    /// overwritten, the journal of their old contents beside it, to be played back by the next open.</summary>
    private void LeaveHotJournal()
    {
        string elsewhere = _folder.File("elsewhere.db");
        byte[] seeded = File.ReadAllBytes(StorePath);
        File.Copy(StorePath, elsewhere);
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = elsewhere, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // A tiny page cache makes the write spill into the file before its commit.
            command.CommandText = "PRAGMA journal_mode=DELETE; PRAGMA cache_size=10; BEGIN; UPDATE prefs SET int_value = 1 WHERE key = 'Plod_VarUserCash';" +
                                  "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 400) " +
                                  "INSERT INTO prefs SELECT 'filler' || i, 2, NULL, printf('%.2000c', 'x') FROM n";
            command.ExecuteNonQuery();
            File.Copy(elsewhere, StorePath, overwrite: true);
            File.Copy(elsewhere + "-journal", StorePath + "-journal");
        }
        File.Delete(elsewhere);
        // The file already holds part of the write: without its journal it is not what was seeded.
        Assert.NotEqual(seeded, File.ReadAllBytes(StorePath));
    }

    /// <summary>Each case sets up the obstacle and returns what takes it away again; the bool says whether the
    /// progress can still be read this run.</summary>
    public static TheoryData<string> Obstacles => new()
    {
        "journal-is-a-folder", "wal-is-a-folder", "read-only-file", "read-only-folder", "read-only-hot-journal", "exclusive-lock",
    };

    private (IDisposable Undo, bool Readable) Obstruct(string obstacle)
    {
        switch (obstacle)
        {
            case "journal-is-a-folder":
            case "wal-is-a-folder":
                string side = StorePath + (obstacle == "wal-is-a-folder" ? "-wal" : "-journal");
                Directory.CreateDirectory(side);
                return (new Undo(() => Directory.Delete(side)), false);
            case "read-only-file":
                return (new ReadOnlyPath(StorePath), true);
            case "read-only-folder":
                return (new ReadOnlyPath(_folder.Path), true);
            case "read-only-hot-journal":
                LeaveHotJournal();
                return (new ReadOnlyPath(StorePath + "-journal"), false);
            case "exclusive-lock":
                return (new LockHolder(StorePath, "exclusive"), false);
            default:
                throw new ArgumentOutOfRangeException(nameof(obstacle));
        }
    }

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void AGoodStoreThatCannotBeUsedThisRunIsLeftAsItIsAndSaidOnce(string obstacle)
    {
        SeedProgress();
        var (undo, readable) = Obstruct(obstacle);
        byte[] before = File.ReadAllBytes(StorePath);
        using (undo)
        {
            using var store = new SqlitePreferenceStore(StorePath, Log);
            Assert.Null(store.MovedAsidePath);
            Assert.False(store.IsPersistent);
            Assert.Equal(readable ? 900 : 200, store.GetInt("Plod_VarUserCash", 200));

            // The run goes on from memory; nothing throws and nothing more is said per write.
            store.SetInt("Plod_VarUserCash", 1);
            store.SetInt("Plod_VarUserLevel", 0);
            Assert.True(store.LastWriteFailed);
            Assert.Equal(1, store.GetInt("Plod_VarUserCash"));
            Assert.False(store.RetryUnsaved());
            var line = Assert.Single(_logs.At(LogLevel.Error));
            Assert.Contains("Progress cannot be saved this run", line);
            Assert.Contains(StorePath, line);
        }

        // The closing line says the changes of this run are gone; the file is the one the player had.
        Assert.Contains(_logs.At(LogLevel.Error), m => m.Contains("unsaved change(s)"));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.DoesNotContain(_folder.Names(), n => n.Contains("broken"));

        // The next launch, with the obstacle gone, finds the progress and can save again (a hot journal is
        // played back then).
        using var next = new SqlitePreferenceStore(StorePath, Log);
        Assert.True(next.IsPersistent);
        Assert.Equal(900, next.GetInt("Plod_VarUserCash"));
        Assert.Equal(4, next.GetInt("Plod_VarUserLevel"));
        Assert.Equal("638712345678901234", next.GetString("LastPlod_VarSavedReward"));
        next.SetInt("Plod_VarUserCash", 950);
        Assert.False(next.LastWriteFailed);
    }

    [Fact]
    public void AHotJournalThatCanBeRolledBackIsRolledBackAndTheStoreKept()
    {
        SeedProgress();
        LeaveHotJournal();
        using var store = new SqlitePreferenceStore(StorePath, Log);
        Assert.Null(store.MovedAsidePath);
        Assert.True(store.IsPersistent);
        Assert.Equal(900, store.GetInt("Plod_VarUserCash"));
        Assert.False(store.HasKey("filler1"));
        Assert.Empty(_logs.At(LogLevel.Error));
    }

    [Fact]
    public void AZeroByteFileStartsAFreshStoreInPlaceWithALogLine()
    {
        File.WriteAllBytes(StorePath, []);
        using (var store = new SqlitePreferenceStore(StorePath, Log))
        {
            Assert.Null(store.MovedAsidePath);
            store.SetInt("a", 1);
            Assert.False(store.LastWriteFailed);
        }
        Assert.Contains("empty file", Assert.Single(_logs.At(LogLevel.Warning)));
        Assert.Empty(_logs.At(LogLevel.Error));
        using var reopened = new SqlitePreferenceStore(StorePath);
        Assert.Equal(1, reopened.GetInt("a"));
    }

    public static TheoryData<string> ReadableLocks => new() { "shared", "reserved" };

    /// <summary>Another program reads or writes the file while the game runs: the game's writes wait in
    /// memory without a frame waiting, and reach the disk once the other program lets go.</summary>
    [Theory]
    [MemberData(nameof(ReadableLocks))]
    public void WritesHeldBackByALockNeverWaitAndAreSavedOnceItIsGone(string kind)
    {
        SeedProgress();
        using var store = new SqlitePreferenceStore(StorePath, Log);
        Assert.True(store.IsPersistent);
        Assert.Equal(900, store.GetInt("Plod_VarUserCash"));

        using (var holder = new LockHolder(StorePath, kind))
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < 50; i++) store.SetInt("Plod_VarUserCash", 1000 + i);
            // A guard, not a figure: a write that waited out a busy timeout would take seconds each.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"50 writes took {watch.Elapsed}");
            Assert.True(store.LastWriteFailed);
            Assert.Equal(1, store.UnsavedCount);
            Assert.False(store.RetryUnsaved());
            holder.Release();
        }

        Assert.True(store.RetryUnsaved());
        Assert.False(store.LastWriteFailed);
        Assert.Contains(("Plod_VarUserCash", 1L, (object?)1049L, (object?)null), RawDb.Rows(StorePath));
        // Said once when it began, once when it ended; never an error.
        Assert.Single(_logs.At(LogLevel.Warning));
        Assert.Empty(_logs.At(LogLevel.Error));
    }

    [Fact]
    public void TheFrameLoopSavesWhatALockHeldBack()
    {
        SeedProgress();
        using var store = new SqlitePreferenceStore(StorePath, Log);
        using var runtime = new Runtime(new RuntimeOptions { Prefs = store });
        EngineSystems.InstallHeadless(runtime);
        var host = new HeadlessHost(runtime);

        using (var holder = new LockHolder(StorePath, "reserved"))
        {
            store.SetInt("Plod_VarUserCash", 1234);
            host.RunFrames(120);
            Assert.Equal(1, store.UnsavedCount);
        }
        host.RunFrames(2 * 60);
        Assert.Equal(0, store.UnsavedCount);
        Assert.Contains(("Plod_VarUserCash", 1L, (object?)1234L, (object?)null), RawDb.Rows(StorePath));
    }

    [Fact]
    public void ALockHeldPastTheCloseLosesTheHeldBackWritesAndSaysSoOnce()
    {
        SeedProgress();
        using var holder = new LockHolder(StorePath, "reserved");
        var store = new SqlitePreferenceStore(StorePath, Log);
        store.SetInt("Plod_VarUserCash", 5);
        store.SetInt("Plod_VarUserLevel", 6);
        store.Dispose();
        store.Dispose();

        Assert.Contains("2 unsaved change(s)", Assert.Single(_logs.At(LogLevel.Error)));
        holder.Release();
        Assert.Contains(("Plod_VarUserCash", 1L, (object?)900L, (object?)null), RawDb.Rows(StorePath));
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
