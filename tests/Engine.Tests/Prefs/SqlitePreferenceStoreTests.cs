/*
 * Runs SqlitePreferenceStore against real database files: values must survive a reopen, damaged
 * files must be moved aside, and a lost file or folder must not stop the session. A typical test
 * writes through one store, disposes it and opens a second one on the same StorePath, so what the
 * second reads can only have come from disk. RawDb goes around the store, to plant rows or to see
 * what was written. Failure tests look at MovedAsidePath, IsPersistent, LastWriteFailed,
 * UnsavedCount and the captured log lines.
 */
using Microsoft.Extensions.Logging;
using Plod.Engine.Prefs;

namespace Plod.Engine.Tests.Prefs;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder and the log start
    /// empty and log lines can be counted exactly.
    /// </summary>
    private readonly ScratchFolder _folder = new();
    private readonly CapturingLogs _log = new();

    public void Dispose() => _folder.Dispose();

    private string StorePath => _folder.File(SqlitePreferenceStore.DefaultFileName);

    private SqlitePreferenceStore Open(TimeProvider? time = null) => new(StorePath, _log.CreateLogger("Prefs"), time);

    public static TheoryData<string, int> Ints => new()
    {
        { "zero", 0 }, { "negative", -1 }, { "min", int.MinValue }, { "max", int.MaxValue }, { "cash", 200 },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void IntegersSurviveReopening(string key, int value)
    {
        using (var store = Open())
        {
            store.SetInt(key, value);
            // The fallback 12345 is none of the stored values, so a lost key cannot look like a
            // success, not even for zero.
            Assert.Equal(value, store.GetInt(key, 12345));
        }
        using var reopened = Open();
        Assert.Equal(value, reopened.GetInt(key, 12345));
        Assert.True(reopened.HasKey(key));
    }

    /// <summary>
    /// The empty text must stay distinct from a missing key, the long digit string must not turn
    /// into a number, and 𝄞 takes two UTF-16 units.
    /// </summary>
    public static TheoryData<string> Texts => new() { "", "638712345678901234", "ünïcødé ✓ 𝄞", new string('x', 100_000), "line\nbreak 'quote' \"dq\"" };

    [Theory]
    [MemberData(nameof(Texts))]
    public void StringsSurviveReopening(string value)
    {
        using (var store = Open()) store.SetString("s", value);
        using var reopened = Open();
        Assert.Equal(value, reopened.GetString("s", "default"));
    }

    [Fact]
    public void MissingKeysAndWrongKindsReadAsTheDefault()
    {
        using (var store = Open())
        {
            store.SetInt("number", 5);
            store.SetString("text", "five");
        }
        using var reopened = Open();
        Assert.Equal(7, reopened.GetInt("absent", 7));
        Assert.Equal("none", reopened.GetString("absent", "none"));
        // Each key exists but holds the other kind. No conversion is made, not even from 5 to "5";
        // the caller gets its default just as for an absent key.
        Assert.Equal(7, reopened.GetInt("text", 7));
        Assert.Equal("none", reopened.GetString("number", "none"));
        Assert.False(reopened.HasKey("absent"));
    }

    [Fact]
    public void AnIntegerAndAStringUnderOneKeyReplaceEachOther()
    {
        using (var store = Open())
        {
            store.SetInt("k", 1);
            store.SetString("k", "one");
            // The later write wins for the key as a whole, so the integer is gone at once in this
            // store and, further down, after a reopen.
            Assert.Equal(-1, store.GetInt("k", -1));
            Assert.Equal("one", store.GetString("k"));
        }
        using (var store = Open())
        {
            Assert.Equal(-1, store.GetInt("k", -1));
            Assert.Equal("one", store.GetString("k"));
            store.SetInt("k", 2);
        }
        using (var last = Open())
        {
            Assert.Equal(2, last.GetInt("k"));
            Assert.Equal("gone", last.GetString("k", "gone"));
        }
        // A tuple holds key, kind, integer and text, with kind 1 for integers and 2 for text. One
        // row with a null text shows that the change of kind replaced the old value and left
        // nothing of it behind.
        Assert.Equal(new[] { ("k", 1L, (object?)2L, (object?)null) }, RawDb.Rows(StorePath));
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        using (var store = Open())
        {
            store.SetInt("UserCash", 1);
            store.SetInt("usercash", 2);
        }
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("UserCash"));
        Assert.Equal(2, reopened.GetInt("usercash"));
        Assert.False(reopened.HasKey("USERCASH"));
    }

    [Fact]
    public void DeletedKeysStayDeleted()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            store.DeleteKey("a");
            store.DeleteKey("never-there");
            Assert.False(store.HasKey("a"));
        }
        using var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.Equal("x", reopened.GetString("b"));
    }

    [Fact]
    public void WritesReachTheFileBeforeTheCallReturns()
    {
        // No Dispose comes before the checks, so a store that saved only on closing would fail
        // here.
        using var store = Open();
        store.SetInt("level", 3);
        store.SetString("stamp", "42");

        // Read through a second connection while the store is still open.
        var rows = RawDb.Rows(StorePath);
        Assert.Contains(("level", 1L, (object?)3L, (object?)null), rows);
        Assert.Contains(("stamp", 2L, (object?)null, (object?)"42"), rows);
        Assert.False(store.LastWriteFailed);
        Assert.True(store.IsPersistent);
    }

    [Fact]
    public void ASeededFileIsReadAndUnparsableRowsReadAsAbsent()
    {
        // Each bad row breaks one rule: 4294967296 is 2^32 and does not fit an int, 1.5 is not
        // whole, no-int and no-text have their value in the wrong column, the blob is not text,
        // and 9 is neither of the two kinds.
        RawDb.Execute(StorePath,
            "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)",
            "INSERT INTO prefs VALUES('good', 1, 12, NULL)",
            "INSERT INTO prefs VALUES('text', 2, NULL, 'hello')",
            "INSERT INTO prefs VALUES('too-big', 1, 4294967296, NULL)",
            "INSERT INTO prefs VALUES('real', 1, 1.5, NULL)",
            "INSERT INTO prefs VALUES('no-int', 1, NULL, '12')",
            "INSERT INTO prefs VALUES('no-text', 2, 5, NULL)",
            "INSERT INTO prefs VALUES('blob', 2, NULL, x'0102')",
            "INSERT INTO prefs VALUES('odd-kind', 9, 3, 'x')");

        using var store = Open();
        // Bad rows do not condemn the file: it stays in place and the good rows beside them are
        // still served.
        Assert.Null(store.MovedAsidePath);
        Assert.Equal(12, store.GetInt("good"));
        Assert.Equal("hello", store.GetString("text"));
        foreach (string key in new[] { "too-big", "real", "no-int", "no-text", "blob", "odd-kind" })
        {
            Assert.Equal(-7, store.GetInt(key, -7));
            Assert.Equal("d", store.GetString(key, "d"));
            Assert.False(store.HasKey(key));
        }
        Assert.Single(_log.At(LogLevel.Warning));

        // A bad row is replaced by the next write to its key.
        store.SetInt("odd-kind", 4);
        store.Dispose();
        using var reopened = Open();
        Assert.Equal(4, reopened.GetInt("odd-kind"));
    }

    [Fact]
    public void AnEmptyFileLeftByAnInterruptedFirstStartIsUsedInPlace()
    {
        File.WriteAllBytes(StorePath, Array.Empty<byte>());
        using (var store = Open())
        {
            Assert.Null(store.MovedAsidePath);
            store.SetInt("a", 1);
        }
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("a"));
        // The exact listing shows that no broken copy was made and no side file remained.
        Assert.Equal(new[] { SqlitePreferenceStore.DefaultFileName }, _folder.Names());
    }

    [Fact]
    public void OtherTablesBesideAWellShapedPrefsTableAreKept()
    {
        // A further table is no reason to move the file aside, while a database with no prefs
        // table is, as the foreign-schema case below shows.
        RawDb.Execute(StorePath,
            "CREATE TABLE prefs(key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)",
            "INSERT INTO prefs VALUES('a', 1, 1, NULL)",
            "CREATE TABLE notes(t TEXT)");
        using var store = Open();
        Assert.Null(store.MovedAsidePath);
        Assert.Equal(1, store.GetInt("a"));
    }

    /// <summary>Bytes of a file that is no usable store, made in <paramref name="scratch"/>.</summary>
    private static byte[] BadFile(string kind, ScratchFolder scratch)
    {
        string path = scratch.File(kind + ".db");
        switch (kind)
        {
            case "random":
                var bytes = new byte[8192];
                new Random(7).NextBytes(bytes);
                return bytes;
            case "sqlite-header-then-junk":
                // The 16-byte signature written over the start makes the file look like SQLite, so
                // the damage shows only when more than the signature is read.
                var junk = new byte[4096];
                new Random(8).NextBytes(junk);
                "SQLite format 3\0"u8.CopyTo(junk);
                return junk;
            case "foreign-schema":
                RawDb.Execute(path, "CREATE TABLE users(id INTEGER PRIMARY KEY, name TEXT)", "INSERT INTO users VALUES(1, 'ann')");
                return File.ReadAllBytes(path);
            case "prefs-of-another-shape":
                // The table name fits but the columns do not. The row's 900 must not be carried
                // over, which the test checks by asking for this key.
                RawDb.Execute(path, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value TEXT)", "INSERT INTO prefs VALUES('Plod_VarUserCash', '900')");
                return File.ReadAllBytes(path);
            case "truncated":
                // The store is disposed before the file is read. 400 values of over 200 characters
                // make more than 80,000 bytes, so cutting the file in half loses many pages but
                // leaves the header intact.
                using (var store = new SqlitePreferenceStore(path))
                {
                    for (int i = 0; i < 400; i++) store.SetString("key" + i, new string('v', 200) + i);
                }
                byte[] whole = File.ReadAllBytes(path);
                return whole[..(whole.Length / 2)];
            case "truncated-inside-header":
                // An SQLite header is 100 bytes long, so 60 bytes end inside it.
                using (var store = new SqlitePreferenceStore(path)) store.SetInt("a", 1);
                return File.ReadAllBytes(path)[..60];
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    public static TheoryData<string> BadKinds => new()
    {
        "random", "sqlite-header-then-junk", "foreign-schema", "prefs-of-another-shape", "truncated", "truncated-inside-header",
    };

    [Theory]
    [MemberData(nameof(BadKinds))]
    public void AnUnusableFileIsMovedAsideIntactAndAFreshStoreStarts(string kind)
    {
        byte[] original;
        // Made in a separate folder, so the listing at the end holds nothing but what the store
        // under test left.
        using (var scratch = new ScratchFolder()) original = BadFile(kind, scratch);
        File.WriteAllBytes(StorePath, original);
        var clock = new StoppedClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));

        string aside;
        using (var store = Open(clock))
        {
            // The suffix is the stopped clock's UTC time, year first and seconds last, which is
            // why the exact name can be asserted.
            aside = _folder.File("prefs.db.broken-20260304T050607Z");
            Assert.Equal(aside, store.MovedAsidePath);
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("Plod_VarUserCash"));
            store.SetInt("fresh", 1);
            Assert.False(store.LastWriteFailed);
        }

        Assert.Equal(original, File.ReadAllBytes(aside));
        var error = Assert.Single(_log.At(LogLevel.Error));
        Assert.Contains(StorePath, error);
        Assert.Contains(aside, error);

        using var reopened = Open(clock);
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(1, reopened.GetInt("fresh"));
        Assert.Equal(new[] { "prefs.db", "prefs.db.broken-20260304T050607Z" }, _folder.Names());
    }

    [Fact]
    public void SideFilesMoveWithTheFileWithTheirOriginalBytes()
    {
        var random = new Random(3);
        byte[] main = new byte[4096], journal = new byte[600], wal = new byte[700];
        random.NextBytes(main);
        random.NextBytes(journal);
        random.NextBytes(wal);
        File.WriteAllBytes(StorePath, main);
        // SQLite finds a journal or WAL by the database's name plus a suffix. Left behind, these
        // would sit beside the fresh database as if they belonged to it; moved, each keeps its
        // suffix after the new name and so still matches its own file.
        File.WriteAllBytes(StorePath + "-journal", journal);
        File.WriteAllBytes(StorePath + "-wal", wal);
        var clock = new StoppedClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));

        using (var store = Open(clock)) store.SetInt("fresh", 1);

        string aside = _folder.File("prefs.db.broken-20260102T030405Z");
        Assert.Equal(main, File.ReadAllBytes(aside));
        Assert.Equal(journal, File.ReadAllBytes(aside + "-journal"));
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
        Assert.Equal(new[] { "prefs.db", "prefs.db.broken-20260102T030405Z", "prefs.db.broken-20260102T030405Z-journal", "prefs.db.broken-20260102T030405Z-wal" },
            _folder.Names());
        using var reopened = Open(clock);
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void ASecondBadFileInTheSameSecondGetsItsOwnName()
    {
        var clock = new StoppedClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
        File.WriteAllText(StorePath, "first, not a database at all");
        Open(clock).Dispose();
        // The first open has already put a fresh store at StorePath; it is removed so that the
        // second bad file can take its place.
        File.Delete(StorePath);
        File.WriteAllText(StorePath, "second, not a database at all");
        using var store = Open(clock);

        // With the clock stopped both moves get the same stamp, and the -1 keeps the second from
        // overwriting the first.
        Assert.Equal(_folder.File("prefs.db.broken-20260102T030405Z-1"), store.MovedAsidePath);
        Assert.Equal("first, not a database at all", File.ReadAllText(_folder.File("prefs.db.broken-20260102T030405Z")));
        Assert.Equal("second, not a database at all", File.ReadAllText(store.MovedAsidePath!));
    }

    [Fact]
    public void AFolderThatVanishesMidSessionFailsWritesWithoutThrowingAndKeepsValuesInMemory()
    {
        using var store = Open();
        store.SetInt("before", 1);
        Directory.Delete(_folder.Path, recursive: true);

        store.SetInt("cash", 500);
        store.SetString("stamp", "99");
        store.DeleteKey("before");

        Assert.True(store.LastWriteFailed);
        // A pending delete counts like a pending write: cash, stamp and the removal of before make
        // three.
        Assert.Equal(3, store.UnsavedCount);
        Assert.Equal(500, store.GetInt("cash"));
        Assert.Equal("99", store.GetString("stamp"));
        Assert.False(store.HasKey("before"));
        // Said once, not once per write.
        var errors = _log.At(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        // The first line reports the loss of the file and the second names the first key that
        // could not be saved; the two failures after it add nothing.
        Assert.Contains("vanished", errors[0]);
        Assert.Contains("\"cash\"", errors[1]);
    }

    [Fact]
    public void AVanishedFileIsRebuiltFromMemoryOnceTheFolderIsBack()
    {
        using (var store = Open())
        {
            store.SetInt("level", 4);
            Directory.Delete(_folder.Path, recursive: true);
            store.SetInt("cash", 500);
            Assert.True(store.LastWriteFailed);

            Directory.CreateDirectory(_folder.Path);
            // This write finds the folder again and saves everything held in memory, including
            // level, whose copy on disk went with the old folder.
            store.SetString("stamp", "1");
            Assert.False(store.LastWriteFailed);
            Assert.Equal(0, store.UnsavedCount);
        }
        using var reopened = Open();
        Assert.Equal(4, reopened.GetInt("level"));
        Assert.Equal(500, reopened.GetInt("cash"));
        Assert.Equal("1", reopened.GetString("stamp"));
    }

    [Fact]
    public void AFileDeletedMidSessionIsRebuiltWithEverythingAtTheNextWrite()
    {
        using (var store = Open())
        {
            store.SetInt("level", 4);
            store.SetString("stamp", "7");
            // Unlike a missing folder, a missing file needs no outside help: the very next write
            // creates it anew, so no write fails in between.
            File.Delete(StorePath);
            store.SetInt("cash", 500);
            Assert.False(store.LastWriteFailed);
        }
        using var reopened = Open();
        Assert.Equal(4, reopened.GetInt("level"));
        Assert.Equal("7", reopened.GetString("stamp"));
        Assert.Equal(500, reopened.GetInt("cash"));
    }

    [Fact]
    public void AStoreWhoseFolderIsMissingRunsFromMemoryAndSaysSo()
    {
        string path = Path.Combine(_folder.Path, "not-there", "prefs.db");
        using var store = new SqlitePreferenceStore(path, _log.CreateLogger("Prefs"));

        Assert.False(store.IsPersistent);
        Assert.Single(_log.At(LogLevel.Error));
        store.SetInt("cash", 10);
        Assert.True(store.LastWriteFailed);
        Assert.Equal(10, store.GetInt("cash"));
        // The store does not create its folder, so a wrong path leaves no trace on disk.
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
    }

    [Fact]
    public void APathThatIsAFolderIsNeverTouched()
    {
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "keep.txt"), "mine");
        // A folder at the path is not moved aside as a bad file would be; the store leaves it
        // there and runs from memory.
        using var store = Open();

        Assert.False(store.IsPersistent);
        store.SetInt("a", 1);
        Assert.True(store.LastWriteFailed);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(StorePath, "keep.txt")));
    }

    [Fact]
    public void ADisposedStoreRefusesUseAndReleasesItsFile()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Dispose();
        store.Dispose();

        // Reads and writes both throw once the store is disposed, although the second Dispose
        // above does not.
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 2));
        // Released: the file can be renamed at once.
        File.Move(StorePath, StorePath + ".moved");
        Assert.True(File.Exists(StorePath + ".moved"));
    }

    [Fact]
    public void NullKeysAndValuesAreRejected()
    {
        using var store = Open();
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetString("a", null!));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        // The rejected write must leave no trace: the null value did not create the key.
        Assert.False(store.HasKey("a"));
    }
}
