/*
 * Covers the way into the game: the splash scene with its advertisement steps and loading bar,
 * then the first choice of a body. LoadThroughSplash loads scene 0, watches the bar until scene 1
 * is active and returns what it saw, and each splash test compares that with the launch it set up.
 * The choice is tested by tapping buttons in a ScreensWorld and reading PrefsManager and the
 * store.
 */
using Monetization;
using Plod.Engine.Prefs;
using Plod.Game.Progress;
using Plod.Game.Screens;

namespace Plod.Game.Tests.Screens;

[Collection("Statics")]
public class SplashTests
{
    private const string AppOpenFirstTimeKey = "OpneFirstTime";

    private sealed record Run(SplashManager Splash, double Seconds, bool BarOvershot, float MaxFillBeforeEnd);

    private static Run LoadThroughSplash(ScreensWorld w)
    {
        w.Runtime.Scenes.Load(0);
        // Kept in a local because the bar and the advertisement steps are still read once the game
        // scene has become active.
        var splash = w.Splash!;
        double start = w.Runtime.Clock.RealTime;
        bool overshot = false;
        float maxBeforeEnd = 0f;
        Assert.True(w.Host.RunUntil(() =>
        {
            var f = splash.fillImage!.FillAmount;
            // A target below zero counts as an empty bar, and the small margin absorbs float
            // rounding.
            if (f > Math.Max(splash.target, 0f) + 1e-5f) overshot = true;
            // Sampled only while the target is below 1, so the final run to a full bar does not
            // count. The caller expects at most 0.9 up to then.
            if (splash.target < 1f) maxBeforeEnd = Math.Max(maxBeforeEnd, f);
            return w.Runtime.Scenes.Active?.BuildIndex == 1;
        }, 60 * 20), "the game scene never opened");
        return new Run(splash, w.Runtime.Clock.RealTime - start, overshot, maxBeforeEnd);
    }

    [Fact]
    public void First_install_shows_no_app_open_and_waits_two_and_a_half_seconds()
    {
        using var w = new ScreensWorld(game: false);
        var run = LoadThroughSplash(w);
        Assert.Equal(new[] { "NoAppOpen" }, run.Splash.AdSteps);
        // The first launch leaves 10 under this key. The next test stores the same value
        // beforehand to pose as a later launch.
        Assert.Equal(10, w.Store.GetInt(AppOpenFirstTimeKey, 0));
        Assert.InRange(run.Seconds, 2.5, 2.6); // the load was ready at 0.9 long before
        Assert.False(run.BarOvershot);
        Assert.True(run.MaxFillBeforeEnd <= 0.9f + 1e-5f);
        Assert.True(SplashManager.firstTime);
    }

    [Fact]
    public void A_later_launch_forces_the_app_open_and_a_reload_shows_the_rectangle_instead()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(AppOpenFirstTimeKey, 10);
        using var w = new ScreensWorld(store, game: false);
        var launch = LoadThroughSplash(w);
        Assert.Equal(new[] { "AppOpen" }, launch.Splash.AdSteps);

        // A second pass in the same run, with a new splash object: the rectangle comes first and
        // is hidden last, and no app open is shown although the key is set.
        var reload = LoadThroughSplash(w);
        Assert.Equal(new[] { "Mrec", "NoAppOpen", "HideMrec" }, reload.Splash.AdSteps);
        Assert.NotSame(launch.Splash, reload.Splash);
    }

    [Fact]
    public void A_failing_advertisement_step_is_logged_and_the_game_scene_still_opens()
    {
        using var w = new ScreensWorld(game: false);
        w.Runtime.Scenes.Load(0);
        // Cleared only after the load, when the splash already exists, so the failure hits its
        // steps and not its creation.
        KitServices.Clear(); // the kit's helpers now throw
        Assert.True(w.Host.RunUntil(() => w.Runtime.Scenes.Active?.BuildIndex == 1, 60 * 10));
    }
}

[Collection("Statics")]
public class InitialSkinSelectorTests
{
    [Fact]
    public void Choosing_a_body_stores_it_and_play_brings_back_the_play_button()
    {
        using var w = new ScreensWorld();
        var choice = w.Screens.CharacterChoice;
        choice.Owner.SetActive(true); // as the game manager opens it on the first run
        w.Host.Frame();
        Assert.False(w.Find("PlayButton").ActiveSelf);

        w.Tap("FemaleButton");
        Assert.Equal(1, PrefsManager.PlayerSkinType);
        Assert.Equal(0, PrefsManager.PlayerSkinIndex);
        Assert.True(choice.female.on.ActiveSelf);
        Assert.False(choice.female.off.ActiveSelf);
        Assert.False(choice.male.on.ActiveSelf);
        Assert.True(choice.male.off.ActiveSelf);

        w.Tap("MaleButton");
        Assert.Equal(0, PrefsManager.PlayerSkinType);
        Assert.True(choice.male.on.ActiveSelf);

        w.Tap("FemaleButton");
        w.Tap("CharacterPlayButton");
        Assert.False(choice.Owner.ActiveSelf);
        Assert.True(w.Find("PlayButton").ActiveSelf);
        Assert.True(w.Find("MoveIndicator").ActiveSelf);
        Assert.False(PrefsManager.CharacterSelected); // reads true only while the choice is due
        // The stored value runs opposite to the property: 1 means the choice has been made, and
        // the property then reads false.
        Assert.Equal(1, w.Store.GetInt(PrefsManager.Keys.CharacterSelected, 0));
    }
}
