using System.Text.Json;
using Microsoft.Extensions.Logging;
using Monetization;
using Plod.Engine.Content;
using Plod.Engine.Core;
using Plod.Services.Analytics;

namespace Plod.Services.RemoteConfig;

/// <summary>A fetch that the "server" refused or could not answer.</summary>
public sealed class RemoteConfigFetchException(string message) : Exception(message);

/// <summary>
/// Firebase Remote Config. The server's values come from content/remote-config.json (a flat object
/// of key to number, text or true/false); a fetch answers after <see cref="FetchDelaySeconds"/> of
/// the run's real time, fails while the device is offline, and activates the server's values when
/// they differ from the active ones (answering true) or leaves them (answering false). Active
/// values are kept across launches in remote-config-active.json in the data folder. Each value
/// carries its source: remote (activated), default (set in the app) or static (none).
/// Tests program it through <see cref="Server"/>, <see cref="FailNextFetch"/> and
/// <see cref="CancelNextFetch"/>. Main thread only.
/// </summary>
public sealed class StandInRemoteConfig : IFirebaseRemoteConfig
{
    public const string ActiveFileName = "remote-config-active.json";

    private readonly Runtime _runtime;
    private readonly ILogger _log;
    private readonly string? _activePath;
    private readonly Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private string? _failNext;
    private bool _cancelNext;

    /// <param name="server">The server's values (see <see cref="LoadServerFile"/>).</param>
    /// <param name="dataDir">Where activated values are kept; null keeps them for this run only.</param>
    public StandInRemoteConfig(Runtime runtime, IReadOnlyDictionary<string, string> server, string? dataDir)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _log = runtime.Logs.CreateLogger("RemoteConfig");
        Server = new Dictionary<string, string>(server ?? throw new ArgumentNullException(nameof(server)), StringComparer.Ordinal);
        _activePath = dataDir is null ? null : Path.Combine(dataDir, ActiveFileName);
        LoadActive();
    }

    /// <summary>What the server answers at the next fetch.</summary>
    public Dictionary<string, string> Server { get; }

    public double FetchDelaySeconds { get; set; } = 0.8;

    public IReadOnlyDictionary<string, string> Active => _active;

    public int FetchCount { get; private set; }

    /// <summary>The next fetch fails with this text.</summary>
    public void FailNextFetch(string message) => _failNext = message ?? "";

    /// <summary>True while a failure set by <see cref="FailNextFetch"/> waits for its fetch.</summary>
    public bool NextFetchFails => _failNext is not null;

    /// <summary>Takes back a failure set by <see cref="FailNextFetch"/> before its fetch.</summary>
    public void CancelNextFetchFailure() => _failNext = null;

    /// <summary>The next fetch is cancelled.</summary>
    public void CancelNextFetch() => _cancelNext = true;

    /// <summary>In-app defaults, answered with the source Default until a remote value replaces them.</summary>
    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        _defaults.Clear();
        foreach (var (k, v) in defaults) _defaults[k] = v;
    }

    public Task<bool> FetchAndActivateAsync()
    {
        var answer = new TaskCompletionSource<bool>();
        Later.Run(_runtime, FetchDelaySeconds, () =>
        {
            FetchCount++;
            if (_cancelNext)
            {
                _cancelNext = false;
                answer.TrySetCanceled();
                return;
            }
            if (_failNext is { } message)
            {
                _failNext = null;
                answer.TrySetException(new RemoteConfigFetchException(message));
                return;
            }
            if (!_runtime.Device.IsNetworkReachable)
            {
                answer.TrySetException(new RemoteConfigFetchException("the device is offline"));
                return;
            }
            answer.TrySetResult(Activate());
        });
        return answer.Task;
    }

    public RemoteConfigValue GetValue(string key)
    {
        if (_active.TryGetValue(key, out var remote)) return new RemoteConfigValue(remote, RemoteValueSource.Remote);
        if (_defaults.TryGetValue(key, out var fallback)) return new RemoteConfigValue(fallback, RemoteValueSource.Default);
        return new RemoteConfigValue("", RemoteValueSource.Static);
    }

    private bool Activate()
    {
        bool same = _active.Count == Server.Count;
        if (same)
            foreach (var (k, v) in Server)
                if (!_active.TryGetValue(k, out var a) || a != v) { same = false; break; }
        if (same) return false;
        _active.Clear();
        foreach (var (k, v) in Server) _active[k] = v;
        SaveActive();
        return true;
    }

    private void LoadActive()
    {
        if (_activePath is null || !File.Exists(_activePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_activePath));
            foreach (var p in doc.RootElement.GetProperty("values").EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) _active[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A cache only: the next fetch rebuilds it.
            _active.Clear();
            _log.LogWarning("Active remote values in {Path} cannot be read and are ignored: {Reason}", _activePath, e.Message);
        }
    }

    private void SaveActive()
    {
        if (_activePath is null) return;
        try
        {
            string tmp = _activePath + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartObject("values");
                foreach (var (k, v) in _active) w.WriteString(k, v);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            File.Move(tmp, _activePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Active remote values cannot be kept in {Path}: {Reason}", _activePath, e.Message);
        }
    }

    /// <summary>Reads the server's values: one object of key to number, text or true/false, kept as
    /// text. A bad file stops with a <see cref="ContentException"/> naming the file, key and line.</summary>
    public static Dictionary<string, string> LoadServerFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var file = JsonFile.Read(path, Path.GetFileName(path), holdsSecrets: true);
        return ReadServer(file);
    }

    public static Dictionary<string, string> ParseServer(string json, string file)
    {
        using var parsed = JsonFile.Parse(file, json, holdsSecrets: true);
        return ReadServer(parsed);
    }

    private static Dictionary<string, string> ReadServer(JsonFile file)
    {
        var root = file.Root;
        if (root.Element.ValueKind != JsonValueKind.Object) throw root.Error("must hold one object of remote values");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in root.Members())
        {
            if (key.Length == 0) throw value.Error("is not a usable key: keys must not be empty");
            values[key] = value.Element.ValueKind switch
            {
                JsonValueKind.String => value.Element.GetString()!,
                JsonValueKind.Number => value.Element.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => throw value.Error("must be a number, text or true/false"),
            };
        }
        return values;
    }
}
