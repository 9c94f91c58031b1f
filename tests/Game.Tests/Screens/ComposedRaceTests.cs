/*
 * Plays one whole first run by taps on a headless host, over the shipped content and an empty
 * in-memory store. Two scenes are registered by hand, and their order gives the build indices the
 * test waits on: 0 for the splash, 1 for the game. Each load of scene 1 builds a new set of
 * screens into the captured `screens` variable, which the taps and assertions then read, so
 * nothing may be tapped before that scene has loaded.
 */
using Monetization;
using Plod.App;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;
using Plod.Engine.UI;
using Plod.Game.Audio;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Scenes;
using Plod.Game.Screens;
using Plod.Game.Tests.Content;
using Plod.Services.Haptics;

namespace Plod.Game.Tests.Screens;

/// <summary>The screens composed with the kit and the race as the build list does, played by taps:
/// the first run's body choice, a race held to the finish, the result panel and the reload.</summary>
[Collection("Statics")]
public class ComposedRaceTests
{
    [Fact]
    public void A_first_race_played_through_the_screens()
    {
        // Static state outlives a single test, so it is cleared before any scene is built.
        SettingsHandlerSOUND_HAPTICS.ResetForNewRun();
        SplashManager.ResetForNewRun();
        var store = new MemoryPreferenceStore();
        using var dataDir = new ScratchFolder();
        var (content, ads) = GameSession.LoadContent(ContentFolder.Shipped);
        var device = new DeviceFacts { NowOverride = ScreensWorld.Now, NetworkOverride = true, ScreenSize = new System.Numerics.Vector2(540f, 960f) };
        using var session = GameSession.Open(new GameSessionOptions { ContentDir = ContentFolder.Shipped, Store = store, DataDir = dataDir.Path, Device = device });
        var rt = session.Runtime;
        RecordingVibrator.Install(rt);
        ScreenSet? screens = null;
        rt.Scenes.Add(new SceneDefinition("splash", s =>
        {
            KitScene.Build(rt, ads);
            // The splash scene loads again after the race, so the manager is created only when no
            // instance is left.
            if (HapticsManager.inst is null) rt.CreateObject("HapticsManager").AddComponent<HapticsManager>();
            SplashBuilder.Build(s, content);
        }));
        rt.Scenes.Add(new SceneDefinition("game", s =>
        {
            GameSounds.Of(rt, content);
            // The screens come before the race, which is handed their race display and upgrade
            // buttons.
            screens = ScreensBuilder.Build(s, content);
            RaceBuilder.Build(s, content, new RaceScreens { GamePlayPanel = screens.RaceDisplay, UpgradeButtons = screens.Upgrades });
        }));
        var host = new HeadlessHost(rt);
        rt.Scenes.Load(0);
        Assert.True(host.RunUntil(() => rt.Scenes.Active?.BuildIndex == 1, 60 * 20));

        bool Shown(string name) => rt.FindObject(name) is { ActiveInHierarchy: true };
        void Tap(string name)
        {
            // Layout runs first so that the centre is read from current rectangles.
            screens!.Canvas.Layout();
            var c = rt.FindObject(name)!.GetComponent<UiRect>()!.ScreenRect.Center;
            while (UiInput.Of(rt).ButtonAt(c) is { JustShown: true }) host.Frame();
            host.Tap(c.X, c.Y);
        }

        Assert.True(host.RunUntil(() => Shown("CharacterPanel"), 120), "the first-run choice never opened");
        Assert.False(Shown("PlayButton"));
        Tap("FemaleButton");
        Tap("CharacterPlayButton");
        Assert.Equal(1, PrefsManager.PlayerSkinType);
        Assert.True(Shown("PlayButton"));
        Assert.NotNull(LevelManager.instance?.currLevel);
        Assert.Equal("200.00", screens!.UI.cashText[0].Text);

        Tap("PlayButton");
        Assert.True(Shown("RaceDisplay"));
        // x = 270 is half of the 540 wide screen, so the held press steers neither way.
        host.Pointer.Press(270f, 700f);
        Assert.True(host.RunUntil(() => Shown("ResultPanel"), 60 * 240), "the race never ended on the result panel");
        host.Pointer.Release();
        Assert.Equal(1, PrefsManager.FirstLoad);
        Assert.Equal(PrefsManager.UserCash, screens.UI.cash);
        Assert.Equal(UIManager.MoneyForm(PrefsManager.UserCash), screens.UI.cashText[0].Text);

        // This button appears some seconds after the result panel, hence the separate wait.
        Assert.True(host.RunUntil(() => Shown("NoThanksButton"), 60 * 4));
        var before = screens;
        Tap("NoThanksButton");
        Assert.True(host.RunUntil(() => rt.Scenes.Active?.BuildIndex == 0, 10));
        Assert.True(host.RunUntil(() => rt.Scenes.Active?.BuildIndex == 1, 60 * 20));
        host.RunFrames(2);
        // A different object proves that the game scene was built anew.
        Assert.NotSame(before, screens);
        Assert.True(Shown("PlayButton"));
        Assert.True(Shown("SettingsButton"));
        // FirstLoad is now 1 in the same store, so the runner choice stays closed.
        Assert.False(Shown("CharacterPanel"));
    }
}
