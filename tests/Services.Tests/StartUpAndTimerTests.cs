/*
 * Checks the start-up retry without a network and the timers that act on their own: the rewarded
 * recheck, the autoplayed interstitial and the idle interstitial. Settings are passed in as the
 * rig is built, Start brings the ad services up, and the host's frames then drive the timers. The
 * frame limits assume 60 frames to the second, so 60 * 30 allows 30 s.
 */
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Services.Ads;

namespace Plod.Services.Tests;

[Collection(KitCollection.Name)]
public class StartUpAndTimerTests
{
    [Fact]
    public void Offline_no_ad_service_starts_until_the_network_is_back()
    {
        // The rig is left unstarted while offline, so the host is run directly; Start follows once
        // the network is back.
        using var rig = new AdsRig();
        rig.Device.NetworkOverride = false;
        rig.Host.RunSeconds(7f);
        Assert.Equal(4, rig.Count("No Internet Re-Running Initialization"));
        Assert.False(rig.AdmobSdk.Initialized);
        Assert.False(rig.MaxSdk.HasSdkKey);
        Assert.DoesNotContain(AdsRig.AllStarted, rig.Logs.Texts);

        rig.Device.NetworkOverride = true;
        rig.Start();
        Assert.True(rig.Admob.IsInitialized);
        Assert.True(rig.Max.IsInitialized);
    }

    [Fact]
    public void The_rewarded_recheck_tops_up_the_priority_network_while_the_other_holds_an_ad()
    {
        using var rig = new AdsRig(s =>
        {
            s.AllowtoCheckRewardedad = true;
            s.AdsCheckingTime = 4f;
            s.rewardedAdPriority = AdSdkType.Admob;
        }).Start();
        Assert.True(rig.Max.HasRewarded(false));
        Assert.True(rig.Host.RunUntil(() => rig.Admob.HasRewarded(false), 60 * 10), "AdMob was never asked for a rewarded ad");
        int requests = rig.RequestsOf(rig.AdmobSdk, AdFormat.Rewarded);
        // Nine seconds cover two of the 4 s checks, so an unwanted reload would show in the
        // request count.
        rig.Host.RunSeconds(9f);
        // Once it holds one, the periodic question starts no load.
        Assert.Equal(requests, rig.RequestsOf(rig.AdmobSdk, AdFormat.Rewarded));
    }

    [Fact]
    public void With_autoplay_the_end_of_the_gap_announces_and_then_plays_an_interstitial()
    {
        // Start comes later here, because the listener and the shortened lead time must be in
        // place before the timers run.
        using var rig = new AdsRig(s =>
        {
            s.autoplayInterstitial = true;
            s.interstitialAdPriority = AdSdkType.Admob;
        });
        int announced = 0;
        rig.Manager.beforeAutoInterstitialPlay.Add(() => announced++);
        rig.Manager.invokeGapBeforeAutoInterstitialPlay = 1f;
        rig.Start();
        Assert.True(rig.Host.RunUntil(() => announced > 0, 60 * 30));
        Assert.False(rig.Overlays.IsShowing);
        // The announcement comes 1 s before the ad, and 70 frames are about 1.17 s, so the ad must
        // follow promptly.
        Assert.True(rig.Host.RunUntil(() => rig.Overlays.IsShowing, 70));
        Assert.Equal("AdMob interstitial ad", rig.Overlays.Current!.Title);
    }

    [Fact]
    public void An_idle_player_gets_an_interstitial_once_the_gap_is_over()
    {
        using var rig = new AdsRig(s =>
        {
            s.PlayIdleInterstital = true;
            s.IdleAdTime = 5;
            s.interstitialAdPriority = AdSdkType.Admob;
        }).Start();
        Assert.True(rig.Host.RunUntil(() => rig.Overlays.IsShowing, 60 * 30));
        Assert.Contains("showing ad times .....", rig.Logs.Texts);
        // Five idle seconds pass well before this, so a show no earlier than 16 s proves that
        // idling alone doesn't cut the gap short.
        Assert.True(rig.Runtime.Clock.Time >= 16.0, "the idle ad waited for the gap");
    }
}
