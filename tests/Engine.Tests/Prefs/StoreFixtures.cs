/*
 * Gives the preference store tests a clock whose UTC reading does not advance, and a way into a
 * store file that bypasses the store class. RawDb opens the file with plain SQLite for one call
 * and closes it before returning.
 */
using Microsoft.Data.Sqlite;

namespace Plod.Engine.Tests.Prefs;

/// <summary>A clock stopped at one instant.</summary>
public sealed class StoppedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>Direct access to a store file, as a tool would have it.</summary>
public static class RawDb
{
    public static void Execute(string path, params string[] statements)
    {
        // Pooling is off so that disposing the connection really closes the file; a pooled one
        // would keep its handle open after the call.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        foreach (string sql in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    public static List<(string Key, long Kind, object? Int, object? Text)> Rows(string path)
    {
        // ReadOnly mode makes Open fail on a missing file instead of creating an empty one.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, int_value, text_value FROM prefs ORDER BY key";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, long, object?, object?)>();
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetValue(2), reader.IsDBNull(3) ? null : reader.GetValue(3)));
        return rows;
    }
}
