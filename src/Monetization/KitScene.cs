using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Engine.Core;

namespace Monetization;

/// <summary>The kit's objects of the build's first scene.</summary>
public sealed record KitSceneObjects(EventsTracker Tracker, AdsManager Manager, AdNetworkAdmob Admob, AdNetworkAppLovin Applovin, AdTesting Panel);

/// <summary>
/// Creates the kit's objects in the scene being built, as the first scene of the build holds them:
/// the analytics facade and the ads manager with its two adapters and its debug panel. Both keep
/// themselves across scene loads; when the scene is loaded again the new copies destroy themselves,
/// so calling this on every load of that scene is right.
/// </summary>
public static class KitScene
{
    public static KitSceneObjects Build(Runtime runtime, AdsSetting adsSettings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(adsSettings);
        var tracker = runtime.CreateObject("EventsTracker").AddComponent<EventsTracker>();

        // Built inactive so that every reference is in place before the manager's creation runs.
        var obj = runtime.CreateObject("AdsManager", active: false);
        var admob = obj.AddComponent<AdNetworkAdmob>();
        var applovin = obj.AddComponent<AdNetworkAppLovin>();
        var manager = obj.AddComponent<AdsManager>(m =>
        {
            m.admob = admob;
            m.applovin = applovin;
            m.adsSettings = adsSettings;
            m.eventsTracker = tracker;
        });
        var panel = obj.AddComponent<AdTesting>();
        obj.SetActive(true);
        return new KitSceneObjects(tracker, manager, admob, applovin, panel);
    }
}
