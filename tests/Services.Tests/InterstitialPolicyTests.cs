/*
 * Checks when the ads manager shows, refuses or replaces an interstitial, and what a shown one
 * does to the game and to the gap between ads. A test builds an AdsRig, starts it, usually runs
 * the host until the gap is over, calls PlayInterstitialAd, and then reads the overlay, the logged
 * refusals and the number of load requests. Time moves as the test runs host frames, at 60 to the
 * second, so delays are stated in simulated seconds. The manager keeps some switches in statics,
 * so the class belongs to the collection that runs without parallel tests.
 */
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Services.Ads;

namespace Plod.Services.Tests;

[Collection(KitCollection.Name)]
public class InterstitialPolicyTests
{
    /// <summary>
    /// Gives the gap at most 1800 frames, 30 simulated seconds, and fails the test if it is still
    /// running then. Tests call it first so that a later refusal can't be put down to the gap.
    /// </summary>
    private static void WaitForGap(AdsRig rig) => Assert.True(rig.Host.RunUntil(() => rig.Manager.adsGapOver, 60 * 30));

    [Fact]
    public void Blocked_interstitials_are_refused_before_anything_is_asked()
    {
        using var rig = new AdsRig().Start();
        WaitForGap(rig);
        // This switch is static on AdsManager, not part of the rig's own manager, so it is shared
        // by whatever else runs in the process.
        AdsManager.BlockInterstitials = true;
        // Start-up has already made requests of its own, so the test compares counts before and
        // after the call instead of expecting zero.
        int before = rig.RequestsOf(rig.AdmobSdk, AdFormat.Interstitial);
        rig.Manager.PlayInterstitialAd(AdCallLocation.levelEnd);
        Assert.Equal(1, rig.Count("Interstitial is blocked"));
        Assert.False(rig.Overlays.IsShowing);
        Assert.Equal(before, rig.RequestsOf(rig.AdmobSdk, AdFormat.Interstitial));
    }

    /// <summary>
    /// Nothing fills here, so the refused call leaves its mark as exactly one extra request to both
    /// networks. The counts are taken after six seconds because a start-up retry landing between
    /// the two readings would be counted as well.
    /// </summary>
    [Fact]
    public void Without_a_ready_interstitial_the_refusal_has_asked_admob_and_then_max_to_load()
    {
        using var rig = new AdsRig(plan: AdsRig.NoFill(AdFormat.Interstitial)).Start();
        rig.Host.RunSeconds(6f); // the delayed retries over the id list are spent
        int admobBefore = rig.RequestsOf(rig.AdmobSdk, AdFormat.Interstitial);
        int maxBefore = rig.RequestsOf(rig.MaxSdk, AdFormat.Interstitial);
        rig.Manager.PlayInterstitialAd(AdCallLocation.levelEnd);
        Assert.Equal(1, rig.Count("Interstitial is not a available"));
        Assert.Equal(admobBefore + 1, rig.RequestsOf(rig.AdmobSdk, AdFormat.Interstitial));
        Assert.Equal(maxBefore + 1, rig.RequestsOf(rig.MaxSdk, AdFormat.Interstitial));
        Assert.False(rig.Overlays.IsShowing);
    }

    [Fact]
    public void Low_free_memory_refuses_the_interstitial()
    {
        using var rig = new AdsRig(availableMb: 149).Start();
        // With the gap over, memory is the reason left for the refusal, and the log line below
        // confirms it.
        WaitForGap(rig);
        rig.Manager.PlayInterstitialAd(AdCallLocation.levelEnd);
        Assert.Equal(1, rig.Count("Memory Is Not Availalble InterSitial"));
        Assert.False(rig.Overlays.IsShowing);
    }

    /// <summary>
    /// AdMob never fills and MAX holds an ad, yet six seconds in the gap is still running and
    /// nothing may show. The call still makes one AdMob request, so asking for availability starts
    /// a load even when the gap would forbid the show.
    /// </summary>
    [Fact]
    public void During_the_gap_nothing_shows_silently_but_admob_was_asked_and_max_was_not_needed()
    {
        using var rig = new AdsRig(plan: s => s.Ads.Admob.Plan.SetFillRate(AdFormat.Interstitial, 0)).Start();
        rig.Host.RunSeconds(6f);
        Assert.False(rig.Manager.adsGapOver);
        Assert.True(rig.Max.HasInterstitial(false));
        int admobBefore = rig.RequestsOf(rig.AdmobSdk, AdFormat.Interstitial);
        // Marks the end of the log so that the last assertion reads just the lines written by the
        // call, leaving out start-up output.
        int lines = rig.Logs.Lines.Count;
        rig.Manager.PlayInterstitialAd(AdCallLocation.levelEnd);
        Assert.False(rig.Overlays.IsShowing);
        Assert.Equal(admobBefore + 1, rig.RequestsOf(rig.AdmobSdk, AdFormat.Interstitial));
        Assert.DoesNotContain(rig.Logs.Lines.Skip(lines), l => l.Text.StartsWith("Interstitial", StringComparison.Ordinal) || l.Text.StartsWith("Memory", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows give the priority network, whether AdMob fills, whether MAX fills, and the start of the
    /// expected title. In the second row AdMob has priority but fills nothing, so the MAX ad must
    /// appear; the fourth row is the mirror case.
    /// </summary>
    [Theory]
    [InlineData(AdSdkType.Admob, true, true, "AdMob interstitial ad")]
    [InlineData(AdSdkType.Admob, false, true, "MAX interstitial ad")]
    [InlineData(AdSdkType.Applovin, true, true, "MAX interstitial ad")]
    [InlineData(AdSdkType.Applovin, true, false, "AdMob interstitial ad")]
    public void The_priority_network_shows_first_and_the_other_stands_in(AdSdkType priority, bool admobFills, bool maxFills, string shown)
    {
        using var rig = new AdsRig(s => s.interstitialAdPriority = priority, plan: s =>
        {
            s.Ads.Admob.Plan.SetFillRate(AdFormat.Interstitial, admobFills ? 1 : 0);
            s.Ads.Max.Plan.SetFillRate(AdFormat.Interstitial, maxFills ? 1 : 0);
        }).Start();
        WaitForGap(rig);
        rig.Manager.PlayInterstitialAd(AdCallLocation.levelEnd);
        Assert.True(rig.Overlays.IsShowing);
        Assert.StartsWith(shown, rig.Overlays.Current!.Title);
        // Both flags drop as soon as the ad is up, before it is closed: the return from the ad
        // must not bring an app-open ad, and a second interstitial must not follow.
        Assert.False(rig.Manager.CanShowNextAppOpen);
        Assert.False(rig.Manager.adsGapOver);
        if (shown.StartsWith("MAX", StringComparison.Ordinal)) Assert.False(rig.Max.IsRewardedReplacement);
    }

    [Fact]
    public void An_interstitial_pauses_the_game_until_it_is_closed_and_the_gap_is_then_ten_seconds()
    {
        using var rig = new AdsRig(s => s.interstitialAdPriority = AdSdkType.Admob).Start();
        WaitForGap(rig);
        // The finger goes down before the ad opens, and one frame lets the probe see it held;
        // without that the release check after the close would prove nothing.
        rig.Host.Pointer.Press(100, 100);
        rig.Host.Frame();
        Assert.True(rig.Probe.LastHeld);
        rig.Manager.PlayInterstitialAd(AdCallLocation.levelEnd);
        Assert.True(rig.Runtime.IsPaused);
        Assert.True(rig.Runtime.Pointer.Blocked);
        Assert.True(rig.Probe.Pauses[^1]);
        // The host runs eight more seconds under the ad, but the game's frame count and clock must
        // stay exactly where they were.
        int frames = rig.Probe.Frames;
        double time = rig.Runtime.Clock.Time;
        rig.Host.RunSeconds(8f);
        Assert.Equal(frames, rig.Probe.Frames);
        Assert.Equal(time, rig.Runtime.Clock.Time);
        Assert.True(rig.Overlays.CloseButtonShown);

        // Closing resumes the game within the call itself, as no frame runs before the next two
        // assertions.
        rig.Overlays.Close();
        Assert.False(rig.Runtime.IsPaused);
        Assert.False(rig.Probe.Pauses[^1]);
        rig.Host.RunFrames(2);
        Assert.False(rig.Probe.LastHeld); // the held finger reads as released after the ad
        Assert.Equal(10, rig.Manager.AdsGapTime);
        // The two frames since the close take about 0.03 s, so a timer restarted at 10 reads
        // roughly 9.97, inside the range.
        Assert.InRange(rig.Manager.adGapTimer, 9.9f, 10f);
        // The resume skipped its app-open ad and re-armed the next one.
        Assert.True(rig.Manager.CanShowNextAppOpen);
        Assert.False(rig.Overlays.IsShowing);
        Assert.Equal(1, rig.Count("Application Paused: True"));
        rig.Host.RunSeconds(2f);
        Assert.True(rig.Admob.HasInterstitial(false)); // the next one was loaded after the close
    }

    /// <summary>
    /// The timed overlay is still up at 4.9 s and gone by 5.2 s. The immediate one is up when the
    /// play call returns and gone within 0.05 s, which is three frames.
    /// </summary>
    [Theory]
    [InlineData(OverlayClosing.AfterDuration, 4.9f, 0.3f)]
    [InlineData(OverlayClosing.AtOnce, 0f, 0.05f)]
    public void Headless_overlays_close_themselves(OverlayClosing closing, float stillUp, float closedAfter)
    {
        using var rig = new AdsRig(s => s.interstitialAdPriority = AdSdkType.Admob, closing: closing).Start();
        WaitForGap(rig);
        rig.Manager.PlayInterstitialAd(AdCallLocation.levelEnd);
        Assert.True(rig.Overlays.IsShowing);
        // A zero means there is no moment at which the overlay is sure to be up after the call, so
        // that check is skipped.
        if (stillUp > 0)
        {
            rig.Host.RunSeconds(stillUp);
            Assert.True(rig.Overlays.IsShowing);
        }
        rig.Host.RunSeconds(closedAfter);
        Assert.False(rig.Overlays.IsShowing);
        rig.Host.Frame();
        Assert.Equal(10, rig.Manager.AdsGapTime);
    }

    /// <summary>
    /// Shows the MAX interstitial directly with the replacement flag set, without going through the
    /// manager. An ordinary close sets AdsGapTime to 10; here it must keep its earlier value, and
    /// the completion event must carry the replacement type.
    /// </summary>
    [Fact]
    public void A_max_interstitial_shown_as_a_rewarded_replacement_settles_the_rewarded_flow_when_hidden()
    {
        using var rig = new AdsRig(s => s.rewardedAdPriority = AdSdkType.Applovin).Start();
        WaitForGap(rig);
        int gapBefore = rig.Manager.AdsGapTime;
        rig.Max.ShowInterstitial(AdCallLocation.Revive, true);
        rig.Overlays.Close();
        rig.Host.Frame();
        Assert.True(rig.Max.IsRewardedReplacement);
        Assert.Equal(gapBefore, rig.Manager.AdsGapTime); // not ended as an interstitial
        var completes = rig.StandIns.Journal.Calls.Where(c => c.Service == "FirebaseAnalytics" && c.Event == "adImpression_Complete").ToList();
        Assert.Contains(completes, c => (string?)c["type"] == "rewarded_Replacement" && (string?)c["network"] == "Simple_Max");
    }
}
