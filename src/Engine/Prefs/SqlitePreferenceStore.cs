using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Plod.Engine.Prefs;

/// <summary>
/// The durable preference store: one SQLite file holding the player's progress.
/// </summary>
/// <remarks>
/// <para>File layout (tools and tests may read and seed it while the game is not running):</para>
/// <code>
/// CREATE TABLE prefs(
///     key        TEXT    NOT NULL PRIMARY KEY,  -- case-sensitive (BINARY collation)
///     kind       INTEGER NOT NULL,              -- 1 = integer, 2 = string
///     int_value  INTEGER,                       -- set when kind = 1, a 32-bit value
///     text_value TEXT                           -- set when kind = 2
/// );
/// </code>
/// <para>A key holds one value: an integer and a string under the same key replace each other. Rows that
/// do not parse (unknown kind, a value outside 32 bits, a missing or wrongly typed value) read as absent.
/// Other tables in the file are left alone.</para>
/// <para>Every write is committed with a rollback journal and <c>synchronous=FULL</c> before the call returns
/// with <see cref="LastWriteFailed"/> false, so a killed process or a power cut loses nothing that a write
/// call reported saved. The file is read once at
/// open; reads are served from memory, so this process must be the file's only writer while it is open.</para>
/// <para>Only a file that is no store (not SQLite, corrupt, failing the quick check, a <c>prefs</c> table of
/// another shape) is renamed aside as <c>NAME.broken-yyyyMMddTHHmmssZ</c> (UTC) together with its journal
/// side files, with one log line, and a fresh store is started. A zero-byte file becomes a fresh store in
/// place. Nothing is ever deleted.</para>
/// <para>A good file that cannot be used this run (an I/O error, a lock held while it is read, a read-only
/// file or folder, a folder named like a side file, a hot journal that cannot be rolled back) is left exactly
/// as it is: one line says at open that progress cannot be saved this run and why, the store runs from memory
/// (with what it could read) and the next launch tries again.</para>
/// <para>Writes never wait on another process: a write that finds the file locked stays unsaved in memory,
/// <see cref="LastWriteFailed"/> turns true, and <see cref="RetryUnsaved"/> (called by the frame loop) or the
/// next write commits it once the lock is gone. A write that cannot reach the disk (folder gone, disk full)
/// does not throw either; if the file itself vanished it is rebuilt from memory. Closing waits a moment for a
/// lock and then says once how many changes are lost.</para>
/// <para>Calls are serialised by a lock; the game calls from its main thread only.</para>
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>The file name used inside the player's data folder.</summary>
    public const string DefaultFileName = "prefs.db";

    private const long KindInt = 1;
    private const long KindText = 2;
    private const int SqlitePerm = 3;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqliteFormat = 24;
    private const int SqliteNotADb = 26;

    /// <summary>How long the close waits for another process to let go before unsaved changes are given up.</summary>
    private const int CloseBusyWaitMs = 2000;

    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS prefs(key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)";

    private static readonly (string Name, string Type, bool Key)[] ExpectedColumns =
    {
        ("key", "TEXT", true), ("kind", "INTEGER", false), ("int_value", "INTEGER", false), ("text_value", "TEXT", false),
    };

    private static readonly string[] SideFileSuffixes = { "-journal", "-wal", "-shm" };
    private const string CopySuffix = ".before-open";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private bool _failing;
    private bool _pending;
    private bool _memoryOnly;
    private bool _disposed;

    /// <summary>Opens the store at <paramref name="path"/>, creating it when missing and moving an unusable
    /// file aside. Never throws for a bad or unreachable file: the store then runs from memory.</summary>
    /// <param name="path">The SQLite file; its folder should exist.</param>
    /// <param name="log">Where the open and write problems are reported.</param>
    /// <param name="time">Clock for the time stamp in a moved-aside file's name (UTC).</param>
    public SqlitePreferenceStore(string path, ILogger? log = null, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _log = log ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        Open();
    }

    /// <summary>Full path of the store's file.</summary>
    public string Path { get; }

    /// <summary>Where an unusable file found at open was moved, or null when none was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>True while the store has a file to write to; false when it runs from memory only.</summary>
    public bool IsPersistent => !_memoryOnly;

    /// <summary>True when the latest write could not be committed; its value lives only in memory.</summary>
    public bool LastWriteFailed { get; private set; }

    /// <summary>Number of keys whose latest value or deletion is not on disk yet.</summary>
    public int UnsavedCount
    {
        get { lock (_gate) return _unsaved.Count; }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _values.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _values[key] = value;
            Save(key);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ThrowIfDisposed();
            _values[key] = value;
            Save(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _values.Remove(key);
            Save(key);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_unsaved.Count > 0 && _connection is not null)
            {
                // Leaving is the one moment worth a short wait for another process to let go.
                SQLitePCL.raw.sqlite3_busy_timeout(_connection.Handle, CloseBusyWaitMs);
                Commit(null);
            }
            if (_unsaved.Count > 0)
                _log.LogError("Preference store {Path} closed with {Count} unsaved change(s); they are lost", Path, _unsaved.Count);
            CloseConnection();
            _disposed = true;
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    // ---- opening ----

    private void Open()
    {
        if (Directory.Exists(Path))
        {
            CannotSave("a folder has the store's name");
            return;
        }
        // SQLite creates its rollback journal beside the file for every commit; a folder in its place
        // makes every commit fail, and a stale journal or wal beside a good file is never a reason to
        // give the file up.
        foreach (string suffix in SideFileSuffixes)
        {
            if (!Directory.Exists(Path + suffix)) continue;
            CannotSave($"a folder named {System.IO.Path.GetFileName(Path + suffix)} is in the way of its side file");
            return;
        }

        bool empty = false;
        try
        {
            empty = File.Exists(Path) && new FileInfo(Path).Length == 0 && !File.Exists(Path + "-journal") && !File.Exists(Path + "-wal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CannotSave(e.Message);
            return;
        }
        if (empty)
            _log.LogWarning("Preference store {Path} is an empty file (a first start cut short?); starting a fresh store in it", Path);

        if (File.Exists(Path) && !empty)
        {
            // SQLite consumes a journal when it opens the file (rolling it back, or dropping one it cannot
            // read), so the side files are copied first: if the file turns out bad, the originals go with it.
            var copies = CopySideFiles();
            var outcome = TryOpenExisting(out string? problem);
            if (outcome != OpenOutcome.NotAStore)
            {
                DropCopies(copies);
                if (outcome == OpenOutcome.Unavailable) CannotSave(problem!);
                return;
            }
            CloseConnection();
            _values.Clear();

            string aside;
            try
            {
                aside = MoveAside(copies);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DropCopies(copies);
                CannotSave($"the file is no usable store ({problem}) and could not be moved aside ({e.Message})");
                return;
            }
            MovedAsidePath = aside;
            _log.LogError("Preference store {Path} was no usable store ({Problem}); moved it to {Aside} and started a fresh store",
                Path, problem, aside);
        }

        try
        {
            CreateFresh();
        }
        catch (SqliteException e)
        {
            CloseConnection();
            CannotSave(Describe(e));
        }
    }

    /// <summary>The one line that says this run keeps progress in memory only. Nothing at the path has
    /// been moved or changed, so the next launch simply tries again.</summary>
    private void CannotSave(string why)
    {
        CloseConnection();
        _memoryOnly = true;
        _log.LogError("Progress cannot be saved this run: preference store {Path}: {Why}. Playing from memory; " +
                      "the file is left as it is and the next launch tries again", Path, why);
    }

    private enum OpenOutcome { Open, NotAStore, Unavailable }

    /// <summary>Opens, checks and loads an existing file and proves it can take a write.
    /// <see cref="OpenOutcome.NotAStore"/> is the only outcome that lets the file be moved aside; anything
    /// else that goes wrong (I/O, locks, permissions) leaves it where it is.</summary>
    private OpenOutcome TryOpenExisting(out string? problem)
    {
        problem = null;
        Shape shape;
        try
        {
            _connection = Connect(SqliteOpenMode.ReadWrite);
            string? check = QuickCheck(_connection);
            if (check is not null) { problem = "integrity check failed: " + check; return OpenOutcome.NotAStore; }

            shape = TableShape(_connection);
            if (shape == Shape.Foreign) { problem = "no prefs table"; return OpenOutcome.NotAStore; }
            if (shape == Shape.Mismatch) { problem = "prefs table has another shape"; return OpenOutcome.NotAStore; }

            // An empty database is what an interrupted first start leaves behind: it gets its table below.
            if (shape == Shape.Expected) Load(_connection);
        }
        catch (SqliteException e) when (IsNotAStore(e))
        {
            problem = e.Message;
            return OpenOutcome.NotAStore;
        }
        catch (SqliteException e)
        {
            _values.Clear(); // nothing half-read may later be written over what the file holds
            problem = Describe(e);
            return OpenOutcome.Unavailable;
        }

        // What was read is the player's progress; from here on a failure only means it cannot be saved.
        try
        {
            if (IsReadOnly(_connection))
            {
                problem = "the file is read-only";
                return OpenOutcome.Unavailable;
            }
            Configure(_connection);
            int rc = ProbeWrite(_connection, shape);
            if (rc == SqliteBusy || rc == SqliteLocked)
            {
                _log.LogWarning("Preference store {Path} is in use by another process; changes wait in memory and are saved once it lets go",
                    Path);
                PrepareWriteCommands(_connection);
                _pending = true;
                return OpenOutcome.Open;
            }
            if (rc != 0)
            {
                problem = DescribeCode(rc, SQLitePCL.raw.sqlite3_errmsg(_connection.Handle).utf8_to_string());
                return OpenOutcome.Unavailable;
            }
            PrepareWriteCommands(_connection);
            return OpenOutcome.Open;
        }
        catch (SqliteException e)
        {
            problem = Describe(e);
            return OpenOutcome.Unavailable;
        }
    }

    /// <summary>Writes page one inside a transaction and rolls it back: the journal is created beside the
    /// file, so a read-only folder or an unusable side file shows now rather than at the first save.
    /// An empty database (an interrupted first start) gets its table for real. Returns SQLite's code.</summary>
    private static int ProbeWrite(SqliteConnection connection, Shape shape)
    {
        var db = connection.Handle!;
        int rc = SQLitePCL.raw.sqlite3_exec(db, "BEGIN IMMEDIATE");
        if (rc != 0) return rc;
        rc = SQLitePCL.raw.sqlite3_exec(db, shape == Shape.Empty ? CreateTableSql : "PRAGMA user_version = " + UserVersion(connection));
        if (rc == 0 && shape == Shape.Empty)
        {
            rc = SQLitePCL.raw.sqlite3_exec(db, "COMMIT");
            if (rc == 0) return 0;
        }
        SQLitePCL.raw.sqlite3_exec(db, "ROLLBACK");
        return rc;
    }

    private static long UserVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        return (long)command.ExecuteScalar()!;
    }

    private static bool IsReadOnly(SqliteConnection connection) => SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1;

    private static bool IsNotAStore(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADb or SqliteFormat;

    private static string Describe(SqliteException e) => DescribeCode(e.SqliteErrorCode, e.Message);

    private static string DescribeCode(int code, string message) => (code & 0xFF) switch
    {
        SqliteBusy or SqliteLocked => "another process holds it locked",
        SqliteReadOnly => "it is read-only (" + message + ")",
        SqlitePerm => "permission denied (" + message + ")",
        SqliteCantOpen => "it or its journal cannot be opened for writing (" + message + ")",
        SqliteFull => "the disk is full",
        _ => message,
    };

    private void CreateFresh()
    {
        try
        {
            _connection = Connect(SqliteOpenMode.ReadWriteCreate);
            Configure(_connection);
            Execute(_connection, CreateTableSql);
            PrepareWriteCommands(_connection);
        }
        catch
        {
            CloseConnection();
            throw;
        }
    }

    /// <summary>Loads the database engine and runs one query on a throwaway in-memory database, so the
    /// first real open costs less. Touches no file; safe from any thread, for a launch to run while it
    /// does other work.</summary>
    public static void WarmUp()
    {
        using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        Configure(connection);
        QuickCheck(connection);
    }

    private SqliteConnection Connect(SqliteOpenMode mode)
    {
        // No pooling: a closed store must release its file so that it can be moved or reopened at once.
        // The open may wait a moment for another process; writes never wait (see Commit).
        var builder = new SqliteConnectionStringBuilder { DataSource = Path, Mode = mode, Pooling = false, DefaultTimeout = 1 };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            SQLitePCL.raw.sqlite3_busy_timeout(connection.Handle, 0);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Configure(SqliteConnection connection)
    {
        // A rollback journal is created beside the file for every commit, so a folder that turned read-only
        // or vanished fails the write instead of landing in a file nobody will read again.
        Execute(connection, "PRAGMA journal_mode=DELETE");
        Execute(connection, "PRAGMA synchronous=FULL");
    }

    private static string? QuickCheck(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return "no answer";
        string first = reader.IsDBNull(0) ? "" : reader.GetString(0);
        if (first == "ok" && !reader.Read()) return null;
        return first;
    }

    private enum Shape { Expected, Empty, Foreign, Mismatch }

    private static Shape TableShape(SqliteConnection connection)
    {
        using (var tables = connection.CreateCommand())
        {
            tables.CommandText = "SELECT count(*), sum(name = 'prefs') FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            using var reader = tables.ExecuteReader();
            reader.Read();
            long count = reader.GetInt64(0);
            if (count == 0) return Shape.Empty;
            if (reader.IsDBNull(1) || reader.GetInt64(1) == 0) return Shape.Foreign;
        }

        using var info = connection.CreateCommand();
        info.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs') ORDER BY cid";
        using var columns = info.ExecuteReader();
        int index = 0;
        while (columns.Read())
        {
            if (index >= ExpectedColumns.Length) return Shape.Mismatch;
            var (name, type, key) = ExpectedColumns[index++];
            if (!string.Equals(columns.GetString(0), name, StringComparison.OrdinalIgnoreCase)) return Shape.Mismatch;
            if (!string.Equals(columns.GetString(1), type, StringComparison.OrdinalIgnoreCase)) return Shape.Mismatch;
            if ((columns.GetInt64(2) != 0) != key) return Shape.Mismatch;
        }
        return index == ExpectedColumns.Length ? Shape.Expected : Shape.Mismatch;
    }

    private void Load(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, int_value, text_value FROM prefs";
        using var reader = command.ExecuteReader();
        int skipped = 0;
        while (reader.Read())
        {
            if (reader.GetValue(0) is not string key || reader.GetValue(1) is not long kind) { skipped++; continue; }
            object? value = kind switch
            {
                KindInt => reader.GetValue(2) is long n && n >= int.MinValue && n <= int.MaxValue ? (int)n : null,
                KindText => reader.GetValue(3) as string,
                _ => null,
            };
            if (value is null) { skipped++; continue; }
            _values[key] = value;
        }
        if (skipped > 0)
            _log.LogWarning("Preference store {Path}: {Count} unreadable row(s) ignored; those keys read as absent", Path, skipped);
    }

    private void PrepareWriteCommands(SqliteConnection connection)
    {
        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, kind, int_value, text_value) VALUES($key, $kind, $int, $text) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$int", SqliteType.Integer);
        _upsert.Parameters.Add("$text", SqliteType.Text);

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
    }

    /// <summary>Copies each side file present to a temporary name; returns the suffixes copied.</summary>
    private List<string> CopySideFiles()
    {
        var copied = new List<string>();
        foreach (string suffix in SideFileSuffixes)
        {
            string side = Path + suffix;
            if (!File.Exists(side)) continue;
            try
            {
                File.Copy(side, side + CopySuffix, overwrite: true);
                copied.Add(suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.LogWarning("Could not copy {Side} before opening the store: {Error}", side, e.Message);
            }
        }
        return copied;
    }

    private void DropCopies(List<string> copied)
    {
        foreach (string suffix in copied)
        {
            try
            {
                File.Delete(Path + suffix + CopySuffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.LogDebug("Could not remove {Copy}: {Error}", Path + suffix + CopySuffix, e.Message);
            }
        }
    }

    /// <summary>Renames the file and its side files to one time-stamped name; returns the new path.</summary>
    /// <param name="copied">Side files copied before SQLite saw them; the copies hold their original bytes.</param>
    private string MoveAside(List<string> copied)
    {
        string stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = Path + ".broken-" + stamp;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = Path + ".broken-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        // The main file first: if that fails nothing has moved. The side files keep SQLite's naming so the
        // moved copy opens with its journal for anyone trying to recover it. None may stay behind: a
        // leftover journal would be played into the fresh store.
        File.Move(Path, aside);
        foreach (string suffix in SideFileSuffixes)
        {
            string side = Path + suffix;
            try
            {
                if (copied.Contains(suffix))
                {
                    File.Move(side + CopySuffix, aside + suffix);
                    // What is left at the old name is SQLite's rework of the copy just kept.
                    if (File.Exists(side)) File.Delete(side);
                }
                else if (File.Exists(side))
                {
                    File.Move(side, aside + suffix);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.LogWarning("Could not move {Side} beside {Aside}: {Error}", side, aside, e.Message);
            }
        }
        return aside;
    }

    // ---- writing ----

    /// <summary>Commits <paramref name="key"/> and anything left unsaved earlier, in one transaction.</summary>
    private void Save(string key)
    {
        _unsaved.Add(key);
        if (_memoryOnly)
        {
            // Said once at open; whatever is at the path is the player's and is never written over.
            LastWriteFailed = true;
            return;
        }
        Commit(key);
    }

    /// <summary>Tries once more to commit what earlier writes left unsaved (another process held the file,
    /// or the disk refused). Never waits: the frame loop calls it now and then.</summary>
    /// <returns>True when nothing is left unsaved.</returns>
    public bool RetryUnsaved()
    {
        lock (_gate)
        {
            if (_disposed || _unsaved.Count == 0) return _unsaved.Count == 0;
            if (_memoryOnly) return false;
            Commit(null);
            return _unsaved.Count == 0;
        }
    }

    private void Commit(string? key)
    {
        try
        {
            EnsureFile();
            var db = _connection!.Handle!;
            // Raw calls: the ADO layer retries a busy database in a sleeping loop, which would stall a frame.
            int rc = SQLitePCL.raw.sqlite3_exec(db, "BEGIN IMMEDIATE");
            if (rc == SqliteBusy || rc == SqliteLocked) { Wait(); return; }
            if (rc != 0) throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string(), rc);
            try
            {
                foreach (string k in _unsaved) WriteRow(k);
            }
            catch
            {
                SQLitePCL.raw.sqlite3_exec(db, "ROLLBACK");
                throw;
            }
            rc = SQLitePCL.raw.sqlite3_exec(db, "COMMIT");
            if (rc != 0)
            {
                string message = SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string();
                SQLitePCL.raw.sqlite3_exec(db, "ROLLBACK");
                if (rc == SqliteBusy || rc == SqliteLocked) { Wait(); return; }
                throw new SqliteException(message, rc);
            }
            _unsaved.Clear();
            LastWriteFailed = false;
            if (_failing || _pending)
            {
                _failing = false;
                _pending = false;
                _log.LogInformation("Preference store {Path} is writable again; unsaved values were written", Path);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            LastWriteFailed = true;
            if (!_failing)
            {
                _failing = true;
                _log.LogError("Could not save {Key} to the preference store {Path} ({Error}); the value is kept in memory " +
                              "and saved when the store can be written again", key is null ? "earlier changes" : "\"" + key + "\"", Path, e.Message);
            }
            else
            {
                _log.LogDebug("Still cannot save to {Path}: {Error}", Path, e.Message);
            }
        }
    }

    /// <summary>Another process holds the file: the changes stay unsaved and are retried later.</summary>
    private void Wait()
    {
        LastWriteFailed = true;
        if (_pending) return;
        _pending = true;
        _log.LogWarning("Preference store {Path} is in use by another process; changes wait in memory and are saved once it lets go", Path);
    }

    /// <summary>Makes sure there is a file to write to: a vanished file is rebuilt from memory; a bad file that
    /// could not be moved aside at open is never overwritten.</summary>
    private void EnsureFile()
    {
        if (_connection is not null && File.Exists(Path)) return;
        if (_connection is null && File.Exists(Path))
            throw new IOException("the file at this path was not usable when the store opened");

        if (_connection is not null)
            _log.LogError("Preference store {Path} vanished while open; rebuilding it from memory", Path);
        CloseConnection();
        CreateFresh();
        foreach (string k in _values.Keys) _unsaved.Add(k);
    }

    private void WriteRow(string key)
    {
        if (!_values.TryGetValue(key, out var value))
        {
            _delete!.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
            return;
        }

        _upsert!.Parameters[0].Value = key;
        if (value is int i)
        {
            _upsert.Parameters[1].Value = KindInt;
            _upsert.Parameters[2].Value = i;
            _upsert.Parameters[3].Value = DBNull.Value;
        }
        else
        {
            _upsert.Parameters[1].Value = KindText;
            _upsert.Parameters[2].Value = DBNull.Value;
            _upsert.Parameters[3].Value = (string)value;
        }
        _upsert.ExecuteNonQuery();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = null;
        _delete = null;
        _connection?.Dispose();
        _connection = null;
    }
}
