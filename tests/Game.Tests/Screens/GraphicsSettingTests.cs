using System.Numerics;
using Plod.Engine.Prefs;
using Plod.Engine.Rendering;
using Plod.Game.Progress;
using Plod.Game.Scenes;
using Plod.Game.Screens;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Screens;

/// <summary>
/// The graphics setting through the whole game on the headless host: the settings panel's button,
/// the store, the renderer's quality, and the first launch's pick from frame costs the test reports
/// in the window host's place.
/// </summary>
[Collection("Statics")]
public sealed class GraphicsSettingTests
{
    private const string Key = PrefsManager.Keys.GraphicsQuality;

    private sealed class Run
    {
        public required GameHarness Game { get; init; }
        public required RenderSystem Render { get; init; }
        public required ScreenEyes Eyes { get; init; }
        /// <summary>Frames run since the game scene opened.</summary>
        public int GameFrames;

        /// <summary>Runs frames, each after reporting what the one before cost, as the window host does.</summary>
        public void Frames(int count, Func<Run, float> cost)
        {
            for (int i = 0; i < count; i++)
            {
                Render.LastFrameCostMs = cost(this);
                Game.Host.Frame();
                if (Game.Runtime.Scenes.Active?.BuildIndex == GameScenes.Game) GameFrames++;
            }
        }

        public void UntilGameScene(Func<Run, float> cost)
        {
            for (int i = 0; i < 60 * 30 && GameFrames == 0; i++) Frames(1, cost);
            Assert.True(GameFrames > 0, "the game scene never opened");
        }
    }

    private static Run Start(Action<MemoryPreferenceStore>? seed = null, MemoryPreferenceStore? store = null, bool drawsPictures = false)
    {
        var g = GameHarness.Start(seed, store: store);
        var render = drawsPictures
            ? RenderSystem.Install(g.Runtime, new NullRenderBackend(new Vector2(540f, 960f)) { DrawsPictures = true })
            : g.Runtime.RequireService<RenderSystem>();
        g.Window(540f, 960f);
        return new Run { Game = g, Render = render, Eyes = new ScreenEyes(g.Runtime, g.Host) };
    }

    private static void AssertInForce(Run r, GraphicsQuality quality)
    {
        Assert.Equal(quality, r.Render.Quality);
        r.Game.Host.Frame();
        Assert.Equal(quality, r.Render.Frame.Quality); // what the window draws by
    }

    [Fact]
    public void The_button_switches_at_once_writes_the_store_and_the_choice_survives_a_relaunch()
    {
        var store = new MemoryPreferenceStore();
        GameHarness.SeedReturning(store);
        var r = Start(store: store);
        using (r.Game)
        {
            r.UntilGameScene(_ => 0f);
            Assert.True(r.Eyes.WaitFor("SETTINGS", 3f));
            Assert.True(r.Eyes.Tap("SETTINGS"));
            Assert.True(r.Eyes.Sees("GRAPHICS: HIGH"));
            Assert.False(store.HasKey(Key));

            Assert.True(r.Eyes.Tap("GRAPHICS: HIGH"));
            Assert.True(r.Eyes.Sees("GRAPHICS: LOW"));
            Assert.False(r.Eyes.Sees("GRAPHICS: HIGH"));
            Assert.Equal(1, store.GetInt(Key, -1));
            AssertInForce(r, GraphicsQuality.Low);
            // The other settings are untouched.
            Assert.True(r.Eyes.Sees("SOUND: ON") && r.Eyes.Sees("MUSIC: ON"));
        }

        // A new process over the same store: Low from the start, and the button says so.
        r = Start(store: store);
        using (r.Game)
        {
            Assert.Equal(GraphicsQuality.Low, r.Render.Quality);
            r.UntilGameScene(_ => 0f);
            AssertInForce(r, GraphicsQuality.Low);
            Assert.True(r.Eyes.WaitFor("SETTINGS", 3f));
            Assert.True(r.Eyes.Tap("SETTINGS"));
            Assert.True(r.Eyes.Tap("GRAPHICS: LOW"));
            Assert.Equal(0, store.GetInt(Key, -1));
            AssertInForce(r, GraphicsQuality.High);
        }
    }

    [Theory]
    [InlineData("slow machine", 15f, 15f, GraphicsQuality.Low)]
    [InlineData("just over the line", 12.5f, 12.5f, GraphicsQuality.Low)]
    [InlineData("fast machine", 6f, 6f, GraphicsQuality.High)]
    // The game scene's first frames pay for building it: they must not count.
    [InlineData("fast after a slow start", 6f, 200f, GraphicsQuality.High)]
    public void The_first_launch_picks_from_the_measured_frames_and_never_measures_again(string machine, float steadyMs, float warmUpMs, GraphicsQuality expected)
    {
        Func<Run, float> cost = run => run.GameFrames < GraphicsQualitySetting.WarmUpFrames ? warmUpMs : steadyMs;
        var r = Start(GameHarness.SeedReturning);
        using var _ = r.Game;
        r.UntilGameScene(cost);
        r.Frames(GraphicsQualitySetting.WarmUpFrames + GraphicsQualitySetting.SampleFrames + 5, cost);
        Assert.True(r.Game.Store.HasKey(Key), machine + ": nothing was stored");
        Assert.Equal((int)expected, r.Game.Store.GetInt(Key, -1));
        AssertInForce(r, expected);

        // The opposite frames afterwards, and in a reloaded game scene, change nothing.
        Func<Run, float> opposite = _ => expected == GraphicsQuality.Low ? 3f : 40f;
        r.Frames(120, opposite);
        r.Game.Runtime.Scenes.Load(GameScenes.Game);
        r.Frames(120, opposite);
        Assert.Equal((int)expected, r.Game.Store.GetInt(Key, -1));
        AssertInForce(r, expected);
    }

    [Theory]
    [InlineData(0, 40f)]
    [InlineData(1, 3f)]
    public void A_stored_setting_is_never_measured_over(int stored, float frameMs)
    {
        var r = Start(s => { GameHarness.SeedReturning(s); s.SetInt(Key, stored); });
        using var _ = r.Game;
        r.UntilGameScene(_ => frameMs);
        r.Frames(200, _ => frameMs);
        Assert.Equal(stored, r.Game.Store.GetInt(Key, -1));
        AssertInForce(r, stored == 1 ? GraphicsQuality.Low : GraphicsQuality.High);
    }

    [Fact]
    public void Where_nothing_is_measured_the_setting_stays_high_and_nothing_is_stored()
    {
        var r = Start(GameHarness.SeedReturning);
        using var _ = r.Game;
        r.UntilGameScene(_ => 0f);
        r.Frames(600, _ => 0f);
        Assert.False(r.Game.Store.HasKey(Key));
        Assert.True(GraphicsQualitySetting.instance!.Measuring);
        AssertInForce(r, GraphicsQuality.High);
    }

    [Fact]
    public void Frames_that_also_draw_runner_previews_do_not_count()
    {
        // A fresh install: the character choice's two previews come up half a second in and stay
        // while the player looks; they cost the window passes the race never pays.
        var r = Start(drawsPictures: true);
        using var _ = r.Game;
        Func<Run, float> cost = run => run.Render.Frame.Previews.Count > 0 ? 40f : 5f;
        r.UntilGameScene(cost);
        for (int i = 0; i < 60 * 5 && !r.Eyes.Sees("CHOOSE YOUR RUNNER"); i++) r.Frames(1, cost);
        r.Frames(120, cost);
        Assert.True(r.Eyes.Tap("MALE"));
        Assert.True(r.Eyes.Tap("PLAY"));
        r.Frames(GraphicsQualitySetting.WarmUpFrames + GraphicsQualitySetting.SampleFrames + 5, cost);
        Assert.Equal(0, r.Game.Store.GetInt(Key, -1));
        Assert.InRange(GraphicsQualitySetting.instance!.MeasuredMs, 4.9f, 5.1f);
    }

    [Fact]
    public void The_players_choice_before_the_first_measurement_ends_stands()
    {
        var r = Start(GameHarness.SeedReturning);
        using var _ = r.Game;
        r.UntilGameScene(_ => 0f);
        Assert.True(r.Eyes.WaitFor("SETTINGS", 3f));
        Assert.True(r.Eyes.Tap("SETTINGS"));
        Assert.True(r.Eyes.Tap("GRAPHICS: HIGH")); // Low on a fast machine, on purpose
        r.Frames(200, _ => 5f);
        Assert.Equal(1, r.Game.Store.GetInt(Key, -1));
        AssertInForce(r, GraphicsQuality.Low);
        Assert.True(r.Eyes.Sees("GRAPHICS: LOW"));
    }
}
