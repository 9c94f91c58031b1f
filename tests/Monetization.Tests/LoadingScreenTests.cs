/*
 * Checks the timing, bar position and end events of the splash and MREC loading screens by running
 * a bare runtime for simulated seconds. Each test adds the screen as a component, sets its fields
 * in the AddComponent callback, then steps the host and reads the fill, the event count and the
 * static isLoading flag. How a screen behaves depends on how long the runtime had been running
 * when it was added, so some tests let seconds pass first. The static state is why these tests
 * share the kit collection.
 */
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Engine.Hosting;

namespace Plod.Monetization.Tests;

[Collection(KitCollection.Name)]
public class LoadingScreenTests
{
    private static (Runtime, HeadlessHost) Run()
    {
        var runtime = new Runtime();
        return (runtime, new HeadlessHost(runtime));
    }

    /// <summary>
    /// The fill grows by 2/7 a second up to about 0.7, then by 0.5/7. After 2.4 s it is near 0.686,
    /// which puts the 600-wide bar near -189. The first part takes 2.45 s and the remaining 0.3
    /// takes 4.2 s, so the end falls near 6.65 s, between the checks at 6.5 and 6.7.
    /// </summary>
    [Fact]
    public void A_splash_at_start_fills_slower_past_the_slow_down_and_ends_with_its_event()
    {
        var (runtime, host) = Run();
        int ended = 0;
        var splash = runtime.CreateObject("Splash").AddComponent<SplashScreenManager>(s => s.onSplashScreenEnded.Add(() => ended++));
        Assert.True(SplashScreenManager.isLoading);
        Assert.True(splash.FirstTimeLoad);
        host.RunSeconds(2.4f);
        Assert.InRange(splash.LastFill, 0.66f, 0.7f);
        Assert.InRange(splash.FillX, -600f * 0.34f, -600f * 0.3f);
        host.RunSeconds(4.1f);
        Assert.Equal(0, ended);
        Assert.True(SplashScreenManager.isLoading);
        host.RunSeconds(0.2f);
        Assert.Equal(1, ended);
        Assert.False(SplashScreenManager.isLoading);
        Assert.True(splash.Owner.IsDestroyed);
        Assert.Equal(0f, splash.FillX);
    }

    /// <summary>
    /// X runs from the authored -400 to 0 in step with the fill: at about 0.686 it is near -126. Y
    /// is set to 0 and the authored 12 is not kept.
    /// </summary>
    [Fact]
    public void An_authored_bar_is_moved_from_its_start_to_zero()
    {
        var (runtime, host) = Run();
        var bar = runtime.CreateObject("Bar").AddComponent<Plod.Engine.UI.UiRect>(r => r.Offset = new System.Numerics.Vector2(-400f, 12f));
        var splash = runtime.CreateObject("Splash").AddComponent<SplashScreenManager>(s => s.loadingFillRT = bar);
        host.RunSeconds(2.4f);
        Assert.Equal(-400f + 400f * splash.LastFill, bar.Offset.X, 2);
        Assert.Equal(0f, bar.Offset.Y);
        host.RunSeconds(5f);
        Assert.Equal(0f, bar.Offset.X);
    }

    /// <summary>
    /// After five seconds of running the splash skips its fill and is destroyed on its first frame.
    /// The event then fires only if invokeSplashScreenEndedOnSceneLoad is set.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_splash_after_the_first_seconds_ends_on_its_first_frame(bool invokeOnSceneLoad, int expectedEvents)
    {
        var (runtime, host) = Run();
        host.RunSeconds(5f);
        int ended = 0;
        var splash = runtime.CreateObject("Splash").AddComponent<SplashScreenManager>(s =>
        {
            s.invokeSplashScreenEndedOnSceneLoad = invokeOnSceneLoad;
            s.onSplashScreenEnded.Add(() => ended++);
        });
        host.Frame();
        Assert.Equal(expectedEvents, ended);
        Assert.True(splash.Owner.IsDestroyed);
        Assert.False(SplashScreenManager.isLoading);
    }

    [Fact]
    public void Fill_immediately_multiplies_the_step_until_0_925()
    {
        var (runtime, host) = Run();
        var splash = runtime.CreateObject("Splash").AddComponent<SplashScreenManager>();
        SplashScreenManager.FillImmediately();
        host.Frame(); // first frame: brought to front, one step
        float dt = host.FrameTime;
        float f0 = splash.LastFill;
        // One step is dt / 7 times the rate 2 of the early part, times the boost of 15. Past 0.7
        // the rate is 0.5 with the same boost, and from 0.925 the boost is gone.
        Assert.Equal(dt / 7f * 2f * 15f, f0, 5);
        host.RunUntil(() => splash.LastFill > 0.7f);
        float before = splash.LastFill;
        host.Frame();
        Assert.Equal(dt / 7f * 0.5f * 15f, splash.LastFill - before, 4);
        host.RunUntil(() => splash.LastFill >= 0.925f || splash.IsDestroyed);
        // A large step could finish the fill and destroy the splash before this check, so the last
        // part is measured only while it still exists.
        if (!splash.IsDestroyed)
        {
            before = splash.LastFill;
            host.Frame();
            Assert.Equal(dt / 7f * 0.5f, splash.LastFill - before, 4);
        }
    }

    [Fact]
    public void Fill_immediately_without_a_splash_writes_its_error()
    {
        using var kit = new Kit();
        SplashScreenManager.FillImmediately();
        Assert.Contains("Splash Screen Instance was not found", kit.Logs.Texts);
    }

    /// <summary>
    /// Added at time zero, the screen ends on the first frame without showing its MREC, and the
    /// event depends on invokeScreenEndFirstTime.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void An_mrec_screen_at_start_ends_at_once_without_a_rectangle(bool invokeFirstTime, int expectedEvents)
    {
        var (runtime, host) = Run();
        int ended = 0;
        var screen = runtime.CreateObject("Loading").AddComponent<MrecLoadingScreen>(s =>
        {
            s.invokeScreenEndFirstTime = invokeFirstTime;
            s.onLoadingScreenEnded.Add(() => ended++);
        });
        host.Frame();
        Assert.Equal(expectedEvents, ended);
        Assert.False(screen.MrecShown);
        Assert.True(screen.Owner.IsDestroyed);
        Assert.False(MrecLoadingScreen.isLoading);
    }

    [Fact]
    public void An_mrec_screen_later_fills_for_about_six_and_a_half_seconds_and_fires_its_event()
    {
        var (runtime, host) = Run();
        // Four seconds must pass first; a screen added at the start would end at once, as the test
        // above shows.
        host.RunSeconds(4f);
        int ended = 0;
        var screen = runtime.CreateObject("Loading").AddComponent<MrecLoadingScreen>(s => s.onLoadingScreenEnded.Add(() => ended++));
        host.Frame();
        Assert.True(screen.MrecShown);
        Assert.True(MrecLoadingScreen.isLoading);
        // With the single frame before it, this is just over 6.5 s and the event must not have
        // fired; a further 0.25 s must bring it.
        host.RunSeconds(6.5f);
        Assert.Equal(0, ended);
        host.RunSeconds(0.25f);
        Assert.Equal(1, ended);
        Assert.True(screen.Owner.IsDestroyed);
    }
}
