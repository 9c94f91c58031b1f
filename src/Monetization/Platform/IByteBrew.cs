namespace Monetization;

/// <summary>The progression kinds ByteBrew knows.</summary>
public enum ByteBrewProgressionType
{
    Started,
    Completed,
    Failed,
}

/// <summary>The ByteBrew analytics service as the kit uses it.</summary>
public interface IByteBrew
{
    /// <summary>Starts the service with the game identifier and key of its own settings.</summary>
    void Initialize();

    bool IsInitialized { get; }

    void NewCustomEvent(string name);

    /// <summary>A custom event carrying one text value.</summary>
    void NewCustomEvent(string name, string value);

    /// <summary>A custom event carrying a map of text values, in the map's order.</summary>
    void NewCustomEvent(string name, IReadOnlyDictionary<string, string> parameters);

    void NewProgressionEvent(ByteBrewProgressionType type, string environment, string stage);
}
