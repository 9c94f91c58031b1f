using System.Diagnostics;
using System.Globalization;
using Plod.App;
using Plod.App.Autoplay;
using Plod.Engine.Backends.Raylib;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;
using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Scenes;

namespace Plod.Bench;

/// <summary>
/// `xvfb-run -a dotnet run -c Release --project bench -- window [frames]`: a race on the longest level
/// in the game's window, drawn as fast as the display takes it with the race in view, against a bare
/// raylib loop drawing the same frame's triangles in a window of the same size.
/// </summary>
public static class WindowReport
{
    public const double Goal = 1.15;
    private const int Width = 540, Height = 960;

    public static int Run(TextWriter report, int frames = 600)
    {
        var c = CultureInfo.InvariantCulture;
        if (WindowHost.DisplayProblem() is { } problem)
        {
            report.WriteLine("window: " + problem + " (run the bench under xvfb-run -a)");
            return 1;
        }
        var contentDir = ContentLoader.FindContentFolder(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("no content folder found above " + AppContext.BaseDirectory);
        var dataDir = Directory.CreateTempSubdirectory("plod-window-").FullName;
        try
        {
            var (content, ads) = GameSession.LoadContent(contentDir);
            var store = new MemoryPreferenceStore();
            store.SetInt(PrefsManager.Keys.UserLevel, content.Levels.Count - 1);
            store.SetInt(PrefsManager.Keys.CharacterSelected, 1);
            store.SetInt(PrefsManager.Keys.FirstLoad, 1);
            store.SetInt(PrefsManager.Keys.FirstLoadEnvt, 1);
            using var session = GameSession.Open(new GameSessionOptions
            {
                ContentDir = contentDir, Store = store, DataDir = dataDir,
                Device = new DeviceFacts { NetworkOverride = true, ScreenSize = new System.Numerics.Vector2(Width, Height) },
            });
            session.RegisterGameScenes(content, ads);
            var runtime = session.Runtime;
            var host = new HeadlessHost(runtime);
            runtime.Scenes.Load(GameScenes.Splash);
            if (!host.RunUntil(() => LevelManager.instance?.currLevel is not null, 60 * 60))
            {
                report.WriteLine("window: the game scene never opened");
                return 1;
            }
            var runner = LevelManager.instance!.currLevel!.playerMovementController!;
            AutoplayBot.Attach(runtime, host.Pointer, races: 1, seed: 1, skill: 1f, TextWriter.Null);
            if (!host.RunUntil(() => runner.isRaceStarted, 60 * 30))
            {
                report.WriteLine("window: the bot never started the race");
                return 1;
            }
            host.RunFrames(120);

            double gameMs;
            using (var window = new WindowHost(new WindowOptions
            {
                Width = Width, Height = Height, TargetFps = 100_000, PointerOverride = host.Pointer,
                Limits = new RunLimits { MaxFrames = frames },
            }))
            {
                window.Open();
                var clock = Stopwatch.StartNew();
                window.Run(runtime);
                gameMs = clock.Elapsed.TotalMilliseconds / Math.Max(1, window.FramesRun);
            }
            var frame = runtime.GetService<RenderSystem>()!.Frame;
            double bareMs = BareDrawLoop.MillisecondsPerFrame(frame, Width, Height, frames);
            report.WriteLine(string.Format(c, "window, {0}x{1}, race on level {2} in view, {3} frames:", Width, Height, content.Levels.Count, frames));
            report.WriteLine(string.Format(c, "  the game's frame {0:0.00} ms, a bare raylib loop drawing the same {1} primitives {2:0.00} ms: {3:0.00}x (goal {4:0.00}x or less)",
                gameMs, frame.Static.Count + frame.Dynamic.Count, bareMs, gameMs / bareMs, Goal));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
