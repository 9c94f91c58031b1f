/*
 * Drives the ads manager through a fake runtime and reads back its timers, static links and log
 * lines. A test makes a Kit, builds the scene through AddManager, then moves time on with kit.Host
 * by frames or seconds before it asserts. Activate plays out a remote-config fetch for the tests
 * of the interstitial gap. AdsManager.Instance, AdsManagerLink.Current and the ad-button flag are
 * static, so the shared xUnit collection matters: its tests don't run in parallel with one
 * another.
 */
using Monetization;
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Engine.Core;

namespace Plod.Monetization.Tests;

/// <summary>The manager over fakes: no ad SDK is installed, so both adapters stay inert and only the
/// manager's own rules act.</summary>
[Collection(KitCollection.Name)]
public class AdsManagerTests
{
    /// <summary>
    /// Runs configure before the scene is built, because the manager applies its gap rule at
    /// creation and a later change would miss it. The default gap of 20 passes that rule unchanged.
    /// </summary>
    private static AdsManager AddManager(Kit kit, Action<AdsSetting>? configure = null)
    {
        var settings = new AdsSetting { debugLogs = true, interstitialGap = 20 };
        configure?.Invoke(settings);
        var objects = KitScene.Build(kit.Runtime, settings);
        return objects.Manager;
    }

    /// <summary>
    /// The rows stand on both sides of the limit: 15 is replaced by 20, not raised to 16, while 16
    /// is kept. The corrected value lands in the settings and in the timer, and the gap starts out
    /// as not over.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(15, 20)]
    [InlineData(16, 16)]
    [InlineData(40, 40)]
    public void The_authored_gap_below_16_becomes_20_at_creation(int authored, int expected)
    {
        using var kit = new Kit();
        var m = AddManager(kit, s => s.interstitialGap = authored);
        Assert.Equal(expected, m.adsSettings!.interstitialGap);
        Assert.Equal(expected, m.adGapTimer);
        Assert.False(m.adsGapOver);
    }

    [Fact]
    public void A_dismissed_interstitial_makes_the_gap_ten_seconds_and_restarts_it()
    {
        using var kit = new Kit();
        var m = AddManager(kit, s => s.interstitialGap = 30);
        int dismissed = 0;
        m.onInterstitialDismiss.Add(() => dismissed++);
        // A scale other than 1 is set first, so that the last assertion shows the dismissal put it
        // back.
        kit.Runtime.Clock.TimeScale = 0.5f;
        m.InterstitialDismissed();
        Assert.Equal(10, m.AdsGapTime);
        Assert.Equal(10, m.adGapTimer);
        Assert.False(m.adsGapOver);
        Assert.Equal(1, dismissed);
        Assert.Equal(1f, kit.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// The remote value has to be in place before the fetch is answered, and the closing frame lets
    /// the manager act on that answer. A null gap leaves ADGap without a value.
    /// </summary>
    private static void Activate(Kit kit, string? gap)
    {
        kit.FirebaseReady();
        if (gap is not null) kit.Remote.Values["ADGap"] = new RemoteConfigValue(gap, RemoteValueSource.Remote);
        kit.Remote.Answer.SetResult(true);
        kit.Host.Frame();
    }

    /// <summary>
    /// The remote 5 goes into the settings as it is, though an authored 5 would have become 20. The
    /// timer, started from 25, still stands above 20 after the activation and takes the 5 only at
    /// ResetAdTimer.
    /// </summary>
    [Fact]
    public void A_remote_gap_applies_from_the_next_reset_without_the_creation_rule()
    {
        using var kit = new Kit();
        var m = AddManager(kit, s => s.interstitialGap = 25);
        kit.Host.Frame();
        float running = m.adGapTimer;
        Activate(kit, "5");
        Assert.Equal(5, m.adsSettings!.interstitialGap);
        Assert.True(m.adGapTimer > 20f && m.adGapTimer <= running, "the running timer is left alone");
        m.ResetAdTimer();
        Assert.Equal(5f, m.adGapTimer);
    }

    /// <summary>
    /// The authored 25 doesn't survive an activation that has no ADGap value; 30 replaces it.
    /// </summary>
    [Fact]
    public void An_activation_without_a_remote_gap_uses_thirty()
    {
        using var kit = new Kit();
        var m = AddManager(kit, s => s.interstitialGap = 25);
        Activate(kit, null);
        Assert.Equal(30, m.adsSettings!.interstitialGap);
    }

    [Theory]
    [InlineData("-5")]
    [InlineData("12.5")]
    [InlineData("soon")]
    [InlineData("")]
    public void A_negative_or_non_integer_remote_gap_is_ignored_with_a_line(string gap)
    {
        using var kit = new Kit();
        var m = AddManager(kit, s => s.interstitialGap = 25);
        Activate(kit, gap);
        Assert.Equal(25, m.adsSettings!.interstitialGap);
        Assert.Contains(kit.Logs.Texts, t => t.StartsWith("AdsManager: Ignoring remote ADGap", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same remote 5 is present, but the fetch answers false, so the value must not be read
    /// into the settings.
    /// </summary>
    [Fact]
    public void A_fetch_that_activates_nothing_leaves_the_gap_alone()
    {
        using var kit = new Kit();
        var m = AddManager(kit, s => s.interstitialGap = 25);
        kit.FirebaseReady();
        kit.Remote.Values["ADGap"] = new RemoteConfigValue("5", RemoteValueSource.Remote);
        kit.Remote.Answer.SetResult(false);
        kit.Host.Frame();
        Assert.Equal(25, m.adsSettings!.interstitialGap);
    }

    /// <summary>
    /// Brackets the end of a 16-second gap: still closed at 15.9 seconds, open at about 16.1.
    /// </summary>
    [Fact]
    public void The_gap_ends_on_the_frame_the_timer_enters_its_window()
    {
        using var kit = new Kit();
        var m = AddManager(kit, s => s.interstitialGap = 16);
        kit.Host.RunSeconds(15.9f);
        Assert.False(m.adsGapOver);
        kit.Host.RunSeconds(0.2f);
        Assert.True(m.adsGapOver);
    }

    /// <summary>
    /// The count starts again after each request, so the second one comes 1001 frames after the
    /// first, on frame 2002 and not on frame 2001.
    /// </summary>
    [Fact]
    public void The_banner_refresh_asks_for_a_banner_on_the_1001st_frame()
    {
        using var kit = new Kit();
        AddManager(kit);
        const string line = "AdsManager: ShowBanner Called";
        kit.Host.RunFrames(1000);
        Assert.Equal(0, kit.Logs.Count(line));
        kit.Host.Frame();
        Assert.Equal(1, kit.Logs.Count(line));
        kit.Host.RunFrames(1000);
        Assert.Equal(1, kit.Logs.Count(line));
        kit.Host.Frame();
        Assert.Equal(2, kit.Logs.Count(line));
    }

    /// <summary>
    /// The frame after the second build lets its destruction take effect. The first manager's owner
    /// belongs to no scene, so unloading a scene doesn't take it away.
    /// </summary>
    [Fact]
    public void A_second_manager_destroys_itself_and_its_adapters_and_the_first_keeps_running()
    {
        using var kit = new Kit();
        var first = AddManager(kit);
        kit.Host.Frame();
        var second = KitScene.Build(kit.Runtime, new AdsSetting());
        kit.Host.Frame();
        Assert.Same(first, AdsManager.Instance);
        Assert.True(second.Manager.IsDestroyed);
        Assert.True(second.Admob.IsDestroyed && second.Applovin.IsDestroyed);
        Assert.Same(first, AdsManagerLink.Current);
        Assert.Null(first.Owner.Scene);
    }

    /// <summary>
    /// Five seconds offline give three lines, at about 0, 2 and 4 seconds, and the app check isn't
    /// reached. Once the network is back, 2.1 seconds are enough to cover the next retry, which
    /// runs the check once.
    /// </summary>
    [Fact]
    public void The_manager_keeps_the_screen_awake_and_waits_for_the_network_in_two_second_steps()
    {
        using var kit = new Kit(online: false);
        AddManager(kit);
        kit.Host.RunSeconds(5f);
        Assert.True(kit.Device.KeepAwake);
        Assert.Equal(3, kit.Logs.Count("No Internet Re-Running Initialization"));
        Assert.Equal(0, kit.App.Checks);
        kit.Device.NetworkOverride = true;
        kit.Host.RunSeconds(2.1f);
        Assert.Equal(1, kit.App.Checks);
    }

    /// <summary>
    /// The first pause and resume come at 2.5 seconds and leave no line; the same pair at 3.5
    /// seconds logs one line each.
    /// </summary>
    [Fact]
    public void A_pause_or_resume_in_the_first_three_seconds_is_ignored()
    {
        using var kit = new Kit();
        AddManager(kit);
        kit.Host.RunSeconds(2.5f);
        kit.Runtime.SetPaused(true);
        kit.Runtime.SetPaused(false);
        Assert.DoesNotContain(kit.Logs.Texts, t => t.StartsWith("Application Paused", StringComparison.Ordinal));
        kit.Host.RunSeconds(1f);
        kit.Runtime.SetPaused(true);
        kit.Runtime.SetPaused(false);
        Assert.Equal(1, kit.Logs.Count("Application Paused: True"));
        Assert.Equal(1, kit.Logs.Count("Application Paused: False"));
    }

    [Fact]
    public void The_ad_button_check_pauses_for_three_seconds_of_game_time()
    {
        using var kit = new Kit();
        var m = AddManager(kit);
        kit.Host.Frame();
        m.PauseAdButtonCheck(3);
        Assert.False(AdsManager.CanCheckAdButtonAdAvailability);
        kit.Host.RunSeconds(2.9f);
        Assert.False(AdsManager.CanCheckAdButtonAdAvailability);
        kit.Host.RunSeconds(0.2f);
        Assert.True(AdsManager.CanCheckAdButtonAdAvailability);
    }
}
