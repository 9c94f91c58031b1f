using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Monetization.AdsManagement;
using Plod.Engine.Core;

namespace Monetization.EventsTracking;

/// <summary>
/// The analytics facade: one per run, kept across scene loads. It starts the analytics services in a
/// fixed order, keeps the session and play-time counters and forwards named events with text
/// parameters to ByteBrew and Firebase Analytics, each only once that service is ready (an event
/// sent earlier is lost for it, with an error line). Main thread only; nothing here throws to callers.
/// </summary>
public sealed partial class EventsTracker : Component
{
    /// <summary>The services named in log lines: GameAnalytics is ByteBrew, GoogleAnalytics is
    /// Firebase Analytics.</summary>
    public enum SDKType
    {
        None = 0,
        GameAnalytics = 1,
        GoogleAnalytics = 2,
    }

    internal const string SessionCountKey = "SessionCount";
    internal const string TotalPlayTimeKey = "TotalPlayTime";
    internal const string TransactionCountKey = "UserTransactionCountSoFar";
    internal const string FirstRunKey = "FirstTime_Drem_EventsTrackerRun";
    internal const string InstallSourceKey = "InstallSource";

    public SDKType sdkType;
    public bool showLogsOnEditor;
    public bool showLogsOnDevice;
    public bool showLogsOnAndroidToast;
    public string userCashPref = "";
    public string soundSettingsPref = "";
    public string musicSettingPref = "";
    public string hapticSettingPref = "";
    public string userLevPref = "";

    /// <summary>The live tracker; null until one is created and after it is destroyed.</summary>
    public static EventsTracker? Instance { get; private set; }

    private int _totalPlayTime;
    private int _sessionCount;
    private int _adCount;
    private int _offerShownCount;
    private int _userTransactionCountSoFar;
    private float _oneSecondTimer;
    private int[] _adCountsPerType = Array.Empty<int>();
    private int[] _purchasableOfferShownCounts = Array.Empty<int>();
    private bool _duplicate;

    public bool SolarEngineInitialized { get; private set; }

    /// <summary>Send events to Firebase Analytics.</summary>
    public bool LogOnGoogleAnalytics = true;

    /// <summary>Send events to ByteBrew.</summary>
    public bool LogOnGameAnalytics = true;

    /// <summary>Play time summed over all sessions, in seconds of game time.</summary>
    public int TotalPlayTime => _totalPlayTime;

    /// <summary>The number of this session: 1 on the first run.</summary>
    public int SessionCount => _sessionCount;

    public int AdCount => _adCount;
    public int UserTransactionCount => _userTransactionCountSoFar;

    public void SetSettings(SDKType eventsSdkType, bool showLogsOnEditor, bool showLogsOnDevice, bool showLogsOnAndroidToast)
    {
        sdkType = eventsSdkType;
        this.showLogsOnEditor = showLogsOnEditor;
        this.showLogsOnDevice = showLogsOnDevice;
        this.showLogsOnAndroidToast = showLogsOnAndroidToast;
    }

    public void SetPrefs(string userCashPref, string soundSettingsPref, string musicSettingPref, string hapticSettingPref, string userLevPref)
    {
        this.userCashPref = userCashPref ?? "";
        this.soundSettingsPref = soundSettingsPref ?? "";
        this.musicSettingPref = musicSettingPref ?? "";
        this.hapticSettingPref = hapticSettingPref ?? "";
        this.userLevPref = userLevPref ?? "";
    }

    public int UserLevel => Runtime.Prefs.GetInt(userLevPref, 0);
    internal int UserCash => Runtime.Prefs.GetInt(userCashPref, 0);
    internal string InstallSource => Runtime.Prefs.GetString(InstallSourceKey, "undefined");

    protected override void OnCreated()
    {
        // A later scene may bring its own copy; the first one keeps counting.
        if (!KeepAsOnlyInstance(Instance, ref _duplicate)) return;
        Instance = this;

        var prefs = Runtime.Prefs;
        _sessionCount = prefs.GetInt(SessionCountKey, 0) + 1;
        _totalPlayTime = prefs.GetInt(TotalPlayTimeKey, 0);
        _userTransactionCountSoFar = prefs.GetInt(TransactionCountKey, 0);
        _adCountsPerType = new int[Enum.GetValues<AdType>().Length];
        _purchasableOfferShownCounts = new int[Enum.GetValues<PurchasableGameItemType>().Length];
    }

    protected override void OnFirstFrame()
    {
        if (_duplicate) return;
        KitServices.ByteBrew?.Initialize();
        StartRoutine(StartUp());
        var settings = AdsManagerLink.Current?.AdsSettings;
        if (settings is { UseSolarEngine: true }) KitServices.SolarEngine?.PreInitialize(settings.SolorEnginAppKey ?? "");
        else SolarEngineInitialized = false;
    }

    /// <summary>Initialises SolarEngine when the ads settings switch it on; it counts as ready at
    /// once, no answer is awaited.</summary>
    public void InitSolarEngine()
    {
        var settings = AdsManagerLink.Current?.AdsSettings;
        if (settings is not { UseSolarEngine: true })
        {
            SolarEngineInitialized = false;
            return;
        }
        KitServices.SolarEngine?.Initialize(settings.SolorEnginAppKey ?? "", new SolarEngineConfig
        {
            DebugMode = true,
            LogEnabled = true,
            GdprArea = false,
            AdPersonalizationEnabled = true,
            AdUserDataEnabled = true,
            Report2G = false,
            Coppa = false,
            KidsApp = false,
        });
        SolarEngineInitialized = true;
    }

    // Waits in real time: the game's time scale must not hold back the start events.
    private IEnumerator StartUp()
    {
        while (!Tarnix_Extensions.InternetAvailable)
        {
            DebugLog("No Internet Re-Running Initialization");
            yield return Wait.RealSeconds(1f);
        }
        while (!FirebaseManager.hasInitialized)
        {
            DebugLog("Firebase not Initialized, waiting for Initialization");
            yield return Wait.RealSeconds(0.5f);
        }
        while (!ByteBrewReady)
        {
            DebugLog("ByteBrew not Initialized, waiting for Initialization");
            yield return Wait.RealSeconds(0.5f);
        }
        if (AdsManagerLink.Current?.AdsSettings is { UseSolarEngine: true })
        {
            while (!SolarEngineInitialized)
            {
                DebugLog("SolarEngine not Initialized, waiting for Initialization");
                yield return Wait.RealSeconds(1f);
            }
        }
        TrackFirstLaunchEvents();
        TrackGameStartEvents();
        DebugLog("Events SDKs Initialized");
    }

    internal static bool ByteBrewReady => KitServices.ByteBrew?.IsInitialized == true;

    private void TrackFirstLaunchEvents()
    {
        var prefs = Runtime.Prefs;
        if (prefs.HasKey(FirstRunKey)) return;
        prefs.SetInt(FirstRunKey, 1);
        SetUserProperty("InstallDate", Runtime.Device.LocalNow.Date);
    }

    private void TrackGameStartEvents()
    {
        SetUserProperty("Network", InstallSource);
        SetUserProperty("Sessions", _sessionCount);
    }

    /// <summary>Sets a user property: to ByteBrew as the event key_value (it has no user
    /// properties), to Firebase as a property.</summary>
    public void SetUserProperty(string key, object value)
    {
        string text = Tarnix_Extensions.TextOf(value);
        if (LogOnGameAnalytics)
        {
            KitServices.ByteBrew?.NewCustomEvent(key + "_" + text);
            DebugLogUserProperty(SDKType.GameAnalytics, key, text);
        }
        if (LogOnGoogleAnalytics)
        {
            KitServices.FirebaseAnalytics?.SetUserProperty(key, text);
            DebugLogUserProperty(SDKType.GoogleAnalytics, key, text);
        }
    }

    /// <summary>Sends one event, ByteBrew first, Firebase second. Absent parameters take the
    /// name-only path.</summary>
    public void TrackEvent(string eventName, Dictionary<string, string>? parameters = null)
    {
        if (LogOnGameAnalytics)
        {
            if (!ByteBrewReady) DebugLogError("LogEvent: Byte Brew Not Initialized");
            else if (parameters is not null)
            {
                KitServices.ByteBrew!.NewCustomEvent(eventName, parameters);
                DebugLogEvent(SDKType.GameAnalytics, eventName, parameters);
            }
            else
            {
                KitServices.ByteBrew!.NewCustomEvent(eventName);
                DebugLogEvent(SDKType.GameAnalytics, eventName);
            }
        }
        if (LogOnGoogleAnalytics)
        {
            if (!FirebaseManager.hasInitialized)
            {
                DebugLogError("LogEvent: Firebase Not Initialized");
                return;
            }
            if (parameters is not null)
            {
                KitServices.FirebaseAnalytics?.LogEvent(eventName, FirebaseParametersOf(parameters));
                DebugLogEvent(SDKType.GoogleAnalytics, eventName, parameters);
            }
            else
            {
                KitServices.FirebaseAnalytics?.LogEvent(eventName);
                DebugLogEvent(SDKType.GoogleAnalytics, eventName);
            }
        }
    }

    // One list refilled for each event: the service copies what it is sent before it returns.
    private readonly List<FirebaseParameter> _firebaseParameters = new(12);

    private IReadOnlyList<FirebaseParameter> FirebaseParametersOf(Dictionary<string, string> parameters)
    {
        var result = _firebaseParameters;
        result.Clear();
        foreach (var (key, value) in parameters) result.Add(FirebaseParameter.Of(key, value));
        return result;
    }

    protected override void OnFrame()
    {
        if (_oneSecondTimer <= 0f)
        {
            _totalPlayTime++;
            _oneSecondTimer = 1f;
        }
        else _oneSecondTimer -= Clock.DeltaTime;
    }

    protected override void OnPause(bool paused)
    {
        if (paused && !_duplicate) SaveCounters();
    }

    protected override void OnDestroyed()
    {
        // A copy that destroyed itself never read the counters: saving its zeros would wipe them.
        if (_duplicate) return;
        SaveCounters();
        if (Instance == this) Instance = null;
    }

    private void SaveCounters()
    {
        var prefs = Runtime.Prefs;
        prefs.SetInt(SessionCountKey, _sessionCount);
        prefs.SetInt(TotalPlayTimeKey, _totalPlayTime);
        prefs.SetInt(TransactionCountKey, _userTransactionCountSoFar);
    }

    internal static void ForgetInstance() => Instance = null;

    // ---- debug lines ----

    private ILogger Log => KitServices.Log;

    internal void DebugLog(string message)
    {
        string m = "EventsTracker: Log: " + message;
        if (showLogsOnEditor) Log.LogInformation("{Line}", "<color=#00FFF8>" + m + "</color>");
        if (showLogsOnDevice) Log.LogInformation("{Line}", m);
        if (showLogsOnAndroidToast) Tarnix_Extensions.ShowAndroidToast(m, true);
    }

    internal void DebugLogError(string error)
    {
        if (!(showLogsOnDevice && Log.IsEnabled(LogLevel.Error)) && !showLogsOnAndroidToast) return;
        string m = "Event Tracker: Error: " + error;
        if (showLogsOnDevice) Log.LogError("{Line}", m);
        if (showLogsOnAndroidToast) Tarnix_Extensions.ShowAndroidToast(m, true);
    }

    internal void DebugLogEvent(SDKType sdk, string key)
    {
        if (Echoing) Echo(string.Format(CultureInfo.InvariantCulture, "EventsTracker: EventLogged({0}):{1}", sdk, key));
    }

    internal void DebugLogEvent(SDKType sdk, string key, Dictionary<string, string> parameters)
    {
        if (Echoing) Echo(string.Format(CultureInfo.InvariantCulture, "EventsTracker: EventLogged({0}):{1} with properties: {2}", sdk, key, Tarnix_Extensions.DictionaryToString(parameters)));
    }

    internal void DebugLogUserProperty(SDKType sdk, string key, string value)
    {
        if (Echoing) Echo(string.Format(CultureInfo.InvariantCulture, "EventsTracker: SettingUserProperty({0}): {1}, {2}", sdk, key, value));
    }

    // Event echoes are built only when a log that takes information lines or a toast would show them.
    private bool Echoing => (showLogsOnDevice && Log.IsEnabled(LogLevel.Information)) || showLogsOnAndroidToast;

    private void Echo(string m)
    {
        if (showLogsOnDevice && Log.IsEnabled(LogLevel.Information)) Log.LogInformation("{Line}", m);
        if (showLogsOnAndroidToast) Tarnix_Extensions.ShowAndroidToast(m, true);
    }
}
