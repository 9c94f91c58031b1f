using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plod.Engine.Prefs;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Plod.Services.Tests;

/// <summary>A durable store for tests: one JSON file rewritten on every write, so a second run over
/// the same folder sees what the first one stored.</summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private readonly string _path;
    private readonly Dictionary<string, JsonElement> _values;

    public FilePreferenceStore(string path)
    {
        _path = path;
        _values = File.Exists(path)
            ? JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path)) ?? new()
            : new();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    public void SetInt(string key, int value) => Put(key, JsonSerializer.SerializeToElement(value));
    public void SetString(string key, string value) => Put(key, JsonSerializer.SerializeToElement(value));
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private void Put(string key, JsonElement value)
    {
        _values[key] = value;
        Save();
    }

    private void Save() => File.WriteAllText(_path, JsonSerializer.Serialize(_values));
}

internal static class Repo
{
    /// <summary>Each line of the journal as a parsed object (read while the run may hold it open).</summary>
    internal static List<JsonElement> Journal(string path)
    {
        if (!File.Exists(path)) return new();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<JsonElement>();
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        return lines;
    }
}

internal static class Drawn
{
    /// <summary>The rectangles a painter filled, rounded or not, in order.</summary>
    internal static List<ScreenRect> Boxes(this RecordingPainter painter)
    {
        var boxes = new List<ScreenRect>();
        foreach (var call in painter.Calls)
            if (call.Kind is PaintKind.Rect or PaintKind.RoundedRect) boxes.Add(call.Rect);
        return boxes;
    }
}

internal static class Tasks
{
    /// <summary>The answer of a task that must have completed successfully by now.</summary>
    internal static T Done<T>(this Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"task is {task.Status}");
        return task.Result;
    }
}
