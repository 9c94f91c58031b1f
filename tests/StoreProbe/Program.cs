using System.Globalization;
using Microsoft.Data.Sqlite;
using Plod.Engine.Prefs;

// Writes to a preference store until killed, printing each write only after it has returned, so a test
// can kill this process at any moment and check that everything printed survived.
// Usage: StoreProbe <store file> [writes, default unlimited]
// Output lines: "int <key> <value>" or "text <key> <value>"; a failed write prints to stderr and exits 2.
//
// Or holds a lock on a store file as another program would, until its input closes or reads a line:
// Usage: StoreProbe --hold shared|reserved|exclusive <store file>
// Prints "held" once the lock is taken.

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: StoreProbe <store file> [writes] | StoreProbe --hold shared|reserved|exclusive <store file>");
    return 64;
}
if (args[0] == "--hold") return Hold(args[1], args[2]);
long limit = args.Length > 1 ? long.Parse(args[1], CultureInfo.InvariantCulture) : long.MaxValue;

using var store = new SqlitePreferenceStore(args[0]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine($"cannot open {args[0]}");
    return 2;
}

for (long i = 0; i < limit; i++)
{
    string n = i.ToString(CultureInfo.InvariantCulture);
    // Unique keys, so every printed value must be found as printed; one shared key is overwritten each time.
    if (i % 3 == 2)
    {
        store.SetString("text" + n, "value-" + n);
        if (!Report(store, "text", "text" + n, "value-" + n)) return 2;
    }
    else
    {
        store.SetInt("int" + n, (int)(i * 7));
        if (!Report(store, "int", "int" + n, (i * 7).ToString(CultureInfo.InvariantCulture))) return 2;
    }
    store.SetInt("counter", (int)i);
    if (!Report(store, "int", "counter", n)) return 2;
}
return 0;

static bool Report(SqlitePreferenceStore store, string kind, string key, string value)
{
    if (store.LastWriteFailed)
    {
        Console.Error.WriteLine($"write failed: {key}");
        return false;
    }
    Console.Out.WriteLine($"{kind} {key} {value}");
    return true;
}

static int Hold(string kind, string path)
{
    using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
    connection.Open();
    using var command = connection.CreateCommand();
    command.CommandText = kind switch
    {
        "shared" => "BEGIN; SELECT count(*) FROM sqlite_master",
        "reserved" => "BEGIN IMMEDIATE",
        "exclusive" => "BEGIN EXCLUSIVE",
        _ => throw new ArgumentException("unknown lock " + kind),
    };
    command.ExecuteNonQuery();
    Console.Out.WriteLine("held");
    Console.Out.Flush();
    Console.In.ReadLine();
    using var end = connection.CreateCommand();
    end.CommandText = "ROLLBACK";
    end.ExecuteNonQuery();
    return 0;
}
