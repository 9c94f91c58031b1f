using Monetization;
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;
using Plod.Game.Player;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Screens;

namespace Plod.Game.Tests.Economy;

/// <summary>
/// The ads manager as the economy's screens see it. The ads stand-in on main cannot hold a rewarded ad
/// or answer true, so this one keeps each rewarded request open until the test answers it, and
/// records the banner and rectangle calls in order.
/// </summary>
public sealed class ScriptedAds : IEconomyAds
{
    public readonly List<(Action<bool> Callback, AdCallLocation Placement)> Requests = new();
    public readonly List<string> Calls = new();

    public bool IsPresent { get; set; } = true;
    public bool RewardedAdAvailable { get; set; }
    public string? LoadingIconName { get; set; } = "ad-loading";
    public int AvailabilityReads { get; private set; }

    bool IEconomyAds.RewardedAdAvailable
    {
        get
        {
            AvailabilityReads++;
            return RewardedAdAvailable;
        }
    }

    public void PlayRewardedAd(Action<bool> callback, AdCallLocation placement) => Requests.Add((callback, placement));

    /// <summary>Answers the oldest open request.</summary>
    public void Answer(bool earned)
    {
        var request = Requests[0];
        Requests.RemoveAt(0);
        request.Callback(earned);
    }

    public void ShowBanner() => Calls.Add("ShowBanner");
    public void HideBanner() => Calls.Add("HideBanner");
    public void RepositionBanner(AdmobAdPosition admob, MaxBannerPosition max) => Calls.Add($"RepositionBanner {admob} {max}");
    public void ShowMrec() => Calls.Add("ShowMrec");
    public void HideMrec() => Calls.Add("HideMrec");
    public void RepositionMrec(AdmobAdPosition admob, MaxAdViewPosition max) => Calls.Add($"RepositionMrec {admob} {max}");
}

/// <summary>
/// A game scene reduced to what the economy's screens talk to: the main screen (wallet), the game
/// manager (prize), the level manager with a current level and its runner, the events tracker, on a
/// runtime with a memory store, a driven device clock and scripted ads. The neighbours are the real
/// components, kept inert under a hidden root so that none of their own hooks runs and only their
/// fields and operations are used; their singletons are pointed at them here because they would
/// otherwise only be set by their own start-up.
/// </summary>
public sealed class EconomyFixture : IDisposable
{
    public readonly MemoryPreferenceStore Store = new();
    public readonly DeviceFacts Device = new() { NowOverride = new DateTime(2026, 3, 10, 10, 0, 0), NetworkOverride = true };
    public readonly RecordingByteBrew ByteBrew = new();
    public readonly ScriptedAds Ads = new();
    public readonly Runtime Runtime;
    public readonly HeadlessHost Host;
    public readonly UIManager Ui;
    public readonly GameManager Game;
    public readonly LevelManager Levels;
    public readonly LevelHandler Level;
    public readonly PlayerMovementController Player;
    private readonly SceneObject _neighbours;

    public EconomyFixture(int cash = 200)
    {
        PrefsManager.Use(Store);
        Runtime = new Runtime(new RuntimeOptions { Prefs = Store, Device = Device });
        Host = new HeadlessHost(Runtime);
        KitServices.Install(Runtime, new KitServiceSet { ByteBrew = ByteBrew });
        EconomyAds.Current = Ads;
        AdsManager.CanCheckAdButtonAdAvailability = true;

        Runtime.CreateObject("EventsTracker").AddComponent<EventsTracker>();

        PrefsManager.UserCash = cash;
        _neighbours = Runtime.CreateObject("Neighbours", active: false);
        Ui = Inert<UIManager>("UIManager");
        Ui.cash = cash;
        Game = Inert<GameManager>("GameManager");
        Levels = Inert<LevelManager>("LevelManager");
        Level = Inert<LevelHandler>("Level");
        Player = Level.Owner.AddComponent<PlayerMovementController>();
        Level.playerMovementController = Player;
        Levels.currLevel = Level;

        Singletons.Set<UIManager>("Instance", Ui);
        Singletons.Set<GameManager>("Instance", Game);
        Singletons.Set<LevelManager>("instance", Levels);
    }

    public DateTime Now
    {
        get => Device.NowOverride!.Value;
        set => Device.NowOverride = value;
    }

    public int Cash => Ui.cash;

    public SceneObject Object(string name, SceneObject? parent = null, bool active = true) =>
        Runtime.CreateObject(name, parent?.Transform, active);

    public void Frame() => Host.Frame();
    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>The events of one name sent so far, with their parameters.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Events(string name) => ByteBrew.Named(name);

    private T Inert<T>(string name) where T : Component, new() =>
        Runtime.CreateObject(name, _neighbours.Transform).AddComponent<T>();

    public void Dispose()
    {
        Singletons.Set<UIManager>("Instance", null);
        Singletons.Set<GameManager>("Instance", null);
        Singletons.Set<LevelManager>("instance", null);
        EconomyAds.Reset();
        AdsManager.CanCheckAdButtonAdAvailability = true;
        KitServices.Clear();
        Runtime.Dispose();
        PrefsManager.Release();
    }
}
