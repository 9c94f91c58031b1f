namespace Plod.Engine.Prefs;

/// <summary>
/// The key-value preference store: integers and strings under case-sensitive keys. A read of a missing
/// key returns the caller's default. Every write is durable when the call returns.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}
