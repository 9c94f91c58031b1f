using Monetization;
using Monetization.EventsTracking;

namespace Plod.Monetization.Tests;

internal static class TrackerFixture
{
    /// <summary>A tracker configured as the ads manager configures it, with device echo on.</summary>
    internal static EventsTracker AddTracker(this Kit kit, string name = "EventsTracker") =>
        kit.Runtime.CreateObject(name).AddComponent<EventsTracker>(t =>
        {
            t.SetSettings(EventsTracker.SDKType.GoogleAnalytics, false, true, false);
            t.SetPrefs("Cash", "Sound", "Music", "Haptic", "Level");
        });

    /// <summary>Firebase answers "available" and the answer reaches the main thread.</summary>
    internal static void FirebaseReady(this Kit kit)
    {
        FirebaseManager.Initialize();
        kit.App.Answer.SetResult(FirebaseDependencyStatus.Available);
        kit.Host.Frame();
        Assert.True(FirebaseManager.hasInitialized);
    }

    internal static string Render(string name, IEnumerable<KeyValuePair<string, string>>? parameters) =>
        parameters is null ? name : name + "|" + string.Join(";", parameters.Select(p => p.Key + "=" + p.Value));

    /// <summary>The Firebase events, each as name|key=value;...</summary>
    internal static List<string> FirebaseEvents(this Kit kit) =>
        kit.Analytics.Events.Select(e => Render(e.Name, e.Parameters?.Select(p => new KeyValuePair<string, string>(p.Name, p.IsNumber ? p.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) : p.Text ?? "")))).ToList();

    /// <summary>The ByteBrew calls, each as call:name|key=value;...</summary>
    internal static List<string> ByteBrewCalls(this Kit kit) =>
        kit.ByteBrew.Calls.Select(c => c.Call + ":" + Render(c.Name, c.Parameters.Count == 0 ? null : c.Parameters)).ToList();
}
