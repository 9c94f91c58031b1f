using System.Globalization;
using Microsoft.Extensions.Logging;
using Monetization.AdsManagement;
using Plod.Engine.Core;

namespace Monetization.EventsTracking;

/// <summary>
/// Brings Firebase up: the dependency check, readiness for the analytics, collection on, then a
/// fetch-and-activate of the remote configuration. Both answers arrive on other threads and are
/// continued on the main thread, so every static here is written there only. Its three log lines go
/// to the log whatever the kit's debug switch says.
/// </summary>
public static class FirebaseManager
{
    private static IFirebaseRemoteConfig? _remoteConfig;

    /// <summary>Firebase is ready; the analytics read it before every Firebase call.</summary>
    public static bool hasInitialized { get; private set; }

    /// <summary>Starts Firebase; called once the network is reachable.</summary>
    public static void Initialize()
    {
        var runtime = KitServices.RequireRuntime();
        var app = KitServices.FirebaseApp;
        if (app is null)
        {
            KitServices.Log.LogError("{Line}", "Could not resolve all Firebase dependencies: " + FirebaseDependencyStatus.Missing);
            return;
        }
        Task<FirebaseDependencyStatus> check;
        try { check = app.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<FirebaseDependencyStatus>(e); }
        OnMainThread(runtime, check, DependenciesChecked);
    }

    private static void DependenciesChecked(Task<FirebaseDependencyStatus> check)
    {
        // A check that itself failed is a status we cannot use, not a crash.
        var status = check.IsCompletedSuccessfully ? check.Result : FirebaseDependencyStatus.Other;
        if (status != FirebaseDependencyStatus.Available)
        {
            KitServices.Log.LogError("{Line}", string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            return;
        }
        KitServices.FirebaseApp?.CreateDefaultApp();
        hasInitialized = true;
        KitServices.FirebaseAnalytics?.SetAnalyticsCollectionEnabled(true);
        _remoteConfig = KitServices.FirebaseRemoteConfig;
        FetchAndActivate();
    }

    private static void FetchAndActivate()
    {
        var runtime = KitServices.Runtime;
        if (_remoteConfig is null || runtime is null) return;
        Task<bool> fetch;
        try { fetch = _remoteConfig.FetchAndActivateAsync(); }
        catch (Exception e) { fetch = Task.FromException<bool>(e); }
        OnMainThread(runtime, fetch, Fetched);
    }

    private static void Fetched(Task<bool> fetch)
    {
        if (fetch.IsCanceled)
        {
            KitServices.Log.LogError("{Line}", "Remote Config fetch canceled.");
            return;
        }
        if (fetch.IsFaulted)
        {
            var e = fetch.Exception!.Flatten();
            string text = e.InnerExceptions.Count == 1 ? e.InnerExceptions[0].Message : e.Message;
            KitServices.Log.LogError("{Line}", "Remote Config fetch encountered an error: " + text);
            return;
        }
        if (!fetch.Result) return;
        AdsManagerLink.Current?.RemoteConfigDataLoad();
        KitServices.Log.LogInformation("{Line}", "Remote Config Fetching Complete");
    }

    // The continuation only posts; the work runs on the main thread at the next frame.
    private static void OnMainThread<T>(Runtime runtime, T task, Action<T> then) where T : Task
    {
        var main = runtime.MainThread;
        task.ContinueWith(t => main.Post(() =>
        {
            // Answers meant for a runtime the kit has since left are dropped.
            if (KitServices.Runtime == runtime) then((T)t);
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The remote integer (truncated to 32 bits) when the key's value came from the
    /// server and reads as a whole number; else <paramref name="defaultValue"/>.</summary>
    public static int GetRemoteConfigValue(string key, int defaultValue) =>
        TryRemote(key, out var text) && long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)
            ? unchecked((int)l)
            : defaultValue;

    /// <summary>The remote truth value when it came from the server and reads as one.</summary>
    public static bool GetRemoteConfigValue(string key, bool defaultValue)
    {
        if (!TryRemote(key, out var text)) return defaultValue;
        switch (text.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "y" or "on": return true;
            case "false" or "0" or "no" or "n" or "off" or "": return false;
            default: return defaultValue;
        }
    }

    /// <summary>The remote number when it came from the server and reads as one.</summary>
    public static float GetRemoteConfigValue(string key, float defaultValue) =>
        TryRemote(key, out var text) && double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
            ? (float)d
            : defaultValue;

    /// <summary>The remote text when it came from the server.</summary>
    public static string GetRemoteConfigValue(string key, string defaultValue) =>
        TryRemote(key, out var text) ? text : defaultValue;

    private static bool TryRemote(string key, out string text)
    {
        text = "";
        if (_remoteConfig is null || key is null) return false;
        var value = _remoteConfig.GetValue(key);
        if (value.Source != RemoteValueSource.Remote) return false;
        text = value.Text ?? "";
        return true;
    }

    internal static void Reset()
    {
        hasInitialized = false;
        _remoteConfig = null;
    }
}
