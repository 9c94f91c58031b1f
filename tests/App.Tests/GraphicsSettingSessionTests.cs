/*
 * Checks that the graphics quality kept in the preference store reaches the renderer. Two tests
 * open game sessions in this process through Open and step them with a headless host: one closes
 * and reopens the session on the same database, the other installs the renderer after the session
 * has opened. The third starts the program with a real window and reads the store after it has
 * exited. Stored values are 0 for High and 1 for Low.
 */
using System.Diagnostics;
using Plod.Engine.Backends.Raylib;
using Plod.Engine.Audio;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;
using Plod.Engine.Rendering;
using Plod.Game.Progress;
using Plod.Game.Scenes;
using Plod.Game.Screens;

namespace Plod.App.Tests;

/// <summary>A test that opens a real window: skipped, with the reason, where no display exists.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// A fact with Skip set is reported as skipped and not run; a null from DisplayProblem leaves
    /// it unset.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (WindowHost.DisplayProblem() is not null) Skip = "No display: run under xvfb-run to open the window.";
    }
}

/// <summary>In-process sessions share the progress facade: this one runs alone, after the parallel tests.</summary>
[CollectionDefinition("InProcessSession", DisableParallelization = true)]
public sealed class InProcessSessionCollection
{
}

[Collection("InProcessSession")]
public class GraphicsSettingSessionTests
{
    /// <summary>
    /// The caller keeps ownership of the store and must dispose the session before it. Without
    /// windowAudio the session has a renderer straight away; with it there is none until one is
    /// installed, as the two tests below assert.
    /// </summary>
    private static GameSession Open(string data, IPreferenceStore store, IAudioBackend? windowAudio = null)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var session = GameSession.Open(new GameSessionOptions
        {
            ContentDir = content, Store = store, DataDir = data, Device = new DeviceFacts { NetworkOverride = false }, WindowAudio = windowAudio,
        });
        var (game, ads) = GameSession.LoadContent(content);
        session.RegisterGameScenes(game, ads);
        return session;
    }

    [Fact]
    public void Low_chosen_in_one_run_is_in_force_from_the_first_frame_of_the_next()
    {
        var data = Directory.CreateTempSubdirectory("plod-graphics-").FullName;
        var file = Path.Combine(data, SqlitePreferenceStore.DefaultFileName);
        try
        {
            // Stacked usings are disposed in reverse, the session first and then the store, so the
            // database is closed before the second block opens the same file.
            using (var store = new SqlitePreferenceStore(file))
            using (var session = Open(data, store))
            {
                Assert.Equal(GraphicsQuality.High, session.Runtime.RequireService<RenderSystem>().Quality);
                session.Runtime.Scenes.Load(GameScenes.Game);
                var host = new HeadlessHost(session.Runtime);
                // The button object belongs to the game scene, so the scene needs some frames
                // before the static instance is used.
                host.RunFrames(3);
                GraphicsQualitySetting.instance!.GraphicsButtonClicked();
                Assert.Equal(GraphicsQuality.Low, session.Runtime.RequireService<RenderSystem>().Quality);
            }

            using (var store = new SqlitePreferenceStore(file))
            using (var session = Open(data, store))
            {
                // The fallback of -1 is neither quality, so a missing key can't pass for a stored
                // Low.
                Assert.Equal(1, store.GetInt(PrefsManager.Keys.GraphicsQuality, -1));
                // Before any scene: the splash already draws by it.
                Assert.Equal(GraphicsQuality.Low, session.Runtime.RequireService<RenderSystem>().Quality);
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_renderer_that_comes_with_the_window_gets_the_stored_setting_and_keeps_what_is_set_on_it_later()
    {
        var data = Directory.CreateTempSubdirectory("plod-graphics-").FullName;
        try
        {
            var store = new MemoryPreferenceStore();
            store.SetInt(PrefsManager.Keys.GraphicsQuality, 1);
            // As a windowed launch: no renderer until the window's run installs its own.
            using var session = Open(data, store, new SilentAudioBackend());
            Assert.Null(session.Runtime.GetService<RenderSystem>());
            // Comes after the session has opened and before the scene loads, the order of a
            // windowed launch. The stored Low must still reach this late renderer.
            var render = RenderSystem.Install(session.Runtime, new NullRenderBackend());
            session.Runtime.Scenes.Load(GameScenes.Game);
            var host = new HeadlessHost(session.Runtime);
            // The instance is static and may still be the one of an earlier session, so the wait
            // also compares runtimes.
            Assert.True(host.RunUntil(() => GraphicsQualitySetting.instance is { } shown && shown.Runtime == session.Runtime, 60));
            Assert.Equal(GraphicsQuality.Low, render.Quality);

            // Set on the renderer afterwards, it stays through a reload of the game scene.
            render.Quality = GraphicsQuality.High;
            // The run began with Low, so a scene that applied its starting value again on loading
            // would undo the High set just above.
            session.Runtime.Scenes.Load(GameScenes.Game);
            host.RunFrames(3);
            Assert.Equal(GraphicsQuality.High, render.Quality);
        }
        finally { Directory.Delete(data, true); }
    }

    [DisplayFact]
    public async Task A_screenshot_on_a_fresh_data_folder_keeps_high_however_slow_the_machine()
    {
        var data = Directory.CreateTempSubdirectory("plod-graphics-").FullName;
        try
        {
            // Started here and not through RunPlod, because that helper removes DISPLAY and this
            // run needs the window.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "plod.dll"), "--data-dir", data, "--show", "settings",
                         "--screenshot", Path.Combine(data, "shot.png"), "--at", "6" })
                psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                // Both streams are read while the program runs; if a pipe filled up with no
                // reader, the program would block and never exit.
                var err = p.StandardError.ReadToEndAsync();
                var output = p.StandardOutput.ReadToEndAsync();
                using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
                await p.WaitForExitAsync(timeout.Token);
                await output;
                string stderr = await err;
                Assert.True(p.ExitCode == 0, stderr);
                Assert.DoesNotContain("graphics chosen", stderr);
            }
            using var store = new SqlitePreferenceStore(Path.Combine(data, SqlitePreferenceStore.DefaultFileName));
            // Zero is High. The fallback of -1 makes the test fail if the run stored nothing.
            Assert.Equal(0, store.GetInt(PrefsManager.Keys.GraphicsQuality, -1));
        }
        finally { Directory.Delete(data, true); }
    }
}
