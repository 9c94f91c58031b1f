using Monetization;

namespace Plod.Game.Tests;

/// <summary>ByteBrew as the tracker sees it: ready at once, remembering every custom event.</summary>
public sealed class RecordingByteBrew : IByteBrew
{
    public readonly List<(string Name, IReadOnlyDictionary<string, string> Parameters)> Events = new();

    public bool IsInitialized => true;
    public void Initialize() { }
    public void NewCustomEvent(string name) => Events.Add((name, new Dictionary<string, string>()));
    public void NewCustomEvent(string name, string value) => Events.Add((name, new Dictionary<string, string> { ["value"] = value }));
    public void NewCustomEvent(string name, IReadOnlyDictionary<string, string> parameters) =>
        Events.Add((name, new Dictionary<string, string>(parameters)));
    public void NewProgressionEvent(ByteBrewProgressionType type, string environment, string stage) { }

    /// <summary>The parameters of every event of that name, in order.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Named(string name) =>
        Events.Where(e => e.Name == name).Select(e => e.Parameters).ToList();

    /// <summary>The "LevelNumber" of every event of that name that has one, in order.</summary>
    public List<string> LevelNumbers(string eventName)
    {
        var list = new List<string>();
        foreach (var e in Events)
            if (e.Name == eventName && e.Parameters.TryGetValue("LevelNumber", out var n)) list.Add(n);
        return list;
    }
}
