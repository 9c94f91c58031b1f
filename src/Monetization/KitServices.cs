using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Engine.Core;

namespace Monetization;

/// <summary>The outside services the kit talks to. Any of them may be missing: the kit then treats
/// that service as never ready (or, for the toast, does nothing).</summary>
public sealed class KitServiceSet
{
    public IFirebaseApp? FirebaseApp { get; init; }
    public IFirebaseAnalytics? FirebaseAnalytics { get; init; }
    public IFirebaseRemoteConfig? FirebaseRemoteConfig { get; init; }
    public IByteBrew? ByteBrew { get; init; }
    public ISolarEngine? SolarEngine { get; init; }
    public IToastService? Toast { get; init; }
    public IMemoryInfo? Memory { get; init; }
    public IMobileAds? MobileAds { get; init; }
    public IConsentPlatform? Consent { get; init; }
    public IMaxSdk? Max { get; init; }

    /// <summary>Faults the ad-testing panel can switch; none outside test builds.</summary>
    public IFaultSwitches? Faults { get; init; }
}

/// <summary>
/// The one place where the kit finds the engine runtime and its outside services. The application
/// installs them once at start, before any kit component is created; the kit's static classes and
/// components read them from here, so a real SDK binding replaces a stand-in without touching the kit.
/// Main thread only.
/// </summary>
public static class KitServices
{
    private static KitServiceSet _set = new();
    private static ILogger _log = NullLogger.Instance;

    /// <summary>The runtime the kit runs on; null until installed.</summary>
    public static Runtime? Runtime { get; private set; }

    public static IFirebaseApp? FirebaseApp => _set.FirebaseApp;
    public static IFirebaseAnalytics? FirebaseAnalytics => _set.FirebaseAnalytics;
    public static IFirebaseRemoteConfig? FirebaseRemoteConfig => _set.FirebaseRemoteConfig;
    public static IByteBrew? ByteBrew => _set.ByteBrew;
    public static ISolarEngine? SolarEngine => _set.SolarEngine;
    public static IToastService? Toast => _set.Toast;
    public static IMemoryInfo? Memory => _set.Memory;
    public static IMobileAds? MobileAds => _set.MobileAds;
    public static IConsentPlatform? Consent => _set.Consent;
    public static IMaxSdk? Max => _set.Max;
    public static IFaultSwitches? Faults => _set.Faults;

    /// <summary>The kit's log, under the category "Monetization".</summary>
    internal static ILogger Log => _log;

    /// <summary>Wires the kit to a runtime and its services, forgetting whatever state a previous
    /// runtime left in the kit's static classes.</summary>
    public static void Install(Runtime runtime, KitServiceSet services)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(services);
        Clear();
        Runtime = runtime;
        _set = services;
        _log = runtime.Logs.CreateLogger("Monetization");
    }

    /// <summary>Unwires the kit and resets its static state (the Firebase flags, the running ads
    /// manager link, the tracker singleton).</summary>
    public static void Clear()
    {
        Runtime = null;
        _set = new KitServiceSet();
        _log = NullLogger.Instance;
        FirebaseManager.Reset();
        AdsManagerLink.Current = null;
        AdsManager.ForgetInstance();
        EventsTracker.ForgetInstance();
    }

    internal static Runtime RequireRuntime() =>
        Runtime ?? throw new InvalidOperationException("The monetization kit is not wired: call KitServices.Install at start.");
}
