using System.Globalization;
using Plod.Engine.Prefs;

// Writes to a preference store until killed, printing each write only after it has returned, so a test
// can kill this process at any moment and check that everything printed survived.
// Usage: StoreProbe <store file> [writes, default unlimited]
// Output lines: "int <key> <value>" or "text <key> <value>"; a failed write prints to stderr and exits 2.

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: StoreProbe <store file> [writes]");
    return 64;
}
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
