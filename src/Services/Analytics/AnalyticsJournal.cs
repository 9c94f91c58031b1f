using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plod.Engine.Core;

namespace Plod.Services.Analytics;

/// <summary>One call an analytics stand-in received. Parameter values are text or numbers, in the
/// order the caller gave them. Records come from the journal's pool: one is reused once it has left
/// the journal's recent calls and the recent calls of the stand-in that kept it.</summary>
public sealed class AnalyticsCall
{
    private readonly List<KeyValuePair<string, object?>> _parameters = new(ParameterCapacity);

    internal const int ParameterCapacity = 8;

    internal AnalyticsCall() { }

    public string Service { get; private set; } = "";
    public string Call { get; private set; } = "";
    public string? Event { get; private set; }
    public IReadOnlyList<KeyValuePair<string, object?>> Parameters => _parameters;
    public double Time { get; private set; }

    // Recent-call lists holding this record; at 0 it goes back to the pool.
    internal int Holders;

    internal List<KeyValuePair<string, object?>> ParameterList => _parameters;

    internal void Set(string service, string call, string? eventName, double time)
    {
        Service = service;
        Call = call;
        Event = eventName;
        Time = time;
        _parameters.Clear();
    }

    /// <summary>The first parameter of that name, or null.</summary>
    public object? this[string name]
    {
        get
        {
            for (int i = 0; i < _parameters.Count; i++) if (_parameters[i].Key == name) return _parameters[i].Value;
            return null;
        }
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(Service).Append('.').Append(Call);
        if (Event is not null) sb.Append(' ').Append(Event);
        for (int i = 0; i < _parameters.Count; i++) sb.Append(i == 0 ? " {" : ", ").Append(_parameters[i].Key).Append(" = ").Append(_parameters[i].Value);
        if (_parameters.Count > 0) sb.Append('}');
        return sb.Append(" @").Append(Time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)).ToString();
    }
}

/// <summary>
/// What the analytics stand-ins were sent: the most recent calls kept in memory for tests, every call appended as one JSON line per
/// call to analytics.jsonl in the player's data folder ({"service","call","event","parameters",
/// "time"}, parameters an object in the order given, time in seconds of the run's real clock).
/// Each line is flushed as it is written; a file that cannot be written is given up with one log
/// line, the memory record goes on. Main thread only.
/// </summary>
public sealed class AnalyticsJournal : IDisposable
{
    public const string FileName = "analytics.jsonl";

    // Records made ahead, so an event mid-race writes into one of them; records that leave every
    // recent list come back here. Past the first batch (tens of races' calls) more are made only
    // until the recent lists are full and start handing records back.
    private const int Prepared = 256;
    private readonly Stack<AnalyticsCall> _free = new(Prepared);
    private readonly RecentCalls<AnalyticsCall> _calls;
    private readonly Runtime _runtime;
    private readonly ILogger _log;
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private Utf8JsonWriter? _writer;
    private FileStream? _file;
    private bool _fileFailed;

    /// <param name="dataDir">The player's data folder; null keeps the record in memory only.</param>
    public AnalyticsJournal(Runtime runtime, string? dataDir)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        _log = runtime.Logs.CreateLogger("Analytics");
        _calls = new RecentCalls<AnalyticsCall>(Release);
        for (int i = 0; i < Prepared; i++) _free.Push(new AnalyticsCall());
        Path = dataDir is null ? null : System.IO.Path.Combine(dataDir, FileName);
    }

    /// <summary>The journal file, or null when there is none.</summary>
    public string? Path { get; }

    public IReadOnlyList<AnalyticsCall> Calls => _calls;

    public AnalyticsCall Record(string service, string call, string? eventName, IReadOnlyList<KeyValuePair<string, object?>>? parameters = null)
    {
        var entry = Take(service, call, eventName);
        if (parameters is not null)
            for (int i = 0; i < parameters.Count; i++) entry.ParameterList.Add(parameters[i]);
        return Commit(entry);
    }

    /// <summary>A call whose parameters are a map of texts, in the map's order.</summary>
    public AnalyticsCall Record(string service, string call, string? eventName, IReadOnlyDictionary<string, string> parameters)
    {
        var entry = Take(service, call, eventName);
        var list = entry.ParameterList;
        if (parameters is Dictionary<string, string> map)
            foreach (var (k, v) in map) list.Add(new(k, v));
        else
            foreach (var (k, v) in parameters) list.Add(new(k, v));
        return Commit(entry);
    }

    /// <summary>A call with Firebase's parameters: numbers as numbers, the rest as text.</summary>
    public AnalyticsCall Record(string service, string call, string? eventName, IReadOnlyList<Monetization.FirebaseParameter> parameters)
    {
        var entry = Take(service, call, eventName);
        var list = entry.ParameterList;
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            list.Add(new(p.Name, p.IsNumber ? p.Number : p.Text));
        }
        return Commit(entry);
    }

    /// <summary>A stand-in's own recent calls: a record stays out of the pool while the list keeps it.</summary>
    internal RecentCalls<AnalyticsCall> NewCallList() => new(Release);

    /// <summary>Keeps <paramref name="entry"/> in <paramref name="list"/>, one of <see cref="NewCallList"/>.</summary>
    internal static void Keep(RecentCalls<AnalyticsCall> list, AnalyticsCall entry)
    {
        entry.Holders++;
        list.Add(entry);
    }

    private void Release(AnalyticsCall entry)
    {
        if (--entry.Holders > 0) return;
        entry.Set("", "", null, 0);
        _free.Push(entry);
    }

    private AnalyticsCall Take(string service, string call, string? eventName)
    {
        var entry = _free.Count > 0 ? _free.Pop() : new AnalyticsCall();
        entry.Set(service, call, eventName, _runtime.Clock.RealTime);
        return entry;
    }

    private AnalyticsCall Commit(AnalyticsCall entry)
    {
        entry.Holders = 1;
        _calls.Add(entry);
        Append(entry);
        return entry;
    }

    private void Append(AnalyticsCall entry)
    {
        if (Path is null || _fileFailed) return;
        try
        {
            _file ??= new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 4096);
            _buffer.Clear();
            if (_writer is null) _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            else _writer.Reset(_buffer);
            _writer.WriteStartObject();
            _writer.WriteString("service", entry.Service);
            _writer.WriteString("call", entry.Call);
            if (entry.Event is null) _writer.WriteNull("event");
            else _writer.WriteString("event", entry.Event);
            _writer.WriteStartObject("parameters");
            var parameters = entry.ParameterList;
            for (int k = 0; k < parameters.Count; k++)
            {
                var (name, value) = parameters[k];
                switch (value)
                {
                    case null: _writer.WriteNull(name); break;
                    case double d when double.IsFinite(d): _writer.WriteNumber(name, d); break;
                    case int i: _writer.WriteNumber(name, i); break;
                    case long l: _writer.WriteNumber(name, l); break;
                    case bool b: _writer.WriteBoolean(name, b); break;
                    default: _writer.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            _writer.WriteEndObject();
            _writer.WriteNumber("time", Math.Round(entry.Time, 4));
            _writer.WriteEndObject();
            _writer.Flush();
            _file.Write(_buffer.WrittenSpan);
            _file.WriteByte((byte)'\n');
            _file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            _log.LogWarning("Analytics journal {Path} cannot be written, keeping calls in memory only: {Reason}", Path, e.Message);
        }
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _file?.Dispose();
        _writer = null;
        _file = null;
    }
}

internal static class Params
{
    internal static KeyValuePair<string, object?> P(string name, object? value) => new(name, value);
}
