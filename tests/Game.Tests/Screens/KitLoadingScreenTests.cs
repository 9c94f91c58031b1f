using Monetization.AdsManagement;
using Plod.Engine.UI;
using Plod.Game.Scenes;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Screens;

/// <summary>The kit's loading screens in the splash scene of the composed game: the first load of the
/// run and the reload after a race the bot played.</summary>
[Collection("Statics")]
public class KitLoadingScreenTests
{
    private static bool ShowsRectangleAd(GameHarness game)
    {
        var painter = new RecordingPainter(game.Device.ScreenSize);
        ScreenLayers.Of(game.Runtime).DrawAll(painter);
        return painter.Texts().Exists(t => t.Contains("rectangle", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_first_load_fills_the_services_strip_and_a_reload_covers_the_splash_with_the_rectangle_ad()
    {
        using var race = BotRace.OnLevel(0);
        var rt = race.Game.Runtime;
        float stripFill = 0f;
        bool mrecScreenAtLaunch = false, rectangleAtLaunch = false, launched = false;
        race.Play(() =>
        {
            if (launched) return;
            if (rt.Scenes.Active?.BuildIndex != GameScenes.Splash) { launched = true; return; }
            if (SplashScreenManager.Current is { } s) stripFill = s.LastFill;
            mrecScreenAtLaunch |= MrecLoadingScreen.isLoading;
            rectangleAtLaunch |= ShowsRectangleAd(race.Game);
        });
        Assert.True(stripFill > 0.3f, $"the services strip filled to {stripFill}");
        Assert.False(mrecScreenAtLaunch);
        Assert.False(rectangleAtLaunch);

        // The bot has reported its race: the game is reloading through the splash scene.
        Assert.Equal(GameScenes.Splash, rt.Scenes.Active?.BuildIndex);
        Assert.Null(SplashScreenManager.Current);
        Assert.True(race.Game.Host.RunUntil(() => MrecLoadingScreen.Current is { MrecShown: true } && ShowsRectangleAd(race.Game), 60),
            "the reload shows no rectangle ad on the loading screen");
        var screen = MrecLoadingScreen.Current!;
        Assert.True(race.Game.Host.RunUntil(() => rt.Scenes.Active?.BuildIndex == GameScenes.Game, 60 * 10));
        Assert.True(screen.IsDestroyed);
        Assert.False(MrecLoadingScreen.isLoading);
        Assert.False(ShowsRectangleAd(race.Game));
    }
}
