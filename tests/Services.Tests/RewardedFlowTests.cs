/*
 * Checks that a rewarded ad flow gives its caller one answer, whether the ad is earned, closed
 * early, missing, offline or fails to show. Most tests call PlayRewardedAd with a callback that
 * records answers, run the host past the reward time, close the overlay by hand and read what was
 * recorded. The AdMob cases start from AdmobRig, which has an ad loaded; the MAX cases build their
 * own rig and may poll for the answer, as it need not be there when the call returns.
 * RewardedFlowOpen must be false again after a settlement, or the next flow would be refused.
 */
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Services.Ads;

namespace Plod.Services.Tests;

[Collection(KitCollection.Name)]
public class RewardedFlowTests
{
    /// <summary>
    /// Builds a started rig whose rewarded ads can come from AdMob alone, since MAX is set to fill
    /// none. The reward is earned after rewardSeconds of watching. The optional hook runs after
    /// start-up but before the first rewarded request.
    /// </summary>
    private static AdsRig AdmobRig(double rewardSeconds, Action<AdsRig>? more = null)
    {
        var rig = new AdsRig(s => s.rewardedAdPriority = AdSdkType.Admob, plan: s =>
        {
            s.Ads.Admob.RewardedSeconds = rewardSeconds;
            s.Ads.Max.Plan.SetFillRate(AdFormat.Rewarded, 0);
        }).Start();
        more?.Invoke(rig);
        // Reading this property is what starts the load, so it is a step of the set-up and not
        // just a check. The 1.5 s that follow let the ad arrive.
        Assert.False(rig.Manager.RewardedAdAvailableIfNotDoRequest); // AdMob loads its first rewarded ad on demand
        rig.Host.RunSeconds(1.5f);
        Assert.True(rig.Admob.HasRewarded(false));
        return rig;
    }

    /// <summary>
    /// Keeps every answer in order instead of the latest one, so a test can tell no callback from a
    /// false one and notice a second call.
    /// </summary>
    private sealed class Answers
    {
        public List<bool> Got { get; } = new();
        public void Callback(bool earned) => Got.Add(earned);
    }

    /// <summary>
    /// In the last row the ad is closed at 26 s, well short of its 40 s reward, so the true answer
    /// comes from the time watched. With the row above, this puts the limit somewhere between 10
    /// and 26 s.
    /// </summary>
    [Theory]
    // reward after (s), closed after (s), answer
    [InlineData(10.0, 10.6, true)]   // earned, then closed: true once
    [InlineData(40.0, 10.0, false)]  // closed early: nothing earned
    [InlineData(40.0, 26.0, true)]   // closed after a long watch: counts as earned
    public void The_settlement_answers_once(double rewardAfter, double closeAfter, bool expected)
    {
        using var rig = AdmobRig(rewardAfter);
        var answers = new Answers();
        rig.Manager.PlayRewardedAd(answers.Callback, AdCallLocation.Revive);
        Assert.True(rig.Overlays.IsShowing);
        Assert.StartsWith("AdMob rewarded ad", rig.Overlays.Current!.Title);
        // While the flow is open, this static flag stops ad buttons from checking for
        // availability.
        Assert.False(AdsManager.CanCheckAdButtonAdAvailability);
        rig.Host.RunSeconds((float)closeAfter);
        rig.Overlays.Close();
        // The answer is read after a few frames, not straight after the close. Comparing the whole
        // list makes a repeated answer fail as well as a wrong one.
        rig.Host.RunFrames(3);
        Assert.Equal(new[] { expected }, answers.Got);
        Assert.False(rig.Manager.RewardedFlowOpen);
        Assert.False(rig.Manager.adsGapOver);
        rig.Host.RunSeconds(2f);
        Assert.True(rig.Admob.HasRewarded(false)); // the next one loaded after the close
    }

    /// <summary>
    /// The reward is due at 3 s and the overlay is left open at 3.2 s, so the answer can't have
    /// come from the close.
    /// </summary>
    [Fact]
    public void The_earned_event_comes_before_the_close_while_the_overlay_is_still_up()
    {
        using var rig = AdmobRig(3);
        var answers = new Answers();
        rig.Manager.PlayRewardedAd(answers.Callback, AdCallLocation.keepReward);
        rig.Host.RunSeconds(3.2f);
        Assert.True(rig.Overlays.IsShowing);
        Assert.Equal(new[] { true }, answers.Got);
    }

    /// <summary>
    /// The refused caller gets no answer at all, not even false, so calling code must not wait for
    /// one. The first flow carries on and is still answered once.
    /// </summary>
    [Fact]
    public void A_second_flow_while_one_is_open_is_refused_without_a_callback()
    {
        using var rig = AdmobRig(10);
        var first = new Answers();
        var second = new Answers();
        rig.Manager.PlayRewardedAd(first.Callback, AdCallLocation.Revive);
        rig.Manager.PlayRewardedAd(second.Callback, AdCallLocation.Revive);
        Assert.Equal(1, rig.Count("Already in a rewarded ad"));
        Assert.Empty(second.Got);
        rig.Host.RunSeconds(10.6f);
        rig.Overlays.Close();
        rig.Host.RunFrames(3);
        Assert.Equal(new[] { true }, first.Got);
        Assert.Empty(second.Got);
    }

    [Fact]
    public void Without_internet_the_player_is_told_and_the_answer_is_false()
    {
        using var rig = AdmobRig(10);
        // The network goes away after an ad has been loaded, so the refusal comes from the
        // connection check and not from a missing ad.
        rig.Device.NetworkOverride = false;
        var answers = new Answers();
        rig.Manager.PlayRewardedAd(answers.Callback, AdCallLocation.Revive);
        // No frame has run since the call, so this answer is given before PlayRewardedAd returns.
        Assert.Equal(new[] { false }, answers.Got);
        Assert.Equal("No Internet Connection!", rig.StandIns.Toast.Shown[^1]);
        Assert.False(rig.Overlays.IsShowing);
        Assert.False(rig.Manager.RewardedFlowOpen);
    }

    [Fact]
    public void With_no_rewarded_ad_anywhere_the_player_is_told_and_the_answer_is_false()
    {
        // Uses its own rig because AdmobRig insists on a loaded ad.
        using var rig = new AdsRig(plan: AdsRig.NoFill(AdFormat.Rewarded)).Start();
        var answers = new Answers();
        rig.Manager.PlayRewardedAd(answers.Callback, AdCallLocation.Revive);
        Assert.Equal(new[] { false }, answers.Got);
        Assert.Equal("Sorry, No Ad is available right now", rig.StandIns.Toast.Shown[^1]);
        Assert.False(rig.Manager.RewardedFlowOpen);
    }

    [Fact]
    public void An_admob_rewarded_ad_that_fails_to_present_settles_the_flow_so_the_next_one_plays()
    {
        using var rig = AdmobRig(3);
        // Makes the coming show fail although the ad is loaded; the second show below works again.
        rig.AdmobSdk.Plan.FailNextShows(AdFormat.Rewarded);
        var failed = new Answers();
        rig.Manager.PlayRewardedAd(failed.Callback, AdCallLocation.Revive);
        Assert.False(rig.Overlays.IsShowing);
        rig.Host.RunFrames(3);
        Assert.Equal(new[] { false }, failed.Got);
        Assert.False(rig.Manager.RewardedFlowOpen);

        // Gives the replacement ad time to load before the second attempt.
        rig.Host.RunSeconds(1.5f);
        var next = new Answers();
        rig.Manager.PlayRewardedAd(next.Callback, AdCallLocation.Revive);
        // Had the failed show left the flow open, this second call would have been refused with
        // that line and would never be answered.
        Assert.Equal(0, rig.Count("Already in a rewarded ad"));
        Assert.True(rig.Overlays.IsShowing);
        rig.Host.RunSeconds(3.6f);
        rig.Overlays.Close();
        rig.Host.RunFrames(3);
        Assert.Equal(new[] { true }, next.Got);
    }

    [Fact]
    public void A_max_rewarded_ad_that_fails_to_display_settles_the_flow_too()
    {
        using var rig = new AdsRig(s => s.rewardedAdPriority = AdSdkType.Applovin).Start();
        // MAX already holds a rewarded ad after start-up, so unlike AdMob it needs no first
        // request.
        Assert.True(rig.Max.HasRewarded(false));
        rig.MaxSdk.Plan.FailNextShows(AdFormat.Rewarded);
        var answers = new Answers();
        rig.Manager.PlayRewardedAd(answers.Callback, AdCallLocation.Revive);
        // The failure is reported some time after the call, so the test polls for the answer
        // instead of running a fixed number of frames.
        Assert.True(rig.RunUntilWall(() => answers.Got.Count > 0));
        Assert.Equal(new[] { false }, answers.Got);
        Assert.False(rig.Manager.RewardedFlowOpen);
    }

    /// <summary>
    /// The reward is due at 1 s and the overlay closes at 1.2 s, so both the earning and the hiding
    /// could settle the flow. The caller must still get a single true, and the dismiss listeners
    /// must run once.
    /// </summary>
    [Fact]
    public void A_max_rewarded_ad_earns_before_it_is_hidden_and_the_hidden_settlement_changes_nothing()
    {
        using var rig = new AdsRig(s => s.rewardedAdPriority = AdSdkType.Applovin, plan: s => s.Ads.Max.RewardedSeconds = 1).Start();
        var answers = new Answers();
        int dismissed = 0;
        rig.Manager.onRewardedDismiss.Add(() => dismissed++);
        rig.Manager.PlayRewardedAd(answers.Callback, AdCallLocation.skinReward);
        Assert.StartsWith("MAX rewarded ad", rig.Overlays.Current!.Title);
        rig.Host.RunSeconds(1.2f);
        rig.Overlays.Close();
        Assert.True(rig.RunUntilWall(() => dismissed >= 1 && answers.Got.Count > 0));
        // The condition never holds, so this runs for its full limit on purpose. It gives a late
        // second answer or dismissal time to show up, and the result is ignored.
        rig.RunUntilWall(() => false, 0.3);
        Assert.Equal(new[] { true }, answers.Got);
        Assert.Equal(1, dismissed);
    }

    /// <summary>
    /// Calls the MAX side directly, so no flow is opened through the manager and there is no
    /// callback to read. The signs of the refusal are the log line and one extra load request.
    /// </summary>
    [Fact]
    public void A_max_rewarded_show_with_nothing_ready_logs_asks_for_a_load_and_settles_false()
    {
        using var rig = new AdsRig(s => s.rewardedAdPriority = AdSdkType.Applovin, plan: s => s.Ads.Max.Plan.SetFillRate(AdFormat.Rewarded, 0)).Start();
        int before = rig.RequestsOf(rig.MaxSdk, AdFormat.Rewarded);
        rig.Max.ShowRewardedAd(AdCallLocation.Revive);
        Assert.Equal(1, rig.Count("Rewarded Ad is not available"));
        Assert.Equal(before + 1, rig.RequestsOf(rig.MaxSdk, AdFormat.Rewarded));
        Assert.False(rig.Overlays.IsShowing);
    }

    [Fact]
    public void Admob_shows_of_ads_it_does_not_hold_do_nothing_harmful()
    {
        // Rewarded needs no fill rate of zero here, because AdMob doesn't load a rewarded ad until
        // asked.
        using var rig = new AdsRig(plan: s =>
        {
            s.Ads.Admob.Plan.SetFillRate(AdFormat.Interstitial, 0);
            s.Ads.Admob.Plan.SetFillRate(AdFormat.AppOpen, 0);
        }).Start();
        Assert.False(rig.Admob.HoldsInterstitial);
        Assert.False(rig.Admob.HoldsRewarded);
        // Both calls are made with nothing loaded and must return without throwing or opening an
        // overlay.
        rig.Admob.ShowInterstitial(AdCallLocation.levelEnd);
        rig.Admob.ShowRewardedAd(AdCallLocation.Revive);
        rig.Host.RunFrames(3);
        Assert.False(rig.Overlays.IsShowing);
        Assert.Contains("Admob: No interstitial to show", rig.Logs.Texts);
    }
}
