namespace Monetization;

/// <summary>Where a remote-configuration value came from.</summary>
public enum RemoteValueSource
{
    /// <summary>Fetched from the server and activated.</summary>
    Remote,
    /// <summary>An in-app default set on the service.</summary>
    Default,
    /// <summary>No value at all: the service's empty static default.</summary>
    Static,
}

/// <summary>One key's value as text, with its source.</summary>
public readonly record struct RemoteConfigValue(string Text, RemoteValueSource Source);

/// <summary>Firebase Remote Config as the kit uses it.</summary>
public interface IFirebaseRemoteConfig
{
    /// <summary>Fetches the server's values and activates them. The task answers true when the
    /// fetched values were activated, false when nothing new was activated; it may be cancelled or
    /// fail, and may complete on any thread.</summary>
    Task<bool> FetchAndActivateAsync();

    RemoteConfigValue GetValue(string key);
}
