using System.Text;
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Services.Ads;

namespace Plod.Services.Tests;

/// <summary>Plans as a player writes them for <c>--ad-faults</c>: read strictly, then played by the real
/// stand-ins under the kit.</summary>
[Collection(KitCollection.Name)]
public class AdFaultPlanTests
{
    /// <summary>
    /// The bytes come from the string; "plan.json" is only the label that the parser puts in front
    /// of its error messages.
    /// </summary>
    private static AdFaultPlan Parse(string json) => AdFaultPlan.Parse(Encoding.UTF8.GetBytes(json), "plan.json");

    /// <summary>
    /// Each row pairs a plan with a fragment of its expected message, and together they separate
    /// kinds of error. A fillRate of 1.5 is a valid number outside 0 to 1, while a failLoads of 1.5
    /// is refused for not being whole. The offline rows tell an end before its start (10 to 5) from
    /// an end left out.
    /// </summary>
    public static TheoryData<string, string> BadPlans => new()
    {
        { "{", "is not valid JSON" },
        { "[]", "must be an object" },
        { """{"admob": {"fill": 1}}""", "admob.fill is not a known field" },
        { """{"admob": {"fillRate": 1.5}}""", "admob.fillRate must be between 0 and 1" },
        { """{"max": {"latency": "slow"}}""", "max.latency must be a number" },
        { """{"max": {"latency": 601}}""", "max.latency must be between 0 and 600" },
        { """{"admob": {"formats": {"Video": {}}}}""", "admob.formats.Video is not a known field" },
        { """{"admob": {"formats": {"Rewarded": {"failLoads": 1.5}}}}""", "admob.formats.Rewarded.failLoads must be a whole number" },
        { """{"admob": {"formats": {"Rewarded": {"failShows": 5000}}}}""", "failShows must be between 0 and 1000" },
        { """{"consent": {"failUpdate": 1}}""", "consent.failUpdate must be true or false" },
        { """{"offline": [{"from": 10, "to": 5}]}""", "offline[0].to must be after from" },
        { """{"offline": [{"from": 10}]}""", "offline[0].to is missing" },
        { """{"offline": {"from": 1}}""", "offline must be a list" },
        { """{"admob": {}, "admob": {}}""", "admob is given twice" },
    };

    [Theory]
    [MemberData(nameof(BadPlans))]
    public void A_bad_plan_names_the_file_and_the_field(string json, string fragment)
    {
        var e = Assert.Throws<AdFaultPlanException>(() => Parse(json));
        Assert.StartsWith("plan.json: ", e.Message);
        Assert.Contains(fragment, e.Message);
        // Holds for the broken JSON row too: the parser's complaint must reach the player as a
        // single line.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_plan_with_a_byte_order_mark_and_comments_is_read()
    {
        // GetBytes never writes a byte order mark, so the preamble is put in front by hand. The
        // plan's first line is a comment, which strict JSON would refuse.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("""
            // no rewarded ads from MAX
            { "max": { "formats": { "Rewarded": { "fillRate": 0 } } }, "offline": [ { "from": 1, "to": 2 } ] }
            """)).ToArray();
        var plan = AdFaultPlan.Parse(bytes, "plan.json");
        Assert.Equal(0, plan.Max!.Formats[AdFormat.Rewarded].FillRate);
        Assert.Equal(new OfflineSpell(1, 2), Assert.Single(plan.Offline));
    }

    [Fact]
    public void A_plan_file_that_is_missing_is_one_line()
    {
        // The missing file must surface as an AdFaultPlanException, not as a raw I/O exception.
        // Contains leaves room for the folder in front of the file name.
        var e = Assert.Throws<AdFaultPlanException>(() => AdFaultPlan.Read("/no/such/plan.json"));
        Assert.Contains("plan.json: cannot be read", e.Message);
    }

    /// <summary>
    /// The order matters: the plan is applied after the rig is built but before Start, because
    /// Start runs the whole start-up plus 1.5 seconds in which the first loads are answered. A plan
    /// applied later would miss them.
    /// </summary>
    private static AdsRig Rig(string json, Action<AdsSetting>? configure = null)
    {
        var rig = new AdsRig(configure);
        Parse(json).Apply(rig.StandIns, rig.Runtime);
        return rig.Start();
    }

    [Fact]
    public void No_rewarded_fill_on_either_network_answers_the_revive_false_with_the_toast()
    {
        // AdMob's rate of 0 is set under Rewarded alone, MAX's for the network as a whole, so no
        // rewarded ad can come from either side.
        using var rig = Rig("""{"admob": {"formats": {"Rewarded": {"fillRate": 0}}}, "max": {"fillRate": 0}}""");
        var answers = new List<bool>();
        rig.Manager.PlayRewardedAd(answers.Add, AdCallLocation.Revive);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal("Sorry, No Ad is available right now", rig.StandIns.Toast.Shown[^1]);
        Assert.False(rig.Manager.RewardedFlowOpen);
        // Shows that the fault stays with its format: AdMob's other formats keep their fill, so an
        // interstitial must still be ready.
        Assert.True(rig.Admob.HasInterstitial(false) || rig.Max.HasInterstitial(false));
    }

    [Fact]
    public void A_show_that_fails_settles_the_flow_and_the_next_one_plays()
    {
        // One failing show on AdMob, and no fill on MAX, so that MAX cannot step in and hide the
        // failure.
        using var rig = Rig("""{"admob": {"formats": {"Rewarded": {"failShows": 1}}}, "max": {"fillRate": 0}}""",
            s => s.rewardedAdPriority = AdSdkType.Admob);
        Assert.False(rig.Manager.RewardedAdAvailableIfNotDoRequest); // AdMob loads its first rewarded ad on demand
        // Reading the property returned false but also asked for a load; this time lets the load
        // answer.
        rig.Host.RunSeconds(1.5f);
        Assert.True(rig.Admob.HasRewarded(false));
        var answers = new List<bool>();
        rig.Manager.PlayRewardedAd(answers.Add, AdCallLocation.Revive);
        Assert.False(rig.Overlays.IsShowing);
        // The failure reaches the callback within a few frames. The list must then hold exactly
        // one false, so the flow was settled once and not left open.
        rig.Host.RunFrames(3);
        Assert.Equal(new[] { false }, answers);
        // Gives a replacement ad time to load. The single planned failure is used up by now, so
        // the second show opens its overlay.
        rig.Host.RunSeconds(1.5f);
        rig.Manager.PlayRewardedAd(answers.Add, AdCallLocation.Revive);
        Assert.True(rig.Overlays.IsShowing);
    }

    [Fact]
    public void An_offline_spell_takes_the_network_away_for_its_span_only()
    {
        using var rig = Rig("""{"offline": [{"from": 30, "to": 40}]}""");
        Assert.True(rig.Device.IsNetworkReachable);
        // Start has already used up some run time, so the wait is measured from the clock. If it
        // stands at 4, this runs 30 - 4 + 1 = 27 seconds and lands at 31, inside the spell.
        rig.Host.RunSeconds((float)(30 - rig.Runtime.Clock.RealTime) + 1f);
        Assert.False(rig.Device.IsNetworkReachable);
        var answers = new List<bool>();
        rig.Manager.PlayRewardedAd(answers.Add, AdCallLocation.Revive);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal("No Internet Connection!", rig.StandIns.Toast.Shown[^1]);
        // From about 31 this reaches 41, just past the spell's end at 40.
        rig.Host.RunSeconds(10f);
        Assert.True(rig.Device.IsNetworkReachable);
    }

    [Fact]
    public void A_failed_consent_update_from_a_plan_leaves_admob_out_and_max_in()
    {
        // The rig leaves consent off by default and AdMob then starts without any update, so the
        // planned failure only matters with showConsentMsg on. MAX does not depend on the consent
        // step.
        using var rig = Rig("""{"consent": {"failUpdate": true}}""", s => s.showConsentMsg = true);
        Assert.False(rig.Admob.IsInitialized);
        Assert.True(rig.Max.IsInitialized);
    }
}

/// <summary>The same faults switched by hand on the ad-testing panel (F1) while playing.</summary>
[Collection(KitCollection.Name)]
public class FaultSwitchPanelTests
{
    /// <summary>
    /// Matches by prefix because a switch's label ends in its state, ": ON" or ": off", which
    /// changes with each press. An unknown label throws here instead of handing a bad index to
    /// Press.
    /// </summary>
    private static int Button(AdTesting panel, string label)
    {
        for (int i = 0; i < panel.ButtonCount; i++)
            if (panel.ButtonLabel(i).StartsWith(label, StringComparison.Ordinal)) return i;
        throw new InvalidOperationException("no button " + label);
    }

    [Fact]
    public void No_fill_on_both_networks_switched_on_the_panel_turns_the_next_rewarded_away_and_off_again_brings_it_back()
    {
        using var rig = new AdsRig(s => s.rewardedAdPriority = AdSdkType.Admob);
        var panel = rig.Kit.Panel;
        // Switched before the networks start, as a tester does on a fresh launch.
        panel.Press(Button(panel, "AdMob no fill"));
        // Press goes by index and works while the panel is still hidden; F1 only opens it further
        // down.
        panel.Press(Button(panel, "MAX no fill"));
        Assert.EndsWith(": ON", panel.ButtonLabel(Button(panel, "AdMob no fill")));
        rig.Start();
        rig.Keys.Press(Plod.Engine.Input.Key.F1);
        // The key stays down for two frames and the panel must still end up open, so holding the
        // key counts as one press and not as a toggle per frame.
        rig.Host.RunFrames(2);
        rig.Keys.Release(Plod.Engine.Input.Key.F1);
        Assert.True(panel.Visible);
        Assert.False(panel.ShowsFaults);
        rig.Keys.Press(Plod.Engine.Input.Key.F2);
        rig.Host.RunFrames(2);
        rig.Keys.Release(Plod.Engine.Input.Key.F2);
        Assert.True(panel.ShowsFaults);
        Assert.False(rig.Manager.RewardedAdAvailableIfNotDoRequest);
        // The read above also asks AdMob for a rewarded ad; these seconds let that load come back
        // without fill.
        rig.Host.RunSeconds(2f);
        var answers = new List<bool>();
        rig.Manager.PlayRewardedAd(answers.Add, AdCallLocation.Revive);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal("Sorry, No Ad is available right now", rig.StandIns.Toast.Shown[^1]);

        panel.Press(Button(panel, "AdMob no fill"));
        Assert.EndsWith(": off", panel.ButtonLabel(Button(panel, "AdMob no fill")));
        // Clearing the switch brings no ad at once: this read is still false, and the load it asks
        // for is answered in the next two seconds. MAX stays without fill, so the overlay that
        // opens is AdMob's.
        Assert.False(rig.Manager.RewardedAdAvailableIfNotDoRequest);
        rig.Host.RunSeconds(2f);
        rig.Manager.PlayRewardedAd(answers.Add, AdCallLocation.Revive);
        Assert.True(rig.Overlays.IsShowing);
    }

    [Fact]
    public void Offline_on_the_panel_takes_the_network_away_until_it_is_switched_off()
    {
        using var rig = new AdsRig().Start();
        var panel = rig.Kit.Panel;
        // The index stays valid across presses, so the same one switches the fault on and off
        // again.
        int offline = Button(panel, "Offline");
        panel.Press(offline);
        Assert.False(rig.Device.IsNetworkReachable);
        var answers = new List<bool>();
        rig.Manager.PlayRewardedAd(answers.Add, AdCallLocation.Revive);
        Assert.Equal("No Internet Connection!", rig.StandIns.Toast.Shown[^1]);
        panel.Press(offline);
        Assert.True(rig.Device.IsNetworkReachable);
    }
}
