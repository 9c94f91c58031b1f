namespace Monetization;

/// <summary>How the device answers the check of Firebase's dependencies.</summary>
public enum FirebaseDependencyStatus
{
    Available,
    Disabled,
    Invalid,
    Missing,
    PermissionDenied,
    UpdateRequired,
    Updating,
    Other,
}

/// <summary>The Firebase application: its dependency check and its default instance.</summary>
public interface IFirebaseApp
{
    /// <summary>Checks (and where it can, fixes) what Firebase needs on the device. The answer may
    /// complete on any thread; the kit moves it to the main thread before it acts.</summary>
    Task<FirebaseDependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Creates the default application, or obtains it when it exists.</summary>
    void CreateDefaultApp();
}
