/*
 * Takes the kit through its consent step, debug panel, paid-impression reports and placeholder
 * drawing, each on an AdsRig. The rig has consent off, so consent tests set showConsentMsg and
 * choose who answers the form: the test through Overlays.Press, or the overlay itself with
 * OverlayClosing.AtOnce. Tests of a later launch build two rigs in turn over one data folder;
 * preferences start fresh in each, so only the files there carry the answer over. Drawing is
 * checked by painting into a RecordingPainter.
 */
using System.Numerics;
using Monetization;
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Engine.Input;
using Plod.Engine.UI;
using Plod.Services.Ads;

namespace Plod.Services.Tests;

[Collection(KitCollection.Name)]
public class ConsentAndPanelTests
{
    [Fact]
    public void Consent_is_asked_once_through_the_form_and_remembered_in_its_own_file()
    {
        using var dir = new ScratchFolder();
        using (var first = new AdsRig(s => s.showConsentMsg = true, dataDir: dir.Path))
        {
            // Runs only until the form opens, not through Start, because the state behind the open
            // form is what is checked: the runtime paused and AdMob not yet initialised.
            Assert.True(first.Host.RunUntil(() => first.Overlays.IsShowing, 600));
            Assert.Equal("Your privacy", first.Overlays.Current!.Title);
            Assert.True(first.Runtime.IsPaused);
            Assert.False(first.Admob.IsInitialized);
            first.Overlays.Press(1); // "Do not consent" is an answer too
            first.Start();
            Assert.True(first.Admob.IsInitialized);
            // Obtained means that an answer exists, not that it was yes. Which answer was given is
            // kept apart, in LastChoice.
            Assert.Contains("Debug Consent=>Obtained", first.Logs.Texts);
            Assert.Equal("Do not consent", first.StandIns.Ads.Consent.LastChoice);
            Assert.Contains("Obtained", File.ReadAllText(dir.File("consent.json")));
        }
        // The first rig is disposed by now. It has to be, since Dispose clears the static
        // KitServices and would otherwise take them from this one.
        using (var second = new AdsRig(s => s.showConsentMsg = true, dataDir: dir.Path))
        {
            second.Start();
            Assert.Equal(0, second.StandIns.Ads.Consent.FormsShown);
            Assert.True(second.Admob.IsInitialized);
        }
    }

    /// <summary>
    /// Covers a portrait window, a landscape one and a small one, as the form's layout depends on
    /// the window's size.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1280f, 720f)]
    [InlineData(400f, 700f)]
    public void The_consent_forms_answers_are_drawn_inside_its_panel(float width, float height)
    {
        using var rig = new AdsRig(s => s.showConsentMsg = true);
        Assert.True(rig.Host.RunUntil(() => rig.Overlays.IsShowing, 600));
        var painter = new Plod.Engine.UI.RecordingPainter(new System.Numerics.Vector2(width, height));
        rig.Overlays.Draw(painter);
        var rounded = painter.OfKind(Plod.Engine.UI.PaintKind.RoundedRect);
        // Relies on the drawing order: the panel is painted before its answers. Another rounded
        // box in the form would break both this index and the count.
        var panel = rounded[0].Rect;
        Assert.Equal(3, rounded.Count); // the panel and its two answers
        foreach (var b in rounded.Skip(1))
            Assert.True(b.Rect.X >= panel.X && b.Rect.Y >= panel.Y && b.Rect.X + b.Rect.Width <= panel.X + panel.Width && b.Rect.Y + b.Rect.Height <= panel.Y + panel.Height,
                $"an answer at {b.Rect} leaves the panel {panel}");
        // The answers are only measured against the panel, so the panel itself must fit the canvas
        // width, or they could sit inside it and still be off screen.
        Assert.True(panel.Width <= Plod.Engine.UI.UiCanvas.RootFor(painter.ScreenSize).Rect.Width);
    }

    [Fact]
    public void A_fresh_device_knows_nothing_until_the_update_and_then_shows_the_form_before_admob_starts()
    {
        using var dir = new ScratchFolder();
        using var rig = new AdsRig(s => s.showConsentMsg = true, dataDir: dir.Path);
        var consent = rig.StandIns.Ads.Consent;
        // Read before any frame has run: with an empty folder there is no stored answer, and ads
        // may not be requested yet.
        Assert.Equal(ConsentStatus.Unknown, consent.ConsentStatus);
        Assert.False(consent.CanRequestAds);

        Assert.True(rig.Host.RunUntil(() => rig.Overlays.IsShowing, 600));
        Assert.Equal(1, consent.Updates);
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
        // The update has been answered with Required, yet AdMob has to wait for the form as well.
        Assert.False(rig.AdmobSdk.Initialized);
        rig.Overlays.Press(0);
        rig.Start();
        Assert.True(rig.Admob.IsInitialized);
        // AdMob can be started from a stored answer or after the form, and one launch must not do
        // both.
        Assert.Equal(1, rig.Count("Admob: Initializing"));
    }

    /// <summary>
    /// The two rows reach a stored status by different ways: in the first the form is shown and
    /// answered at once, in the second the region needs no form.
    /// </summary>
    [Theory]
    // first launch's region, status stored by it
    [InlineData(ConsentDebugGeography.Disabled, ConsentStatus.Obtained)]
    [InlineData(ConsentDebugGeography.NotEEA, ConsentStatus.NotRequired)]
    public void A_stored_answer_starts_admob_at_once_and_the_information_is_still_refreshed(ConsentDebugGeography region, ConsentStatus stored)
    {
        using var dir = new ScratchFolder();
        using (var first = new AdsRig(s => { s.showConsentMsg = true; s.debugGeography = region; }, dataDir: dir.Path, closing: OverlayClosing.AtOnce))
        {
            first.Start();
            Assert.True(first.Admob.IsInitialized);
            Assert.Equal(stored, first.StandIns.Ads.Consent.ConsentStatus);
        }
        // A slow refresh on the later launch: AdMob does not wait for it.
        using var later = new AdsRig(s => s.showConsentMsg = true, dataDir: dir.Path, plan: s => s.Ads.Consent.UpdateSeconds = 30);
        var consent = later.StandIns.Ads.Consent;
        // The later rig sets no region and has not run a frame, so this status can only come from
        // the file in the shared folder.
        Assert.Equal(stored, consent.ConsentStatus);
        later.Start();
        Assert.True(later.Admob.IsInitialized);
        Assert.Equal(1, consent.Updates);
        // The refresh was asked for but takes 30 seconds, longer than the start-up, so AdMob is
        // running before any answer has come.
        Assert.Equal(0, consent.UpdatesAnswered);
        // The request was made during Start, so 30 more seconds are enough whatever the exact
        // moment. The late answer may neither open a form nor initialise AdMob a second time.
        later.Host.RunSeconds(30f);
        Assert.Equal(1, consent.UpdatesAnswered);
        Assert.Equal(0, consent.FormsShown);
        Assert.Equal(1, later.Count("Admob: Initializing"));
    }

    [Fact]
    public void A_failed_refresh_on_a_later_launch_leaves_the_started_network_running()
    {
        using var dir = new ScratchFolder();
        // The using statement disposes this launch before the next line. Closing AtOnce answers
        // the form, which leaves the stored answer the later launch needs.
        using (var first = new AdsRig(s => s.showConsentMsg = true, dataDir: dir.Path, closing: OverlayClosing.AtOnce)) first.Start();
        // The plan callback runs in the rig's constructor before the scene is built, so the
        // failure is armed before the kit can ask for its update.
        using var later = new AdsRig(s => s.showConsentMsg = true, dataDir: dir.Path, plan: s => s.Ads.Consent.FailNextUpdate = true).Start();
        Assert.True(later.Admob.IsInitialized);
        Assert.Equal(1, later.StandIns.Ads.Consent.UpdatesAnswered);
        // A failed refresh must leave the stored status as it was, not set it back to Unknown.
        Assert.Equal(ConsentStatus.Obtained, later.StandIns.Ads.Consent.ConsentStatus);
    }

    [Fact]
    public void The_consent_request_carries_the_settings_and_a_test_device_in_test_builds()
    {
        // Closing AtOnce lets Start get past the form, since the EEA region calls for one.
        using var rig = new AdsRig(s =>
        {
            s.showConsentMsg = true;
            s.testAds = true;
            s.tagForUnderAgeOfConsent = true;
            s.debugGeography = ConsentDebugGeography.EEA;
        }, closing: OverlayClosing.AtOnce).Start();
        var request = rig.StandIns.Ads.Consent.LastRequest!;
        Assert.True(request.TagForUnderAgeOfConsent);
        Assert.Equal(ConsentDebugGeography.EEA, request.DebugSettings.DebugGeography);
        var id = Assert.Single(request.DebugSettings.TestDeviceHashedIds);
        // Checks only the shape of the device id, 32 upper-case hex digits, not its value.
        Assert.Matches("^[0-9A-F]{32}$", id);
        Assert.True(rig.Admob.IsInitialized);
        // Test builds request the published sample ids.
        Assert.All(rig.AdmobSdk.Requests, r => Assert.StartsWith("ca-app-pub-3940256099942544/", r.UnitId));
    }

    [Fact]
    public void A_failed_consent_update_leaves_admob_uninitialised_for_the_run()
    {
        // No data folder is given, so there is no stored answer to fall back on. That is the
        // difference from a failed refresh on a later launch, where AdMob keeps running.
        using var rig = new AdsRig(s => s.showConsentMsg = true, plan: s => s.Ads.Consent.FailNextUpdate = true).Start();
        Assert.False(rig.Admob.IsInitialized);
        Assert.Equal(0, rig.StandIns.Ads.Consent.FormsShown);
        Assert.Empty(rig.AdmobSdk.Requests);
        Assert.True(rig.Max.IsInitialized);
    }

    [Fact]
    public void Without_the_consent_step_admob_starts_at_once_and_asks_for_its_four_formats()
    {
        using var rig = new AdsRig().Start();
        Assert.True(rig.Admob.IsInitialized);
        // The order of the first four requests is fixed here; Take leaves room for later reloads.
        Assert.Equal(new[] { AdFormat.Interstitial, AdFormat.AppOpen, AdFormat.Banner, AdFormat.Mrec }, rig.AdmobSdk.Requests.Take(4).Select(r => r.Format));
        Assert.True(rig.AdmobSdk.EventsOnMainThread);
        // AdMob's rewarded ad is loaded on demand, so a plain start must not ask for it.
        Assert.DoesNotContain(rig.AdmobSdk.Requests, r => r.Format == AdFormat.Rewarded);
    }

    [Fact]
    public void The_debug_panel_is_hidden_until_f1_and_offers_the_nine_operations_first()
    {
        using var rig = new AdsRig().Start();
        var panel = rig.Kit.Panel;
        var painter = new RecordingPainter(new Vector2(540f, 960f));
        // Draws once before F1, to show that a hidden panel paints nothing and does not merely
        // report itself as hidden.
        rig.Runtime.RequireService<Plod.Engine.UI.ScreenLayers>().DrawAll(painter);
        Assert.False(panel.Visible);
        Assert.DoesNotContain(painter.Texts(), t => t == "Show Banner");

        rig.Keys.Press(Key.F1);
        rig.Host.Frame();
        // The key has to come up again, or the second F1 at the end would not count as a new
        // press.
        rig.Keys.Release(Key.F1);
        rig.Host.Frame();
        Assert.True(panel.Visible);
        // The order is part of the contract, as Press takes an index: 7 below is "Switch To Admob"
        // and 8 is "Switch To Applovin".
        Assert.Equal(new[] { "Show Banner", "Hide Banner", "Destroy Banner", "Show Rewarded", "Show Mrec", "Hide Mrec", "Destroy Mrec", "Switch To Admob", "Switch To Applovin" },
            Enumerable.Range(0, 9).Select(panel.ButtonLabel));
        rig.Runtime.RequireService<Plod.Engine.UI.ScreenLayers>().DrawAll(painter);
        Assert.Contains(painter.Texts(), t => t == "Show Banner");
        Assert.Contains(painter.Texts(), t => t.StartsWith("AdMob inter:", StringComparison.Ordinal));
        // MAX has a rewarded ad ready straight after start-up, unlike AdMob.
        Assert.Contains(painter.Texts(), t => t.StartsWith("MAX inter:yes rewarded:yes banner:yes mrec:yes", StringComparison.Ordinal));

        panel.Press(7);
        Assert.Contains("Switching to Admob", rig.Logs.Texts);
        // The switch shows in the settings object itself. The rewarded priority is read after one
        // switch and the interstitial priority after the other, so both fields are seen to follow
        // the panel.
        Assert.Equal(AdSdkType.Admob, rig.Settings.rewardedAdPriority);
        panel.Press(8);
        Assert.Equal(AdSdkType.Applovin, rig.Settings.interstitialAdPriority);

        rig.Keys.Press(Key.F1);
        rig.Host.Frame();
        Assert.False(panel.Visible);
    }

    [Fact]
    public void A_click_on_a_panel_button_runs_its_operation()
    {
        using var rig = new AdsRig().Start();
        var panel = rig.Kit.Panel;
        panel.Visible = true;
        // Sized like the device's screen, so that a position recorded by the painter can be used
        // as a tap position.
        var painter = new RecordingPainter(rig.Device.ScreenSize);
        rig.Runtime.RequireService<Plod.Engine.UI.ScreenLayers>().DrawAll(painter);
        var label = painter.OfKind(PaintKind.Text).First(t => t.Text == "Switch To Admob");
        // Two units in from the label's corner, so the tap falls inside the button and not on an
        // edge.
        rig.Host.Tap(label.Position.X + 2, label.Position.Y + 2);
        Assert.Contains("Switching to Admob", rig.Logs.Texts);
    }

    [Fact]
    public void Paid_impressions_reach_the_revenue_reports_with_simulated_revenue()
    {
        // AdMob is put first for interstitials so that the ad played is AdMob's; the MAX
        // impression comes from its banner.
        using var rig = new AdsRig(s => { s.interstitialAdPriority = AdSdkType.Admob; s.UseSolarEngine = true; s.SolorEnginAppKey = "se"; }).Start();
        // An interstitial has to wait for the configured gap (16 in the rig), so frames run until
        // the manager reports it over.
        Assert.True(rig.Host.RunUntil(() => rig.Manager.adsGapOver, 60 * 30));
        rig.Manager.PlayInterstitialAd(AdCallLocation.levelEnd);
        bool Reported(string key, string value) => rig.StandIns.Journal.Calls.Any(c => c.Event == "ad_impression" && (string?)c[key] == value);
        // The reports pass through handlers that wait on signals in real time, so frames alone are
        // not enough; RunUntilWall sleeps between them and gives up after 5 seconds.
        Assert.True(rig.RunUntilWall(() => Reported("ad_format", "Admob_Interstitial") && Reported("ad_platform", "AppLovin")));
        var impressions = rig.StandIns.Journal.Calls.Where(c => c.Event == "ad_impression").ToList();
        var admob = impressions.First(c => (string?)c["ad_format"] == "Admob_Interstitial");
        Assert.Equal("USD", admob["currency"]);
        // Revenue is simulated, so a range is checked and not one figure. Convert accepts
        // whichever numeric type the journal kept.
        Assert.InRange(Convert.ToDouble(admob["value"], System.Globalization.CultureInfo.InvariantCulture), 0.0008, 0.004);
        var max = impressions.First(c => (string?)c["ad_platform"] == "AppLovin");
        Assert.Equal("Applovin_Banner", max["ad_format"]);
        Assert.False(string.IsNullOrEmpty((string?)max["ad_source"]));
        Assert.Contains(rig.StandIns.SolarEngine.Impressions, i => i.MediationPlatform == "admob" && i.AdType == (int)SEAdType.Interstitial_Ads && i.Ecpm > 0);
    }

    [Fact]
    public void Placeholders_are_drawn_with_their_labels_and_the_overlay_covers_the_window()
    {
        using var rig = new AdsRig(s => s.interstitialAdPriority = AdSdkType.Admob).Start();
        var layers = rig.Runtime.RequireService<Plod.Engine.UI.ScreenLayers>();
        var painter = new RecordingPainter(rig.Device.ScreenSize);
        layers.DrawAll(painter);
        Assert.Contains(painter.Texts(), t => t.StartsWith("MAX banner 320x50 · ", StringComparison.Ordinal));

        Assert.True(rig.Host.RunUntil(() => rig.Manager.adsGapOver, 60 * 30));
        rig.Manager.PlayInterstitialAd(AdCallLocation.levelEnd);
        // The texts below depend on this time: the countdown reads "Ends in 2 s" 3.5 seconds after
        // the ad was asked for, and another wait would show another number.
        rig.Host.RunSeconds(3.5f);
        // A new painter, so that the checks see only this drawing and not the one made before the
        // ad.
        painter = new RecordingPainter(rig.Device.ScreenSize);
        layers.DrawAll(painter);
        Assert.Contains(painter.Boxes(), b => b.Width == rig.Device.ScreenSize.X && b.Height == rig.Device.ScreenSize.Y);
        Assert.Contains(painter.Texts(), t => t == "AdMob interstitial ad");
        Assert.Contains(painter.Texts(), t => t == "Ends in 2 s");
        Assert.Contains(painter.Texts(), t => t == "X");
    }
}
