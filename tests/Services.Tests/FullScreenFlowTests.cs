/*
 * Plays rewarded and interstitial ads through a simulated ads rig and checks that presses, loads
 * and closes stay matched when they overlap. Two tests script one exact overlap each: a second
 * load lands while an earlier ad is up, and the close must still reach the flow that opened it. A
 * seeded theory then mixes presses, failures, closes and waits at random and counts answers at the
 * end. Time moves when the rig's host is run, so the order of presses and runs decides which
 * overlap is tested.
 */
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Services.Ads;

namespace Plod.Services.Tests;

/// <summary>
/// Full-screen ads on screen while newer loads land: the ad on screen keeps its close, every opened
/// rewarded flow is answered once, and the press after a close is never refused as a second flow.
/// </summary>
[Collection(KitCollection.Name)]
public class FullScreenFlowTests
{
    /// <summary>
    /// Matched against the rig's log: a press made during an open flow must raise its count by one,
    /// other presses by none.
    /// </summary>
    private const string AlreadyOpen = "Already in a rewarded ad";
    private const string NoAd = "Sorry, No Ad is available right now";

    /// <summary>
    /// Matches by prefix, so whatever the log line adds after the title does not affect the count.
    /// </summary>
    private static int OverlaysUp(AdsRig rig, string title) =>
        rig.Logs.Lines.Count(l => l.Text.StartsWith("Overlay up: " + title, StringComparison.Ordinal));

    [Fact]
    public void A_rewarded_load_landing_while_an_admob_ad_is_on_screen_leaves_its_close_answered()
    {
        // AdMob has priority and MAX never fills a rewarded load, so the ad shown and the one
        // landing behind it both come from AdMob.
        using var rig = new AdsRig(s => s.rewardedAdPriority = AdSdkType.Admob,
            plan: s => s.Ads.Max.Plan.SetFillRate(AdFormat.Rewarded, 0)).Start();
        var first = new List<bool>();
        var second = new List<bool>();
        // Two quick taps with nothing loaded: two toasts, two loads 0.4 s apart.
        rig.Manager.PlayRewardedAd(first.Add, AdCallLocation.Revive);
        rig.Host.RunSeconds(0.4f);
        rig.Manager.PlayRewardedAd(second.Add, AdCallLocation.Revive);
        Assert.Equal(new[] { false }, first);
        Assert.Equal(new[] { false }, second);
        Assert.Equal(2, rig.StandIns.Toast.Shown.Count(t => t == NoAd));

        Assert.True(rig.Host.RunUntil(() => rig.Admob.HasRewarded(false), 120));
        var watched = new List<bool>();
        rig.Manager.PlayRewardedAd(watched.Add, AdCallLocation.Revive);
        Assert.True(rig.Overlays.IsShowing);
        rig.Host.RunSeconds(1.5f); // the second load lands behind the ad
        // Proves that the overlap really happened; without it the test could pass with no second
        // ad loaded.
        Assert.True(rig.Admob.HoldsRewarded);
        rig.Overlays.Close(); // before the reward
        rig.Host.RunFrames(3);

        // Closing before the reward answers false, exactly once, and ends the flow.
        Assert.Equal(new[] { false }, watched);
        Assert.False(rig.Manager.RewardedFlowOpen);
        var next = new List<bool>();
        rig.Manager.PlayRewardedAd(next.Add, AdCallLocation.keepReward);
        Assert.Equal(0, rig.Count(AlreadyOpen));
        // Two outcomes are accepted: an ad is up, or the press was answered false once. Silence is
        // not.
        Assert.True(rig.Overlays.IsShowing || next.SequenceEqual(new[] { false }));
    }

    [Fact]
    public void An_interstitial_load_landing_while_one_is_on_screen_leaves_its_close_answered()
    {
        using var rig = new AdsRig(plan: AdsRig.NoFill(AdFormat.Interstitial)).Start();
        int dismissed = 0;
        rig.Manager.onInterstitialDismiss.Add(() => dismissed++);
        Assert.True(rig.Host.RunUntil(() => rig.Manager.adsGapOver, 60 * 30)); // the retries over the id list are spent too
        // Filling starts after the gap has run out, so the first press finds nothing loaded and
        // the ad shown later comes from a load made after this line.
        rig.AdmobSdk.Plan.SetFillRate(AdFormat.Interstitial, 1);
        rig.Manager.PlayInterstitialAd(AdCallLocation.levelEnd);
        rig.Host.RunSeconds(0.4f);
        rig.Manager.PlayInterstitialAd(AdCallLocation.levelEnd);
        Assert.Equal(2, rig.Count("Interstitial is not a available"));

        Assert.True(rig.Host.RunUntil(() => rig.Admob.HasInterstitial(false), 120));
        rig.Manager.PlayInterstitialAd(AdCallLocation.levelEnd);
        Assert.StartsWith("AdMob interstitial ad", rig.Overlays.Current?.Title);
        rig.Host.RunSeconds(1.5f); // the second load lands behind the ad
        rig.Overlays.Close();
        rig.Host.RunFrames(3);

        Assert.Equal(1, dismissed);
        Assert.Equal(10, rig.Settings.interstitialGap);
        // Three frames after the close the timer still reads within 0.1 of the full 10. Had it
        // been running during the 1.5 s on screen, it would fall outside that tolerance.
        Assert.Equal(10f, rig.Manager.adGapTimer, 0.1f);
        // Two loads landed but one ad was shown, so a second completion event would fail here.
        Assert.Single(rig.StandIns.FirebaseAnalytics.Calls,
            c => c.Event == "adImpression_Complete" && Equals(c["type"], "interstitial"));
    }

    public static TheoryData<int> Seeds()
    {
        var seeds = new TheoryData<int>();
        for (int i = 1; i <= 24; i++) seeds.Add(i);
        return seeds;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Any_sequence_of_presses_loads_failures_and_closes_answers_each_flow_once(int seed)
    {
        // One generator feeds the settings, the plans and the steps, so a failing seed replays the
        // same choices. Adding or reordering a draw changes what the existing seeds test.
        var random = new Random(seed);
        double Between(double min, double max) => min + random.NextDouble() * (max - min);
        AdSdkType AnyNetwork() => random.Next(2) == 0 ? AdSdkType.Admob : AdSdkType.Applovin;
        double[] fills = { 0, 0.4, 0.8, 1 };

        using var rig = new AdsRig(s =>
        {
            s.rewardedAdPriority = AnyNetwork();
            s.interstitialAdPriority = AnyNetwork();
            s.AllowtoCheckRewardedad = random.Next(2) == 0; // the re-check starts loads of its own
        }, plan: s =>
        {
            foreach (var plan in new[] { s.Ads.Admob.Plan, s.Ads.Max.Plan })
                foreach (var format in new[] { AdFormat.Interstitial, AdFormat.Rewarded })
                {
                    plan.SetLatency(format, Between(0.2, 2.5));
                    plan.SetFillRate(format, fills[random.Next(fills.Length)]);
                }
            s.Ads.Admob.RewardedSeconds = Between(1, 8);
            s.Ads.Max.RewardedSeconds = Between(1, 8);
        }).Start();
        int dismissed = 0;
        rig.Manager.onInterstitialDismiss.Add(() => dismissed++);
        // Each list is also the callback's target, so an answer arriving many steps later still
        // lands in the list of the press that opened the flow.
        var opened = new List<List<bool>>();
        var log = new List<string>();

        // Reads the flow state and refusal count before pressing, because the press can change
        // both. With a flow open, the press must be refused and its own callback left unanswered,
        // so its list is dropped. Otherwise the list is kept for the final count, whether it was
        // answered at once or is still empty.
        void Press()
        {
            bool wasOpen = rig.Manager.RewardedFlowOpen;
            int refusals = rig.Count(AlreadyOpen);
            var answers = new List<bool>();
            rig.Manager.PlayRewardedAd(answers.Add, AdCallLocation.Revive);
            log.Add(wasOpen ? "press (flow open)" : "press");
            if (wasOpen)
            {
                Assert.Equal(refusals + 1, rig.Count(AlreadyOpen));
                Assert.Empty(answers);
                return;
            }
            Assert.True(refusals == rig.Count(AlreadyOpen), "a press with no open flow was refused: " + string.Join(", ", log));
            opened.Add(answers);
        }

        for (int step = 0; step < 120; step++)
        {
            // With no overlay up, 0-34 presses rewarded, 35-54 asks for an interstitial, 55-64
            // arms a failure and 65-99 waits; a roll of 60 arms a failure. With an overlay up,
            // 0-44 closes it and the rest keep watching.
            int roll = random.Next(100);
            if (rig.Overlays.IsShowing)
            {
                if (roll < 45)
                {
                    rig.Overlays.Close();
                    log.Add("close");
                }
                else log.Add("watch");
            }
            else if (roll < 35) Press();
            else if (roll < 55)
            {
                rig.Manager.PlayInterstitialAd(AdCallLocation.levelEnd);
                log.Add("interstitial");
            }
            else if (roll < 65)
            {
                var plan = random.Next(2) == 0 ? rig.AdmobSdk.Plan : rig.MaxSdk.Plan;
                var format = random.Next(2) == 0 ? AdFormat.Interstitial : AdFormat.Rewarded;
                // Arms a failure for a later load or show; this step presses nothing itself.
                if (random.Next(2) == 0) plan.FailNextLoads(format);
                else plan.FailNextShows(format);
                log.Add("failure");
            }
            else log.Add("wait");
            // Mostly quick taps, now and then a longer look.
            rig.Host.RunSeconds((float)(random.Next(4) == 0 ? Between(0.6, 3) : Between(1.0 / 60, 0.6)));
        }

        // Everything closes and settles; then the player presses again.
        for (int i = 0; i < 5 && (rig.Overlays.IsShowing || rig.Manager.RewardedFlowOpen); i++)
        {
            rig.Overlays.Close();
            rig.Host.RunSeconds(3f);
        }
        string trail = string.Join(", ", log);
        Assert.False(rig.Manager.RewardedFlowOpen, "a rewarded flow was never answered: " + trail);
        // Zero answers means a lost flow, two means a doubled one; the trail lists the steps that
        // led there.
        Assert.All(opened, answers => Assert.True(answers.Count == 1, $"answered {answers.Count} times: {trail}"));
        // Both networks are counted because the seed picks the priority; shown ads must equal
        // dismiss callbacks.
        int interstitials = OverlaysUp(rig, "AdMob interstitial ad") + OverlaysUp(rig, "MAX interstitial ad");
        Assert.True(interstitials == dismissed, $"{interstitials} interstitials shown, {dismissed} dismissed: {trail}");

        // A show that fails to present answers false a frame or two later.
        var last = new List<bool>();
        rig.Manager.PlayRewardedAd(last.Add, AdCallLocation.Revive);
        rig.Host.RunFrames(5);
        Assert.True(rig.Overlays.IsShowing || last.SequenceEqual(new[] { false }), "the last press neither showed nor answered: " + trail);
    }
}
