using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plod.Engine.Core;

namespace Plod.Services.Analytics;

/// <summary>One call an analytics stand-in received. Parameter values are text or numbers, in the
/// order the caller gave them.</summary>
public sealed record AnalyticsCall(string Service, string Call, string? Event, IReadOnlyList<KeyValuePair<string, object?>> Parameters, double Time)
{
    /// <summary>The first parameter of that name, or null.</summary>
    public object? this[string name]
    {
        get
        {
            foreach (var p in Parameters) if (p.Key == name) return p.Value;
            return null;
        }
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

    private readonly RecentCalls<AnalyticsCall> _calls = new();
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
        Path = dataDir is null ? null : System.IO.Path.Combine(dataDir, FileName);
    }

    /// <summary>The journal file, or null when there is none.</summary>
    public string? Path { get; }

    public IReadOnlyList<AnalyticsCall> Calls => _calls;

    public AnalyticsCall Record(string service, string call, string? eventName, IReadOnlyList<KeyValuePair<string, object?>>? parameters = null)
    {
        var entry = new AnalyticsCall(service, call, eventName, parameters ?? Array.Empty<KeyValuePair<string, object?>>(), _runtime.Clock.RealTime);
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
            foreach (var (name, value) in entry.Parameters)
            {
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

    internal static IReadOnlyList<KeyValuePair<string, object?>> Of(IEnumerable<KeyValuePair<string, string>> map)
    {
        var list = new List<KeyValuePair<string, object?>>();
        foreach (var (k, v) in map) list.Add(new(k, v));
        return list;
    }
}
