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
/// <para>Every write is committed with a rollback journal and <c>synchronous=FULL</c> before the call returns,
/// so a killed process or a power cut loses nothing that a write call reported. The file is read once at
/// open; reads are served from memory, so this process must be the file's only writer while it is open.</para>
/// <para>A file that cannot be opened, is not SQLite, fails the quick check or has a <c>prefs</c> table of
/// another shape is renamed aside as <c>NAME.broken-yyyyMMddTHHmmssZ</c> (UTC) together with its journal
/// side files, one line is logged, and a fresh store is started. Nothing is ever deleted.</para>
/// <para>A write that cannot reach the disk (folder read-only or gone, disk full) does not throw: the value
/// is kept in memory for the session, <see cref="LastWriteFailed"/> turns true and an error is logged. Unsaved
/// values are written again with the next write that succeeds; if the file itself vanished, it is rebuilt
/// from memory.</para>
/// <para>Calls are serialised by a lock; the game calls from its main thread only.</para>
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>The file name used inside the player's data folder.</summary>
    public const string DefaultFileName = "prefs.db";

    private const long KindInt = 1;
    private const long KindText = 2;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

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
    public bool IsPersistent => _connection is not null;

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
            _disposed = true;
            if (_unsaved.Count > 0)
                _log.LogError("Preference store {Path} closed with {Count} unsaved value(s); they are lost", Path, _unsaved.Count);
            CloseConnection();
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    // ---- opening ----

    private void Open()
    {
        if (Directory.Exists(Path))
        {
            _log.LogError("Preference store {Path} is a folder, not a file; progress will not be saved this session", Path);
            return;
        }

        if (File.Exists(Path))
        {
            // SQLite consumes a journal when it opens the file (rolling it back, or dropping one it cannot
            // read), so the side files are copied first: if the file turns out bad, the originals go with it.
            var copies = CopySideFiles();
            string? problem = TryOpenExisting(out bool busy);
            if (problem is null && !busy)
            {
                DropCopies(copies);
                return;
            }
            CloseConnection();
            _values.Clear();
            if (busy)
            {
                DropCopies(copies);
                return; // logged; the file is someone else's right now, so it stays where it is
            }

            string aside;
            try
            {
                aside = MoveAside(copies);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DropCopies(copies);
                _log.LogError("Preference store {Path} is unusable ({Problem}) and could not be moved aside ({Error}); " +
                              "progress will not be saved this session", Path, problem, e.Message);
                return;
            }
            MovedAsidePath = aside;
            _log.LogError("Preference store {Path} was unusable ({Problem}); moved it to {Aside} and started a fresh store",
                Path, problem, aside);
        }

        try
        {
            CreateFresh();
        }
        catch (SqliteException e)
        {
            CloseConnection();
            _log.LogError("Cannot create the preference store {Path} ({Error}); progress will not be saved this session",
                Path, e.Message);
        }
    }

    /// <summary>Opens, checks and loads an existing file. Returns null when it is in use, else what is wrong
    /// with it; <paramref name="busy"/> is set when another process holds it locked.</summary>
    private string? TryOpenExisting(out bool busy)
    {
        busy = false;
        try
        {
            _connection = Connect(SqliteOpenMode.ReadWrite);
            string? check = QuickCheck(_connection);
            if (check is not null) return "integrity check failed: " + check;

            var shape = TableShape(_connection);
            if (shape == Shape.Foreign) return "no prefs table";
            if (shape == Shape.Mismatch) return "prefs table has another shape";

            Configure(_connection);
            // An empty database is what an interrupted first start leaves behind: nothing to keep.
            if (shape == Shape.Empty) Execute(_connection, CreateTableSql);
            Load(_connection);
            PrepareWriteCommands(_connection);
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            _log.LogError("Preference store {Path} is locked by another process ({Error}); progress will not be saved this session",
                Path, e.Message);
            busy = true;
            return null;
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
    }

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
        var builder = new SqliteConnectionStringBuilder { DataSource = Path, Mode = mode, Pooling = false, DefaultTimeout = 5 };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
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

    /// <summary>Commits <paramref name="key"/> and anything left unsaved by earlier failures, in one transaction.</summary>
    private void Save(string key)
    {
        _unsaved.Add(key);
        try
        {
            EnsureFile();
            using (var transaction = _connection!.BeginTransaction())
            {
                foreach (string k in _unsaved) WriteRow(transaction, k);
                transaction.Commit();
            }
            _unsaved.Clear();
            LastWriteFailed = false;
            if (_failing)
            {
                _failing = false;
                _log.LogInformation("Preference store {Path} is writable again; unsaved values were written", Path);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            LastWriteFailed = true;
            if (!_failing)
            {
                _failing = true;
                _log.LogError("Could not save \"{Key}\" to the preference store {Path} ({Error}); the value is kept in memory " +
                              "for this session only", key, Path, e.Message);
            }
            else
            {
                _log.LogDebug("Still cannot save \"{Key}\" to {Path}: {Error}", key, Path, e.Message);
            }
        }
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

    private void WriteRow(SqliteTransaction transaction, string key)
    {
        if (!_values.TryGetValue(key, out var value))
        {
            _delete!.Transaction = transaction;
            _delete.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
            return;
        }

        _upsert!.Transaction = transaction;
        _upsert.Parameters[0].Value = key;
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
